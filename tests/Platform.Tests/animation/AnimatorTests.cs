/*
 * Tests how an Animator component plays an AnimatorController on a small object tree: transitions,
 * triggers, cross fades, layers, speed, blends and edits made while it runs. Most tests build a
 * world with Rig, add an Animator to the root, assign a controller, set parameters and then
 * advance the world. Parameters and time reach the limbs only when the world steps, so poses are
 * checked after a Step or Run. Clips made by Hold give the states of a controller different
 * positions, which lets a test prove both which state is current and that its pose was really
 * written.
 */
using System.Numerics;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Animations;

public class AnimatorTests
{
    /// <summary>
    /// Builds a root with two children whose names are the paths the clips use. The leg rests at y
    /// -1 rather than at zero, so a test can tell "left at its rest pose" from "written with zero".
    /// </summary>
    private static (World world, GameObject root, Transform arm, Transform leg) Rig()
    {
        var world = new World { ThrowComponentExceptions = true };
        var root = world.CreateObject("monster");
        var arm = world.CreateObject("arm", root.Transform);
        var leg = world.CreateObject("leg", root.Transform);
        leg.Transform.LocalPosition = new Vector3(0, -1, 0);
        return (world, root, arm.Transform, leg.Transform);
    }

    /// <summary>
    /// One key at time 0 makes a constant pose, so the limb's x identifies the playing state
    /// whatever its time is.
    /// </summary>
    private static AnimationClip Hold(string name, string path, float x) =>
        new AnimationClip(name, WrapMode.Loop).Position(path, (0f, new Vector3(x, 0, 0)));

    /// <summary>
    /// Gives the size of the whole rotation away from identity, without a sign and not limited to
    /// the x axis; it suits the layer test because its clips turn the arm about x alone.
    /// </summary>
    private static float ArmAngleX(Transform arm) => Mathx.Angle(Quaternion.Identity, arm.LocalRotation);

    /// <summary>idle (arm x 0) ⇄ walk (arm x 1 / 2 by "rwalk"); any state → flinch while "rdamag" > 0, back to idle after it.</summary>
    private static AnimatorController Walker()
    {
        // The order matters: idle is added first and is the state the machine starts in, as the
        // tests see before any parameter is set.
        var c = new AnimatorController("walker").AddInt("rwalk").AddInt("rdamag").AddTrigger("jump");
        var layer = c.BaseLayer;
        var idle = layer.AddState("idle", Hold("idle", "arm", 0));
        var walk1 = layer.AddState("walk1", Hold("walk1", "arm", 1));
        var walk2 = layer.AddState("walk2", Hold("walk2", "arm", 2), speed: 2);
        // Two equal keys give the clip a length of 0.5 s while the pose stays at x 9, so there is
        // a real end for the exit time below to wait for.
        var flinch = layer.AddState("flinch", new AnimationClip("flinch").Position("arm", (0f, new Vector3(9, 0, 0)), (0.5f, new Vector3(9, 0, 0))));
        var jump = layer.AddState("jump", Hold("jumpclip", "arm", 7));
        // Both walks are reached from idle only and lead back only to idle, so a change of "rwalk"
        // from 1 to 2 has no direct path.
        idle.AddTransition(walk1).WhenEquals("rwalk", 1);
        idle.AddTransition(walk2).WhenEquals("rwalk", 2);
        walk1.AddTransition(idle).WhenEquals("rwalk", 0);
        walk2.AddTransition(idle).WhenEquals("rwalk", 0);
        layer.AddAnyStateTransition(flinch).WhenGreater("rdamag", 0);
        // Exit time counts in clip lengths: 1 means one full pass, which is 0.5 s for this clip.
        flinch.AddTransition(idle).AfterExitTime(1f);
        idle.AddTransition(jump).WhenTrue("jump");
        jump.AddTransition(idle).AfterExitTime(0f);
        return c;
    }

