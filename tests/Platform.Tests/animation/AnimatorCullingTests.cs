using System.Numerics;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Animations;

public class AnimatorCullingTests
{
    private const int BodyLayer = 9;

    /// <summary>
    /// A creature 10 m in front of the origin along +Z: a drawn body with an arm and a leg. Its controller walks
    /// (the arm sweeps along X, the leg rises) while "walk" is set, cross-fading in and out, and a "hit" plays a
    /// once-clip that leaves by its exit time.
    /// </summary>
    private static (Animator animator, Transform arm, Transform leg) Creature(World world, AnimatorCullingMode mode)
    {
        var root = world.CreateObject("creature");
        root.Transform.Position = new Vector3(0, 0, 10);
        var body = world.CreateObject("body", root.Transform);
        body.Layer = BodyLayer;
        body.AddComponent(new MeshRenderer { Mesh = world.Render.Primitive(PrimitiveShape.Box), Material = new Material("m", Grimhold.Platform.Core.Color.White) });
        var arm = world.CreateObject("arm", body.Transform).Transform;
        var leg = world.CreateObject("leg", body.Transform).Transform;
        leg.LocalPosition = new Vector3(0, -1, 0);

        var c = new AnimatorController("creature").AddBool("walk").AddTrigger("hit");
        var l = c.BaseLayer;
        var idle = l.AddState("idle", new AnimationClip("idle", WrapMode.Loop).Position("body/arm", (0f, Vector3.Zero)));
        var walk = l.AddState("walk", new AnimationClip("walk", WrapMode.Loop)
            .Position("body/arm", (0f, Vector3.Zero), (0.5f, new Vector3(2, 0, 0)), (1f, Vector3.Zero))
            .Position("body/leg", (0f, new Vector3(0, -1, 0)), (0.5f, new Vector3(0, -0.5f, 0)), (1f, new Vector3(0, -1, 0))));
        var hit = l.AddState("hit", new AnimationClip("hit").Position("body/arm", (0f, new Vector3(0, 3, 0)), (0.4f, new Vector3(0, 1, 0))));
        idle.AddTransition(walk).WhenTrue("walk").Fade(0.25f);
        walk.AddTransition(idle).WhenFalse("walk").Fade(0.25f);
        l.AddAnyStateTransition(hit).WhenTrue("hit").Fade(0.1f);
        hit.AddTransition(walk).AfterExitTime(1f).Fade(0.2f);

        var animator = root.AddComponent<Animator>();
        animator.CullingMode = mode;
        animator.RuntimeController = c;
        return (animator, arm, leg);
    }

    private static Camera Eye(World world, string name = "eye")
    {
        var cam = world.CreateObject(name).AddComponent<Camera>();
        cam.Far = 100f;
        return cam;
    }

    private static void LookAway(Camera cam) => cam.Transform.EulerAngles = new Vector3(0, 180, 0);
    private static void LookAtCreature(Camera cam) => cam.Transform.EulerAngles = Vector3.Zero;

    /// <summary>Turns the camera towards the creature in the update phase of one chosen step, after the animators have run.</summary>
    private sealed class TurnAtFrame : Component
    {
        public Camera? Cam;
        public long Frame;
        protected internal override void LateUpdate()
        {
            if (World.Time.FrameCount == Frame && Cam != null) LookAtCreature(Cam);
        }
    }

