/*
 * Checks how a character controller moves through a physics world: blocked by walls, sliding,
 * falling, stepping up, climbing slopes, being switched off and being crowded. Each test builds
 * its own world from the shared kit, places the mover by writing its transform, then calls Move
 * with a displacement and reads back the position, the returned collision flags or the grounded
 * state. Move acts within the call, so most tests never step the world; only the falling test runs
 * it, with Move called from an update hook.
 */
using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Platform.Tests.Physics.PhysicsTestKit;

namespace Grimhold.Platform.Tests.Physics;

public class CharacterControllerTests
{
    private static (World w, CharacterController cc) Room()
    {
        var w = NewWorld();
        Floor(w);
        Box(w, "wall", new Vector3(0, 1.5f, 5), new Vector3(20, 3, 1));            // face at z = 4.5
        return (w, Mover(w, Vector3.Zero));
    }

    [Fact]
    public void Cannot_pass_a_wall_however_it_is_pushed()
    {
        var (w, cc) = Room();
        // The three step sizes creep, stride and leap: 20 units in one move would land far beyond
        // the 1-unit-thick wall if only the end position were tested for overlap.
        foreach (var step in new[] { 0.05f, 0.5f, 20f })
        {
            cc.Transform.Position = Vector3.Zero;
            // Capped by count or by distance asked for: 0.05 gives 200 moves (10 units), 0.5 gives
            // 80, and 20 gives 2, so each size pushes well past the wall face.
            for (int i = 0; i < 200 && step * i < 40; i++)
            {
                var f = cc.Move(new Vector3(0, 0, step));
                Assert.True(cc.Transform.Position.Z < 4.5f - 0.39f, $"step {step}: z {cc.Transform.Position.Z}");
                // Contact is expected at z = 4.1, so within 0.01 of it the move must also report a
                // side hit.
                if (cc.Transform.Position.Z > 4.09f) Assert.True((f & CollisionFlags.Sides) != 0);
            }
            Assert.Equal(4.5f - 0.4f, cc.Transform.Position.Z, 1);
        }
    }

    [Fact]
    public void Slides_along_a_wall_when_pushed_at_an_angle()
    {
        var (w, cc) = Room();
        // Starts 0.1 short of contact at z = 4.1, so nearly the whole forward part of the next
        // move is blocked.
        cc.Transform.Position = new Vector3(0, 0, 4f);
        cc.Move(new Vector3(3, 0, 3));
        var p = cc.Transform.Position;
        Assert.Equal(3f, p.X, 1);                 // the part along the wall is kept
        Assert.True(p.Z < 4.11f);
        Assert.Equal(0f, p.Y, 1);
    }

