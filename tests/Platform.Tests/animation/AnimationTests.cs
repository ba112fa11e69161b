/*
 * Tests the Animation component by stepping a small world and reading back the pose of a nested
 * child. Rig builds the objects, Slide makes a one-second clip that moves the hand from x = 0 to x
 * = 10, and Steps advances the world. At normal speed one default step of 0.25 s is therefore
 * worth 2.5 on x, and most expected values follow from that.
 */
using System.Numerics;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Animations;

public class AnimationTests
{
    /// <summary>
    /// Clip paths start below the object that carries the Animation, so the hand is "arm/hand" and
    /// the root's own name is left out. Renaming a child here breaks the clips.
    /// </summary>
    private static (World world, GameObject root, Transform hand) Rig()
    {
        var world = new World { ThrowComponentExceptions = true };
        var root = world.CreateObject("rig");
        var arm = world.CreateObject("arm", root.Transform);
        var hand = world.CreateObject("hand", arm.Transform);
        return (world, root, hand.Transform);
    }

    private static AnimationClip Slide(string name, WrapMode wrap) =>
        new AnimationClip(name, wrap).Position("arm/hand", (0f, Vector3.Zero), (1f, new Vector3(10, 0, 0)));

    /// <summary>
    /// 0.25 is exact in binary, so four steps add up to exactly 1 s and land on the last key
    /// without rounding.
    /// </summary>
    private static void Steps(World w, int n, float dt = 0.25f) { for (int i = 0; i < n; i++) w.Step(dt); }

    /// <summary>
    /// Time is steps * 0.25 s. Seven steps are 1.75 s, past the end for both Once and ClampForever:
    /// the hand rests at 10 in each case, but only ClampForever still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 2, 5f, true)]
    [InlineData(WrapMode.Once, 4, 10f, false)]          // lands on the last key and stops
    [InlineData(WrapMode.Once, 7, 10f, false)]
    [InlineData(WrapMode.Loop, 5, 2.5f, true)]          // 1.25 s wraps to 0.25 s
    [InlineData(WrapMode.PingPong, 5, 7.5f, true)]      // 1.25 s runs back to 0.75 s
    [InlineData(WrapMode.ClampForever, 7, 10f, true)]
    public void A_clip_moves_a_child_along_its_keys(WrapMode wrap, int steps, float expectedX, bool stillPlaying)
    {
        var (world, root, hand) = Rig();
        var anim = root.AddComponent<Animation>();
        anim.AddClip(Slide("slide", wrap));
        Assert.True(anim.Play("slide"));

        Steps(world, steps);

        Assert.Equal(expectedX, hand.LocalPosition.X, 3);
        Assert.Equal(stillPlaying, anim.IsPlaying());
        Assert.Equal(stillPlaying, anim.IsPlaying("slide"));
    }