    [Fact]
    public void Out_of_view_the_state_machine_runs_without_posing_and_in_view_the_pose_is_the_always_animating_twins_at_once()
    {
        var world = new World { ThrowComponentExceptions = true };
        var cam = Eye(world);
        LookAway(cam);
        var (culled, arm, leg) = Creature(world, AnimatorCullingMode.CullUpdateTransforms);
        var (twin, twinArm, twinLeg) = Creature(world, AnimatorCullingMode.AlwaysAnimate);
        arm.LocalPosition = new Vector3(5, 5, 5); // a pose of its own, which culling keeps

        void Both(Action<Animator> act) { act(culled); act(twin); }
        void AssertSameState()
        {
            Assert.Equal(twin.GetCurrentStateName(), culled.GetCurrentStateName());
            Assert.Equal(twin.GetNextStateName(), culled.GetNextStateName());
            Assert.Equal(twin.GetCurrentNormalizedTime(), culled.GetCurrentNormalizedTime());
        }

        world.Run(0.3f);
        Both(a => a.SetBool("walk", true));
        world.Run(0.6f);                        // faded into the walk and half way through it
        AssertSameState();
        Assert.Equal("walk", culled.GetCurrentStateName());
        Both(a => a.SetTrigger("hit"));
        world.Step();
        Assert.Equal("hit", culled.GetNextStateName());
        Assert.False(culled.GetBool("hit"));    // the trigger was used up by the transition, unseen
        world.Run(0.45f);                        // the hit plays out and leaves by its exit time
        AssertSameState();
        Assert.True(culled.IsInTransition());
        Assert.Equal("walk", culled.GetNextStateName());
        Assert.True(culled.IsCulled);
        Assert.Equal(new Vector3(5, 5, 5), arm.LocalPosition);
        Assert.Equal(new Vector3(0, -1, 0), leg.LocalPosition);
        Assert.NotEqual(twinArm.LocalPosition, arm.LocalPosition);

        // the camera turns during a step, after the animators' update: the pose is there by the end of that step
        world.CreateObject("turner").AddComponent(new TurnAtFrame { Cam = cam, Frame = world.Time.FrameCount });
        world.Step();
        Assert.False(culled.IsCulled);
        Assert.Equal(twinArm.LocalPosition, arm.LocalPosition);
        Assert.Equal(twinLeg.LocalPosition, leg.LocalPosition);
        for (int i = 0; i < 40; i++)
        {
            world.Step();
            Assert.Equal((twinArm.LocalPosition, twinLeg.LocalPosition), (arm.LocalPosition, leg.LocalPosition));
        }

        // out of view again: it holds the pose it had when last seen; turned back before a step, it is posed in that step
        LookAway(cam);
        world.Step();
        var held = arm.LocalPosition;
        world.Run(0.3f);
        Assert.Equal(held, arm.LocalPosition);
        Assert.NotEqual(twinArm.LocalPosition, arm.LocalPosition);
        LookAtCreature(cam);
        world.Step();
        Assert.Equal((twinArm.LocalPosition, twinLeg.LocalPosition), (arm.LocalPosition, leg.LocalPosition));
        AssertSameState();

        // switched off while out of view (a creature dying unseen): it is left in the pose the twin is left in
        LookAway(cam);
        world.Run(0.3f);
        Assert.NotEqual(twinArm.LocalPosition, arm.LocalPosition);
        Both(a => a.Enabled = false);
        Assert.Equal((twinArm.LocalPosition, twinLeg.LocalPosition), (arm.LocalPosition, leg.LocalPosition));
        LookAtCreature(cam);
        world.Run(0.2f);
        Assert.Equal((twinArm.LocalPosition, twinLeg.LocalPosition), (arm.LocalPosition, leg.LocalPosition));
    }

    public enum Setup { NoCamera, CameraDisabled, Sees, LooksAway, MaskHidesLayer, MaskHidesOtherLayer, FarPlaneNearer, SecondCameraSees, OrthographicAbove,
        FogEndsNearer, FogEndsNearerOverAnotherBackground, FogEndsFurther, FogEndsNearerButCameraTakesNoFog,
        WallBetween, WallBeside }

    [Theory]
    [InlineData(Setup.NoCamera, true)]            // a headless world animates everything
    [InlineData(Setup.CameraDisabled, true)]      // ... and so does one whose only camera is off
    [InlineData(Setup.Sees, true)]
    [InlineData(Setup.LooksAway, false)]
    [InlineData(Setup.MaskHidesLayer, false)]     // it would be in the picture, but its layer is not drawn
    [InlineData(Setup.MaskHidesOtherLayer, true)]
    [InlineData(Setup.FarPlaneNearer, false)]
    [InlineData(Setup.SecondCameraSees, true)]    // any camera counts
    [InlineData(Setup.OrthographicAbove, true)]
    [InlineData(Setup.FogEndsNearer, false)]      // drawn all in the fog's colour, over a background of that colour
    [InlineData(Setup.FogEndsNearerOverAnotherBackground, true)] // its fogged outline would show
    [InlineData(Setup.FogEndsFurther, true)]
    [InlineData(Setup.FogEndsNearerButCameraTakesNoFog, true)]
    [InlineData(Setup.WallBetween, false)]        // the level's walls hide it
    [InlineData(Setup.WallBeside, true)]
    public void Which_cameras_count(Setup setup, bool posed)
    {
        var world = new World { ThrowComponentExceptions = true };
        var (animator, arm, _) = Creature(world, AnimatorCullingMode.CullUpdateTransforms);
        if (setup != Setup.NoCamera)
        {
            var cam = Eye(world);
            switch (setup)
            {
                case Setup.CameraDisabled: LookAway(cam); cam.Enabled = false; break;
                case Setup.LooksAway: LookAway(cam); break;
                case Setup.MaskHidesLayer: cam.SetLayerVisible(BodyLayer, false); break;
                case Setup.MaskHidesOtherLayer: cam.SetLayerVisible(BodyLayer + 1, false); break;
                case Setup.FarPlaneNearer: cam.Far = 6f; break;
                case Setup.SecondCameraSees: LookAway(cam); Eye(world, "second"); break;
                case Setup.FogEndsNearer or Setup.FogEndsNearerOverAnotherBackground or Setup.FogEndsFurther or Setup.FogEndsNearerButCameraTakesNoFog:
                    var fog = world.Render.Settings;
                    fog.Fog = true;
                    fog.FogColor = new Grimhold.Platform.Core.Color(0.1f, 0.2f, 0.3f);
                    fog.FogStart = 2f;
                    fog.FogEnd = setup == Setup.FogEndsFurther ? 9.5f : 7f; // the creature's sphere reaches 8.6 m
                    cam.BackgroundColor = setup == Setup.FogEndsNearerOverAnotherBackground ? Grimhold.Platform.Core.Color.Black : fog.FogColor;
                    cam.Fog = setup != Setup.FogEndsNearerButCameraTakesNoFog;
                    break;
                case Setup.WallBetween or Setup.WallBeside:
                    float x = setup == Setup.WallBetween ? 0 : 8;
                    world.CameraVisibility.Blocker = new WallSight(new[] { new Grimhold.Platform.Core.Bounds(new Vector3(x, 2, 5), new Vector3(10, 6, 0.5f)) });
                    break;
                case Setup.OrthographicAbove:
                    LookAway(cam);
                    cam.Orthographic = true;
                    cam.OrthographicSize = 3;
                    cam.Transform.Position = new Vector3(0, 20, 10);
                    cam.Transform.EulerAngles = new Vector3(90, 0, 0);
                    break;
            }
        }
        animator.SetBool("walk", true);
        world.Run(0.5f);
        Assert.Equal("walk", animator.GetCurrentStateName());
        Assert.Equal(!posed, animator.IsCulled);
        Assert.Equal(posed, arm.LocalPosition != Vector3.Zero);
    }