    [Fact]
    public void Transitions_follow_an_int_parameter_and_any_state_moves_win()
    {
        var (world, root, arm, _) = Rig();
        var animator = root.AddComponent<Animator>();
        animator.RuntimeController = Walker();
        // This step runs with all parameters unset, to show the start state before the first
        // change.
        world.Step();
        Assert.Equal("idle", animator.GetCurrentStateName());

        // State and position are collected as pairs and compared in one go, so a failure shows the
        // whole sequence and not just its first wrong step.
        var seen = new List<(string state, float x)>();
        void Check(Action act)
        {
            act();
            world.Step();
            seen.Add((animator.GetCurrentStateName(), arm.LocalPosition.X));
        }
        Check(() => animator.SetInteger("rwalk", 1));
        Check(() => animator.SetInteger("rwalk", 2));   // walk1 has no way to walk2
        Check(() => animator.SetInteger("rwalk", 0));
        Check(() => animator.SetInteger("rwalk", 2));
        Check(() => animator.SetInteger("rdamag", 2));  // from anywhere
        Check(() => animator.SetInteger("rdamag", 0));  // flinch plays out first
        Assert.Equal(new[] { ("walk1", 1f), ("walk1", 1f), ("idle", 0f), ("walk2", 2f), ("flinch", 9f), ("flinch", 9f) }, seen);
        Assert.Equal(2, animator.GetInteger("rwalk"));

        // "rwalk" is still 2 here. Without this reset the animator would go on from idle to walk2
        // once flinch ends; 0.6 s is enough to finish the 0.5 s clip.
        animator.SetInteger("rwalk", 0);
        world.Run(0.6f);
        Assert.Equal("idle", animator.GetCurrentStateName());
    }

    [Fact]
    public void A_limb_replaced_or_moved_away_and_a_parameter_added_later_are_followed()
    {
        var (world, root, arm, _) = Rig();
        var animator = root.AddComponent<Animator>();
        var controller = Walker();
        animator.RuntimeController = controller;
        animator.SetInteger("rwalk", 1);
        world.Step();
        Assert.Equal(1f, arm.LocalPosition.X);

        // The new object has the same name and parent, so the path "arm" is valid again at once.
        // An animator that held on to the destroyed transform would leave the new arm at x 0.
        world.Destroy(arm.GameObject);
        var newArm = world.CreateObject("arm", root.Transform).Transform;
        world.Step();
        Assert.Equal(1f, newArm.LocalPosition.X); // the same path, a new object

        var elsewhere = world.CreateObject("elsewhere");
        // After the move nothing below the root is called "arm". The controller still holds walk1
        // at x 1, so a stale binding would overwrite the 5 set here.
        newArm.SetParent(elsewhere.Transform, worldPositionStays: false);
        newArm.LocalPosition = new Vector3(5, 0, 0);
        world.Step();
        Assert.Equal(5f, newArm.LocalPosition.X); // no longer below the animated root

        // The step before this line ran with no "arm" under the root, so this object is found only
        // by a later lookup.
        var back = world.CreateObject("arm", root.Transform).Transform;
        controller.AddInt("late");
        var late = controller.BaseLayer.AddState("late", Hold("lateclip", "arm", 4));
        controller.BaseLayer.AddAnyStateTransition(late).WhenEquals("late", 1);
        // The counter is read after the controller was extended, so that only the two SetInteger
        // calls below can move it: the first stores an equal value and leaves it, the second adds
        // one.
        int changes = animator.ParameterChanges;
        animator.SetInteger("rwalk", 1); // the value it holds: no change
        Assert.Equal(changes, animator.ParameterChanges);
        animator.SetInteger("late", 1);
        Assert.Equal(changes + 1, animator.ParameterChanges);
        world.Run(0.6f); // a path that found nothing is looked up again after half a second
        Assert.Equal(("late", 4f), (animator.GetCurrentStateName(), back.LocalPosition.X));
    }