    [Fact]
    public void Rotations_slerp_and_scales_lerp_between_keys()
    {
        var (world, root, hand) = Rig();
        var clip = new AnimationClip("turn")
            .Rotation("arm", (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)))
            .Scale("arm/hand", (0f, Vector3.One), (1f, new Vector3(3, 3, 3)));
        var anim = root.AddComponent<Animation>();
        anim.AddClip(clip);
        // Without a name, Play takes the clip that was added first.
        anim.Play();
        Steps(world, 2);
        // Half way between the keys is 45 of 90 degrees. This angle alone would fit a turn about
        // another axis, so the next check compares with the rotation about Y.
        Assert.Equal(45f, Mathx.Angle(Quaternion.Identity, hand.Parent!.LocalRotation), 2);
        Assert.True(Mathx.Angle(Mathx.Euler(0, 45, 0), hand.Parent.LocalRotation) < 0.1f);
        // Half way from scale 1 to 3 is 2.
        Assert.Equal(2f, hand.LocalScale.X, 3);
    }

    /// <summary>
    /// Two steps are 0.5 s, so x = 10 * 0.5 * the product of the three factors, up to 10. At speed
    /// -1 the clip starts from its end: 1 s - 0.5 s leaves 0.5 s, which is x = 5.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 1f, 10f)]      // state speed 2: the one-second clip is done in 0.5 s
    [InlineData(1f, 0.5f, 1f, 2.5f)]   // player speed halves it
    [InlineData(1f, 1f, 0.5f, 2.5f)]   // time scale halves it
    [InlineData(1f, 1f, 0f, 0f)]       // paused world
    [InlineData(-1f, 1f, 1f, 5f)]      // backwards from the end
    public void Speeds_and_time_scale_multiply(float stateSpeed, float playerSpeed, float timeScale, float expectedX)
    {
        var (world, root, hand) = Rig();
        var anim = root.AddComponent<Animation>();
        anim.AddClip(Slide("slide", WrapMode.Once));
        // The state is looked up by clip name, so the clip has to be added first.
        anim["slide"]!.Speed = stateSpeed;
        anim.Speed = playerSpeed;
        world.Time.TimeScale = timeScale;
        anim.Play("slide");
        Steps(world, 2);
        Assert.Equal(expectedX, hand.LocalPosition.X, 3);
    }

    [Fact]
    public void A_door_opens_holds_at_speed_zero_and_runs_back_closed()
    {
        var (world, root, hand) = Rig();
        var anim = root.AddComponent<Animation>();
        anim.AddClip(Slide("zero_doors", WrapMode.Once));
        anim["zero_doors"]!.Speed = 1;
        anim.Play();
        Steps(world, 2);                       // 0.5 s open
        anim["zero_doors"]!.Speed = 0;
        Steps(world, 8);
        Assert.Equal(5f, hand.LocalPosition.X, 3);
        Assert.True(anim.IsPlaying());         // held, not stopped
        // Changing the speed is enough to resume from the held 0.5 s; Play is not called again.
        // One step back gives 0.25 s and x = 2.5.
        anim["zero_doors"]!.Speed = -1;
        Steps(world, 1);
        Assert.Equal(2.5f, hand.LocalPosition.X, 3);
        // Only one of these two steps is needed to reach 0. The other shows that the clip stops
        // there instead of running on below its first key.
        Steps(world, 2);
        Assert.Equal(0f, hand.LocalPosition.X, 3);
        Assert.False(anim.IsPlaying());
    }

    [Fact]
    public void Play_keeps_a_playing_clip_going_stop_rewinds_and_play_switches_clips()
    {
        var (world, root, hand) = Rig();
        var anim = root.AddComponent<Animation>();
        anim.AddClips(Slide("reload", WrapMode.Once),
            new AnimationClip("pistopuf").Position("arm/hand", (0f, new Vector3(0, 1, 0)), (0.5f, new Vector3(0, 2, 0))));
        Assert.Equal("reload", anim.Clip!.Name);
        Assert.False(anim.Play("nope"));

        anim.Play();
        Steps(world, 1);
        anim.Play();                             // no rewind
        Steps(world, 1);
        // Two steps in all give 5; had the second Play rewound the clip, x would be 2.5.
        Assert.Equal(5f, hand.LocalPosition.X, 3);

        anim.Stop();                             // rewinds; the pose stays
        Assert.False(anim.IsPlaying());
        Assert.Equal(5f, hand.LocalPosition.X, 3);
        anim.Play("reload");
        Steps(world, 1);
        // One step from the start gives 2.5. Without the rewind in Stop it would be 7.5.
        Assert.Equal(2.5f, hand.LocalPosition.X, 3);

        anim.Clip = anim.GetClip("pistopuf");
        // Starting the newly chosen clip also ends "reload", as the next two checks show.
        anim.Play();
        Assert.False(anim.IsPlaying("reload"));
        Assert.True(anim.IsPlaying("pistopuf"));
        Steps(world, 1);
        // The clip raises y from 1 to 2 in 0.5 s, so one step of 0.25 s gives 1.5.
        Assert.Equal(1.5f, hand.LocalPosition.Y, 3);
        // Clips keep the order in which they were added; choosing another current clip does not
        // change it.
        Assert.Equal(new[] { "reload", "pistopuf" }, anim.Clips.Select(c => c.Name));
    }
}