    [Fact]
    public void A_set_radius_replaces_the_renderers_sphere()
    {
        var world = new World { ThrowComponentExceptions = true };
        var cam = Eye(world);
        cam.Transform.Position = new Vector3(15, 0, 0); // looks past the creature on its right: the box is out of view
        var (animator, arm, _) = Creature(world, AnimatorCullingMode.CullUpdateTransforms);
        animator.SetBool("walk", true);
        world.Run(0.5f);
        Assert.True(animator.IsCulled);
        Assert.Equal(Vector3.Zero, arm.LocalPosition);
        animator.CullingRadius = 5f;                    // reaches into the view
        world.Step();
        Assert.False(animator.IsCulled);
        Assert.NotEqual(Vector3.Zero, arm.LocalPosition);
    }

    public enum Notice { NoCamera, Sees, LooksAway, LooksAwayButNear, MaskHidesLayer, FogEndsNearer, FarPlaneNearer, SecondCameraSees, CameraDisabled }

    /// <summary>Out of every view: what no camera has in its frustum (its layers and the fog aside) and none is near.</summary>
    [Theory]
    [InlineData(Notice.NoCamera, false)]       // a world without a camera notices everything
    [InlineData(Notice.Sees, false)]
    [InlineData(Notice.LooksAway, true)]
    [InlineData(Notice.LooksAwayButNear, false)]
    [InlineData(Notice.MaskHidesLayer, false)] // not drawn, but in the view: it may be aimed at
    [InlineData(Notice.FogEndsNearer, false)]  // drawn in the fog's colour, still in the view
    [InlineData(Notice.FarPlaneNearer, true)]
    [InlineData(Notice.SecondCameraSees, false)]
    [InlineData(Notice.CameraDisabled, false)]  // its only camera off: as a world without one
    public void Which_cameras_notice(Notice setup, bool outOfEveryView)
    {
        var world = new World { ThrowComponentExceptions = true };
        var (animator, _, _) = Creature(world, AnimatorCullingMode.CullUpdateTransforms);
        if (setup != Notice.NoCamera)
        {
            var cam = Eye(world);
            switch (setup)
            {
                case Notice.LooksAway: LookAway(cam); break;
                case Notice.LooksAwayButNear: LookAway(cam); cam.Transform.Position = new Vector3(0, 0, 7); break;
                case Notice.MaskHidesLayer: cam.SetLayerVisible(BodyLayer, false); break;
                case Notice.FogEndsNearer:
                    var fog = world.Render.Settings;
                    fog.Fog = true;
                    fog.FogColor = new Grimhold.Platform.Core.Color(0.1f, 0.2f, 0.3f);
                    fog.FogStart = 2f;
                    fog.FogEnd = 7f;
                    cam.BackgroundColor = fog.FogColor;
                    break;
                case Notice.FarPlaneNearer: cam.Far = 6f; break;
                case Notice.SecondCameraSees: LookAway(cam); Eye(world, "second"); break;
                case Notice.CameraDisabled: LookAway(cam); cam.Enabled = false; break;
            }
        }
        world.Step();
        Assert.Equal(outOfEveryView, animator.OutOfEveryView(near: 5f));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(20f, 0f, true)]    // moved along, still behind the camera
    [InlineData(0f, -20f, false)]  // moved round in front of it
    [InlineData(0f, -7f, false)]   // moved up close behind it
    public void Out_of_every_view_holds_only_where_it_is_and_where_it_moves_to_alike(float shiftX, float shiftZ, bool outOfEveryView)
    {
        var world = new World { ThrowComponentExceptions = true };
        var (animator, _, _) = Creature(world, AnimatorCullingMode.CullUpdateTransforms);
        LookAway(Eye(world));
        world.Step();
        Assert.Equal(outOfEveryView, animator.OutOfEveryView(near: 5f, new Vector3(shiftX, 0, shiftZ)));
    }
}