    /// <summary>
    /// The clip has a single key, so its output is the same in each frame. The animator must still
    /// write it, and must notice curves that are edited after playing began without the controller
    /// being assigned again.
    /// </summary>
    [Fact]
    public void A_held_pose_still_wins_over_a_change_made_elsewhere_and_follows_a_changed_clip()
    {
        var (world, root, arm, leg) = Rig();
        var clip = Hold("hold", "arm", 3);
        var c = new AnimatorController("held");
        c.BaseLayer.AddState("hold", clip);
        var animator = root.AddComponent<Animator>();
        animator.RuntimeController = c;
        world.Run(0.1f);
        Assert.Equal(3f, arm.LocalPosition.X);

        // If the animator skipped writing because its own result had not changed, the arm would
        // stay at 99.
        arm.LocalPosition = new Vector3(99, 0, 0);
        world.Step();
        Assert.Equal(3f, arm.LocalPosition.X);

        // Giving a path a second time replaces its keys: the arm goes to 6, not to a mix of 3 and
        // 6.
        clip.Position("arm", (0f, new Vector3(6, 0, 0)));   // the same curve, a new value
        clip.Position("leg", (0f, new Vector3(0, -2, 0)));  // and one more curve
        world.Step();
        Assert.Equal((6f, -2f), (arm.LocalPosition.X, leg.LocalPosition.Y));
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_used_up()
    {
        var (world, root, arm, _) = Rig();
        var animator = root.AddComponent<Animator>();
        animator.RuntimeController = Walker();
        // Set before the first step, so one step both starts the machine in idle and takes the
        // jump.
        animator.SetTrigger("jump");
        world.Step();
        Assert.Equal(("jump", 7f), (animator.GetCurrentStateName(), arm.LocalPosition.X));
        // A trigger reads like a bool; false here shows that the transition consumed it and no
        // caller had to reset it.
        Assert.False(animator.GetBool("jump"));
        // The exit time of jump is 0, so it can be left straight away. The second step gives a
        // trigger that was not used up the chance to fire again from idle.
        world.Step();
        world.Step();
        Assert.Equal("idle", animator.GetCurrentStateName());
    }

    [Fact]
    public void A_cross_fade_blends_the_two_states_over_its_duration()
    {
        var (world, root, arm, _) = Rig();
        var c = new AnimatorController("fade").AddBool("go");
        var a = c.BaseLayer.AddState("a", Hold("a", "arm", 0));
        var b = c.BaseLayer.AddState("b", Hold("b", "arm", 4));
        a.AddTransition(b).WhenTrue("go").Fade(1f);
        var animator = root.AddComponent<Animator>();
        animator.RuntimeController = c;
        animator.SetBool("go", true);
        // The fade starts and advances within this same step: 0.25 s of a 1 s fade weighs b at
        // 0.25, and 0 to 4 gives x 1. The next 0.5 s brings the weight to 0.75 and x to 3.
        world.Step(0.25f);
        Assert.True(animator.IsInTransition());
        // While the fade runs, the target is reported as the next state; it becomes the current
        // one only when the fade is complete.
        Assert.Equal("b", animator.GetNextStateName());
        Assert.Equal(1f, arm.LocalPosition.X, 3);
        world.Step(0.5f);
        Assert.Equal(3f, arm.LocalPosition.X, 3);
        // The total is now 1.25 s, past the end of the fade, so b must hold at exactly 4 and not
        // overshoot.
        world.Step(0.5f);
        Assert.False(animator.IsInTransition());
        Assert.Equal(("b", 4f), (animator.GetCurrentStateName(), arm.LocalPosition.X));
    }

    /// <summary>
    /// The expected values are weight times the carry pose over what lies below it. At 0.5 the arm
    /// is halfway from 0 to 90 degrees, and the leg halfway from its rest y of -1 to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0.5f, 45f, -0.5f)]
    [InlineData(1f, 90f, 0f)]
    [InlineData(7f, 90f, 0f)]     // clamped to 1
    public void An_upper_layer_overrides_by_its_weight(float weight, float armDegrees, float legY)
    {
        var (world, root, arm, leg) = Rig();
        var c = new AnimatorController("player");
        c.BaseLayer.AddState("idle", new AnimationClip("idle", WrapMode.Loop).Rotation("arm", (0f, Vector3.Zero)));
        // the carry pose turns the arm (which the base layer also drives) and lifts the leg (which it does not)
        var carry = new AnimationClip("carry", WrapMode.Loop)
            .Rotation("arm", (0f, new Vector3(90, 0, 0)))
            .Position("leg", (0f, Vector3.Zero));
        c.AddLayer("weapon", defaultWeight: 0f).AddState("carry", carry);
        var animator = root.AddComponent<Animator>();
        animator.RuntimeController = c;
        animator.SetLayerWeight(1, 1f);
        // Had the leg been blended from the value written last frame, weight 0 would leave it at 0
        // here rather than bring it back to -1.
        world.Step();                      // after a frame at full weight ...
        animator.SetLayerWeight(1, weight);
        world.Step();                      // ... the weight alone decides the pose
        Assert.Equal(Math.Clamp(weight, 0, 1), animator.GetLayerWeight(1));
        Assert.Equal(armDegrees, ArmAngleX(arm), 1);
        Assert.Equal(legY, leg.LocalPosition.Y, 3);
        // The base layer reports full weight although the test never sets one.
        Assert.Equal(1f, animator.GetLayerWeight(0));
    }

    [Fact]
    public void Replacing_the_controller_restarts_states_and_weights_but_keeps_parameter_values()
    {
        var (world, root, arm, _) = Rig();
        var animator = root.AddComponent<Animator>();
        world.Step();                         // no controller yet: nothing happens
        // Set before there is a controller: the value is kept and drives the first transition once
        // one is assigned.
        animator.SetInteger("rwalk", 1);
        animator.RuntimeController = Walker();
        world.Step();
        Assert.Equal(("walk1", 1f), (animator.GetCurrentStateName(), arm.LocalPosition.X));

        var other = new AnimatorController("crawler").AddInt("rwalk");
        other.BaseLayer.AddState("crawl", Hold("crawl", "arm", 5));
        // This layer moves only the leg, so its weight of 0.25 must not thin out the arm pose of
        // the base layer.
        other.AddLayer("upper", 0.25f).AddState("x", Hold("x", "leg", 3));
        animator.RuntimeController = other;
        // Checked before any step: assigning the controller is enough to reset the state and take
        // over the default weights.
        Assert.Equal(("crawl", 0.25f, 2), (animator.GetCurrentStateName(), animator.GetLayerWeight(1), animator.LayerCount));
        world.Step();
        Assert.Equal(5f, arm.LocalPosition.X, 3);
        Assert.Equal(1, animator.GetInteger("rwalk"));

        animator.SetInteger("ratak", 3);      // unknown to this controller: warned once
        animator.SetInteger("ratak", 2);
        Assert.Equal(1, world.Log.Count("no parameter \"ratak\""));
    }

    [Fact]
    public void Animator_speed_scales_state_time_and_a_disabled_animator_holds_its_pose()
    {
        var (world, root, arm, _) = Rig();
        var c = new AnimatorController("run");
        // The arm moves 4 units in 4 s, so its x equals the clip time in seconds.
        c.BaseLayer.AddState("run", new AnimationClip("run", WrapMode.Once).Position("arm", (0f, Vector3.Zero), (4f, new Vector3(4, 0, 0))));
        var animator = root.AddComponent<Animator>();
        animator.RuntimeController = c;
        // 0.5 s at speed 2 is 1 s of clip time. The disabled 0.5 s adds nothing, and the last 0.5
        // s at speed 1 leads to 1.5 s, which is 1.5 / 4 = 0.375 of the clip.
        animator.Speed = 2;
        world.Step(0.5f);
        Assert.Equal(1f, arm.LocalPosition.X, 3);
        animator.Enabled = false;
        world.Step(0.5f);
        Assert.Equal(1f, arm.LocalPosition.X, 3);
        animator.Enabled = true;
        animator.Speed = 1;
        world.Step(0.5f);
        Assert.Equal(1.5f, arm.LocalPosition.X, 3);
        Assert.Equal(0.375f, animator.GetCurrentNormalizedTime(), 3);
    }

    /// <summary>
    /// Between two thresholds the neighbouring clips are mixed by distance, so -0.5 lies halfway
    /// between -30 and 0 degrees. Beyond the last threshold the end clip is held: 3 gives the same
    /// 30 degrees as 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, -30f)]
    [InlineData(-0.5f, -15f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 15f)]
    [InlineData(3f, 30f)]
    public void A_blend_follows_a_float_parameter(float downUp, float expectedPitch)
    {
        var (world, root, arm, _) = Rig();
        var c = new AnimatorController("head").AddFloat("down_up");
        // The state gets no clip of its own; its pose comes from the blend tree set on the next
        // line.
        var look = c.BaseLayer.AddState("look");
        look.Blend = new BlendTree1D("down_up")
            .Add(-1, new AnimationClip("down", WrapMode.Loop).Rotation("arm", (0f, new Vector3(-30, 0, 0))))
            .Add(0, new AnimationClip("ahead", WrapMode.Loop).Rotation("arm", (0f, Vector3.Zero)))
            .Add(1, new AnimationClip("up", WrapMode.Loop).Rotation("arm", (0f, new Vector3(30, 0, 0))));
        var animator = root.AddComponent<Animator>();
        animator.RuntimeController = c;
        animator.SetFloat("down_up", downUp);
        world.Step();
        // An Euler angle for -30 degrees may come back as 330; the difference from 0 brings it
        // into the signed range the cases use.
        float pitch = Mathx.DeltaAngle(0, Mathx.ToEuler(arm.LocalRotation).X);
        Assert.Equal(expectedPitch, pitch, 1);
    }

    [Fact]
    public void Copies_of_a_template_share_clips_and_controllers_but_play_on_their_own()
    {
        var world = new World { ThrowComponentExceptions = true };
        var template = world.CreateTemplate("sunduk");
        var lid = world.CreateTemplatePart("lid", template.Transform);
        world.CreateTemplatePart("eye", template.Transform);
        var open = ClipShapes.Hinge(template.Transform, "open", "lid", Vector3.UnitX, -100, 0.5f);
        var anim = template.AddComponent<Animation>();
        anim.AddClip(open);
        var controller = new AnimatorController("eyes");
        controller.BaseLayer.AddState("blink", Hold("blink", "eye", 2));
        template.AddComponent<Animator>().RuntimeController = controller;

        var a = world.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        var b = world.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity);
        var animA = a.GetComponent<Animation>()!;
        var animB = b.GetComponent<Animation>()!;
        // Copies refer to the same clip and controller objects, so playing state has to live in
        // each component for the checks below to hold.
        Assert.Same(open, animA.GetClip("open"));
        Assert.Same(controller, b.GetComponent<Animator>()!.RuntimeController);

        // Only the first copy's lid is started. The clip lasts 0.5 s, so after 1 s it has ended
        // and the lid keeps its last pose.
        animA.Play("open");
        world.Run(1f);
        Assert.False(animA.IsPlaying());
        Assert.Equal(100f, Mathx.Angle(Quaternion.Identity, a.Transform.Find("lid")!.LocalRotation), 1);
        Assert.Equal(Quaternion.Identity, b.Transform.Find("lid")!.LocalRotation);
        Assert.Equal(Quaternion.Identity, lid.Transform.LocalRotation);
        Assert.False(animB.IsPlaying());
        // Nobody started this one: the copy's Animator plays as the world runs, while the
        // template's own eye stays at 0.
        Assert.Equal(2f, b.Transform.Find("eye")!.LocalPosition.X, 3);
        Assert.Equal(0f, template.Transform.Find("eye")!.LocalPosition.X);
    }