    [Fact]
    public void Falls_under_gravity_and_lands_on_the_floor()
    {
        var (w, cc) = Room();
        cc.Transform.Position = new Vector3(0, 5, 0);
        var log = cc.GameObject.AddComponent<PhysicsRecorder>();
        log.OnUpdate = () => cc.Move(w.Physics.Gravity * 0.1f);  // the player's own gravity nudge
        Assert.False(cc.IsGrounded);
        w.Run(2f);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
        // This move has no downward part and the update hook does not run in between, so staying
        // grounded cannot depend on gravity being pushed in.
        cc.Move(new Vector3(1, 0, 0));
        Assert.True(cc.IsGrounded);                                // walking on flat ground stays grounded
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.6f, false)]
    public void Climbs_steps_no_taller_than_the_step_offset(float stepHeight, bool climbs)
    {
        var w = NewWorld();
        Floor(w);
        Box(w, "step", new Vector3(0, stepHeight / 2, 3), new Vector3(4, stepHeight, 2));   // from z = 2 to 4
        var cc = Mover(w, Vector3.Zero);
        // Thirty moves ask for 3 units forward, which leaves a climber at about z = 3, still on
        // top of the step; the small downward part keeps pressing it onto the ground.
        for (int i = 0; i < 30; i++) cc.Move(new Vector3(0, -0.05f, 0.1f));
        var p = cc.Transform.Position;
        if (climbs)
        {
            // Compared to one decimal, so for the 0.28 step a height that rounds to 0.3 passes.
            Assert.Equal(stepHeight, p.Y, 1);
            Assert.True(p.Z > 2.5f);
        }
        else
        {
            Assert.Equal(0f, p.Y, 1);
            Assert.True(p.Z < 2f - 0.35f);
        }
        Assert.True(cc.IsGrounded);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(60f, false)]
    public void Walks_up_slopes_within_the_slope_limit_only(float degrees, bool climbs)
    {
        var w = NewWorld();
        Floor(w);
        // a long ramp rising towards +Z from z = 2, its top face through (0, 0, 2)
        var ramp = Box(w, "ramp", Vector3.Zero, new Vector3(4, 1, 12));
        float a = degrees * Mathx.Deg2Rad;
        ramp.Transform.Rotation = Mathx.Euler(-degrees, 0, 0);
        // Rotation turns the box about its centre, so the centre is placed 6 along the slope and
        // 0.5 below the top face from the edge at (0, 0, 2). At 20 degrees that gives y of about
        // 1.58 and z of about 7.81.
        ramp.Transform.Position = new Vector3(0, 6 * MathF.Sin(a) - 0.5f * MathF.Cos(a), 2 + 6 * MathF.Cos(a) + 0.5f * MathF.Sin(a));
        var cc = Mover(w, Vector3.Zero);
        // Asks for 6 units forward in all, so a climber is measured while still on the ramp, which
        // at 40 degrees covers about 9.2 units of ground.
        for (int i = 0; i < 60; i++) cc.Move(new Vector3(0, -0.1f, 0.1f));
        float height = cc.Transform.Position.Y;
        if (climbs) Assert.True(height > 1.5f, $"stuck at {cc.Transform.Position}");
        else Assert.True(height < 0.4f, $"climbed to {cc.Transform.Position}");
    }

    [Fact]
    public void Disabled_mover_neither_moves_nor_blocks()
    {
        var (w, cc) = Room();
        cc.Enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, 0, 3)));
        Assert.Equal(Vector3.Zero, cc.Transform.Position);
        // The ray ends at z = -0.1, inside the mover's capsule but far short of the wall, so only
        // the mover could be hit.
        Assert.False(w.Physics.Raycast(new Vector3(0, 1, -3), Vector3.UnitZ, 2.9f));
        cc.Enabled = true;
        Assert.True(w.Physics.Raycast(new Vector3(0, 1, -3), Vector3.UnitZ, out var hit, 2.9f));
        Assert.Same(cc, hit.Collider);
    }

    // Monsters crowding a player press their limbs into its capsule from above and the sides; being pushed out
    // of them must never push the player down through the floor.
    [Theory]
    [InlineData("a limb over the head", new[] { 0f, 1.75f, 0f })]
    [InlineData("a limb on the shoulder", new[] { 0.3f, 1.55f, 0f })]
    [InlineData("limbs all round, high", new[] { 0.35f, 1.6f, 0f, -0.35f, 1.6f, 0f, 0f, 1.6f, 0.35f, 0f, 1.6f, -0.35f })]
    [InlineData("limbs all round, at the hips", new[] { 0.4f, 0.9f, 0f, -0.4f, 0.9f, 0f, 0f, 0.9f, 0.4f, 0f, 1.7f, 0f })]
    public void Limbs_pressing_in_never_push_the_mover_through_the_floor(string crowd, float[] limbs)
    {
        var w = NewWorld();
        Floor(w);
        var cc = Mover(w, Vector3.Zero);
        // The array holds x, y, z triples, because attribute arguments cannot be vectors; 12
        // numbers make four boxes, named limb0, limb3, limb6 and limb9.
        for (int i = 0; i < limbs.Length; i += 3)
            Box(w, "limb" + i, new Vector3(limbs[i], limbs[i + 1], limbs[i + 2]), new Vector3(0.3f, 0.3f, 0.3f));
        for (int step = 0; step < 60; step++)
        {
            cc.Move(w.Physics.Gravity * (1f / 60f) + new Vector3(0.01f, 0, 0));
            // Checked after every move, so a brief dip through the floor fails even if the mover
            // later comes back up.
            Assert.True(cc.Transform.Position.Y > -0.05f, $"{crowd}: step {step}, feet at {cc.Transform.Position.Y}");
        }
    }
}