    /// <summary>
    /// The first two cases add a transition whose condition already holds, the third lifts the bar
    /// on re-entering the current state, and the last two add a transition that cannot fire until
    /// its parameter exists or is set.
    /// </summary>
    public enum LaterEdit { NewOwnTransition, NewAnyStateTransition, ToSelfAllowed, ParameterAddedWithDefault, ParameterSet }

    /// <summary>
    /// An animator that has stood in a state for a while with nothing to take still takes a transition the moment
    /// one can fire: one added or changed later, a parameter added later or set.
    /// </summary>
    [Theory]
    [InlineData(LaterEdit.NewOwnTransition, "b")]
    [InlineData(LaterEdit.NewAnyStateTransition, "b")]
    [InlineData(LaterEdit.ToSelfAllowed, "a")]
    [InlineData(LaterEdit.ParameterAddedWithDefault, "b")]
    [InlineData(LaterEdit.ParameterSet, "b")]
    public void A_transition_that_becomes_possible_after_a_quiet_while_is_taken(LaterEdit edit, string expected)
    {
        var (world, root, arm, _) = Rig();
        var c = new AnimatorController("quiet").AddInt("go");
        // A clip that moves for 1 s makes the normalized time meaningful: it stands near 0.5 after
        // the quiet while and drops when the state is entered again.
        var a = c.BaseLayer.AddState("a", new AnimationClip("a", WrapMode.Loop).Position("arm", (0f, Vector3.Zero), (1f, new Vector3(1, 0, 0))));
        var b = c.BaseLayer.AddState("b", Hold("b", "arm", 5));
        // "go" is 0, so this condition holds the whole time and only the ban on self transitions
        // keeps the state from restarting.
        var toSelf = c.BaseLayer.AddAnyStateTransition(a).WhenEquals("go", 0);   // would re-enter a, but may not
        a.AddTransition(b).WhenGreater("go", 100);                                   // cannot fire as it is
        var animator = root.AddComponent<Animator>();
        animator.RuntimeController = c;
        world.Run(0.5f);
        Assert.Equal(("a", false), (animator.GetCurrentStateName(), animator.IsInTransition()));
        float before = animator.GetCurrentNormalizedTime();

        switch (edit)
        {
            case LaterEdit.NewOwnTransition: a.AddTransition(b).WhenEquals("go", 0); break;
            case LaterEdit.NewAnyStateTransition: c.BaseLayer.AddAnyStateTransition(b).WhenEquals("go", 0); break;
            case LaterEdit.ToSelfAllowed: toSelf.CanTransitionToSelf = true; break;
            case LaterEdit.ParameterAddedWithDefault:
                // A condition on a parameter the controller does not have cannot be met. Adding it
                // later with default 3 must be enough, with no call to SetInteger.
                a.AddTransition(b).WhenEquals("late", 3);
                world.Run(0.2f);
                Assert.Equal("a", animator.GetCurrentStateName());
                c.AddInt("late", 3);
                break;
            case LaterEdit.ParameterSet:
                a.AddTransition(b).WhenEquals("go", 7);
                world.Run(0.2f);
                Assert.Equal("a", animator.GetCurrentStateName());
                animator.SetInteger("go", 7);
                break;
        }
        // Exactly one step: where "go" is still 0, the any-state transition to a is open again
        // from b, so a further step could lead back.
        world.Step();
        Assert.Equal(expected, animator.GetCurrentStateName());
        if (edit == LaterEdit.ToSelfAllowed) Assert.True(animator.GetCurrentNormalizedTime() < before); // entered again from the start
        else Assert.Equal(5f, arm.LocalPosition.X, 3);
    }
}
