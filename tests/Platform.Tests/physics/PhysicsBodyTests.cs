/*
 * Checks the physics simulation from outside through small scenes: triggers and contacts, rigid
 * bodies, then layer rules and mesh colliders. A test builds a fresh world with the shared kit,
 * adds bodies or a character mover, advances time with Step or Run, and then reads positions,
 * velocities or the event lists of a PhysicsRecorder. Where a mover has to walk during the
 * simulation, its Move call is hung on the recorder's OnUpdate so that it runs inside the step.
 * Worlds are not shared between tests, so test order does not matter. Expected numbers come from
 * box faces, capsule radii and a step of 1/60 s, so a change to the kit's floor height or mover
 * size shifts them.
 */
using System.Numerics;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Platform.Tests.Physics.PhysicsTestKit;

namespace Grimhold.Platform.Tests.Physics;

public class TriggerAndContactTests
{
    [Fact]
    public void Capsule_walking_through_a_volume_gets_enter_stay_exit_in_order_on_both_sides()
    {
        // The volume spans z 4.5 to 5.5. With a capsule radius of 0.4 the overlap lasts while the
        // centre goes from 4.1 to 5.9, which is 1.8 units.
        var w = NewWorld();
        Floor(w);
        var door = Box(w, "door_volume", new Vector3(0, 1, 5), new Vector3(3, 2, 1), trigger: true);
        var doorLog = door.AddComponent<PhysicsRecorder>();
        var cc = Mover(w, new Vector3(0, 0, 0));
        var walkerLog = cc.GameObject.AddComponent<PhysicsRecorder>();
        // Moving inside Update, not between steps, gives the trigger pass one small displacement
        // per step, about 0.067 units, so the walker cannot jump over the volume.
        walkerLog.OnUpdate = () => cc.Move(new Vector3(0, 0, 4f * w.Time.DeltaTime));
        w.Run(3f); // 12 units: well past the volume

        // Distinct keeps first occurrences in order, so this checks the sequence alone. The counts
        // below rule out a second enter or exit.
        var seq = doorLog.Log.Distinct().ToList();
        Assert.Equal(new[] { "enter walker", "stay walker", "exit walker" }, seq);
        Assert.Equal(1, doorLog.Log.Count(e => e.StartsWith("enter")));
        Assert.Equal(1, doorLog.Log.Count(e => e.StartsWith("exit")));
        // stay on every step in between: the capsule (0.8 deep) crosses 1 + 0.8 units at 4 units/s
        int stays = doorLog.Log.Count(e => e.StartsWith("stay"));
        // 1.8 units at 4 units/s take 0.45 s, or 27 steps. The range leaves room for the steps at
        // either edge of the volume.
        Assert.InRange(stays, 24, 29);
        // With the names masked, the two logs must match entry by entry, so both sides get the
        // same events in the same number and order.
        Assert.Equal(doorLog.Log.Select(e => e.Replace("walker", "x")), walkerLog.Log.Select(e => e.Replace("door_volume", "x")));
    }

    [Fact]
    public void Static_trigger_ignores_static_scenery_but_sees_bodies_and_exits_when_they_go()
    {
        var w = NewWorld();
        Floor(w);
        // The zone reaches from y = -1 to 1 and the floor's top is at 0, so they do overlap.
        // Neither has a body, and such a pair must stay silent.
        var zone = Box(w, "lava", new Vector3(0, 0, 0), new Vector3(4, 2, 4), trigger: true);
        var log = zone.AddComponent<PhysicsRecorder>();
        var crate = Box(w, "crate", new Vector3(0, 0.5f, 0), Vector3.One);
        // The body is what makes the crate visible to the trigger. Being kinematic, it stays put
        // instead of falling.
        crate.AddComponent<Rigidbody>().IsKinematic = true;
        w.Step();
        Assert.Equal(new[] { "enter crate" }, log.Log); // not the floor it cuts into
        w.Destroy(crate);
        w.Step();
        // The second step proves that the exit is sent once and not repeated for an object that is
        // already gone.
        w.Step();
        Assert.Equal(new[] { "enter crate", "exit crate" }, log.Log);
    }

    [Fact]
    public void A_trigger_made_solid_at_run_time_blocks_the_mover()
    {
        var w = NewWorld();
        Floor(w);
        var chest = Box(w, "sunduk", new Vector3(0, 1, 3), new Vector3(2, 2, 1), trigger: true);
        var cc = Mover(w, Vector3.Zero);
        // The chest's near face is at z = 2.5, so this move ends with the capsule's centre on that
        // face and its front half inside the volume.
        cc.Move(new Vector3(0, 0, 2.5f));
        Assert.Equal(2.5f, cc.Transform.Position.Z, 3);           // a trigger does not block
        cc.Transform.Position = Vector3.Zero;
        // No step runs between this change and the next Move, so the mover has to see the
        // collider's current state.
        chest.GetComponent<BoxCollider>()!.IsTrigger = false;
        cc.Move(new Vector3(0, 0, 2.5f));
        Assert.Equal(2.5f - 0.4f, cc.Transform.Position.Z, 1);    // stops at the face, less its radius
    }

    [Fact]
    public void Falling_ball_reports_its_contact_with_point_normal_and_speed()
    {
        var w = NewWorld();
        var floor = Floor(w);
        var floorLog = floor.AddComponent<PhysicsRecorder>();
        var ball = w.CreateObject("ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody>();
        var ballLog = ball.AddComponent<PhysicsRecorder>();
        w.Run(2f);
        // Requires one OnCollisionEnter for the whole two seconds: a bounce that broke and renewed
        // the contact would add a second entry.
        var hit = Assert.Single(ballLog.Contacts);
        Assert.Equal("floor", hit.GameObject.Name);
        Assert.Equal(0f, hit.Point.Y, 1);
        // The normal is given from the ball's side, pointing up out of the floor, while the
        // relative velocity below is negative because the ball comes down.
        Assert.True(hit.Normal.Y > 0.9f, $"normal {hit.Normal}");
        Assert.InRange(hit.RelativeVelocity.Y, -7.5f, -6f);       // fell 2.5 units: about 7 units/s
        Assert.Equal(new[] { "hit ball" }, floorLog.Log);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);         // resting on the floor
        Assert.True(rb.IsSleeping || rb.Velocity.Length() < 0.05f);
    }
}

public class RigidbodyTests
{
    /// <summary>
    /// Builds a dynamic sphere with gravity off, so that a velocity seen in a test comes from the
    /// push alone. Tests of gravity switch it on again themselves.
    /// </summary>
    private static Rigidbody Ball(World w, Vector3 at, float mass = 2f)
    {
        var g = w.CreateObject("ball");
        g.Transform.Position = at;
        g.AddComponent<SphereCollider>().Radius = 0.25f;
        var rb = g.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        return rb;
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2.5f)]        // 5 / mass 2
    [InlineData(ForceMode.VelocityChange, 5f)]
    [InlineData(ForceMode.Force, 5f / 2f / 60f)] // one step of 5 N on 2 kg
    [InlineData(ForceMode.Acceleration, 5f / 60f)]
    public void Force_modes_change_velocity_as_documented(ForceMode mode, float expected)
    {
        var w = NewWorld();
        var rb = Ball(w, Vector3.Zero);
        rb.AddForce(new Vector3(5, 0, 0), mode);
        w.Step();
        Assert.Equal(expected, rb.Velocity.X, 2);
        Assert.True(rb.Transform.Position.X > 0);
        // If the force were kept, the Force case would go from 0.042 to 0.083 here, which still
        // differs at two decimals.
        w.Step(); // a force counts for the one step it was added before
        Assert.Equal(expected, rb.Velocity.X, 2);
    }

    [Theory]
    [InlineData(1f, 0f, 7.5f)]    // a quarter of the radius away: three quarters of the push
    [InlineData(3f, 0f, 2.5f)]
    [InlineData(5f, 0f, 0f)]      // outside the radius
    public void Explosion_push_fades_with_distance(float distance, float upwards, float expected)
    {
        var w = NewWorld();
        var rb = Ball(w, new Vector3(distance, 0, 0), mass: 1f);
        // The push is 10 * (1 - distance / 4): at distance 1 that is 7.5, at 3 it is 2.5. Distance
        // counts to the ball's centre, since measuring to its surface would give more. Velocity is
        // read without a step, so the change must show at once.
        rb.AddExplosionForce(10f, Vector3.Zero, 4f, upwards, ForceMode.VelocityChange);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void Upward_modifier_lifts_and_kinematic_gravity_and_world_gravity_switches_work()
    {
        var w = NewWorld();
        var lifted = Ball(w, new Vector3(1, 0, 0), mass: 1f);
        // The ball is level with the centre of the blast, so without the upward modifier of 1 the
        // push would run along X only and Y would stay 0.
        lifted.AddExplosionForce(10f, Vector3.Zero, 4f, 1f, ForceMode.VelocityChange);
        Assert.True(lifted.Velocity.Y > 4f && lifted.Velocity.X > 4f, lifted.Velocity.ToString());

        var falling = Ball(w, new Vector3(10, 10, 0));
        falling.UseGravity = true;
        var held = Ball(w, new Vector3(20, 10, 0));
        held.UseGravity = true;
        held.IsKinematic = true;
        // Gravity is changed after the bodies exist, so they must follow the world's present
        // value. In 0.5 s the fall is 0.5 * 20 * 0.25 = 2.5 units, and the 0.3 margin covers
        // stepwise integration.
        w.Physics.Gravity = new Vector3(0, -20f, 0);
        w.Run(0.5f);
        Assert.InRange(falling.Transform.Position.Y, 10 - 0.5f * 20 * 0.25f - 0.3f, 10 - 0.5f * 20 * 0.25f + 0.3f);
        // Compared without tolerance: a kinematic body must not drift at all, even with UseGravity
        // on.
        Assert.Equal(10f, held.Transform.Position.Y);
        held.IsKinematic = false;
        w.Run(0.5f);
        Assert.True(held.Transform.Position.Y < 9f);
    }

    [Fact]
    public void Child_collider_rides_the_parent_body_and_falls_back_to_static_when_the_body_goes()
    {
        var w = NewWorld();
        Floor(w);
        var root = w.CreateObject("barrel");
        root.Transform.Position = new Vector3(0, 2, 0);
        var part = w.CreateObject("hull", root.Transform);
        part.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        part.AddComponent<BoxCollider>();
        // The body is added after the child's collider, so the collider has to find its new owner
        // on the parent at this point and not only when it is created.
        var rb = root.AddComponent<Rigidbody>();
        Assert.Same(rb, part.GetComponent<BoxCollider>()!.AttachedRigidbody);
        w.Run(2f);
        Assert.Equal(0.5f, part.Transform.Position.Y, 1);           // the box rests on the floor, carried its parent
        rb.IsKinematic = true;
        part.Transform.LocalPosition = new Vector3(3, 0.5f, 0);     // the part moves on its body (an animation)
        // Both queries run without a step. They find the box at its new place and nothing at the
        // old one, so the body's compound shape must follow a part's local move. The probes are at
        // y = 0.5 with radius 0.1 and do not touch the floor.
        Assert.Single(w.Physics.OverlapSphere(part.Transform.Position, 0.1f));
        Assert.Empty(w.Physics.OverlapSphere(root.Transform.Position + new Vector3(0, 0.5f, 0), 0.1f));
        w.Destroy(rb);
        w.Step();
        Assert.Null(part.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // Losing the body must not remove the collider from the world: it is still found where it
        // stood.
        Assert.Single(w.Physics.OverlapSphere(part.Transform.Position, 0.1f));
    }

    [Fact]
    public void Same_scene_runs_the_same_in_two_worlds()
    {
        Vector3 Run()
        {
            var w = NewWorld();
            Floor(w);
            var rbs = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
            {
                // Crate centres rise by 1.1 while crates are 1 high, so they start 0.1 apart, and
                // the staggered x and z make the pile collide off centre. Many contacts give any
                // difference in solving order a chance to show.
                var g = Box(w, "crate" + i, new Vector3((i % 3) * 0.6f, 1 + i * 1.1f, (i % 2) * 0.3f), new Vector3(1, 1, 1));
                rbs.Add(g.AddComponent<Rigidbody>());
            }
            w.Run(3f);
            return rbs.Aggregate(Vector3.Zero, (s, r) => s + r.Transform.Position);
        }
        // Exact equality on the summed positions, with no tolerance: the two runs must agree to
        // the last bit.
        Assert.Equal(Run(), Run());
    }
}

public class LayerAndMeshTests
{
    [Fact]
    public void Layer_matrix_lets_chosen_layers_pass_through_each_other_for_bodies_movers_and_triggers()
    {
        var w = NewWorld();
        Floor(w);                                                        // layer 0
        // Set as (10, 0) but read back below as (0, 10), because the rule has to hold in both
        // directions.
        w.Physics.IgnoreLayerCollision(10, 0);
        w.Physics.IgnoreLayerCollision(11, 12);
        Assert.True(w.Physics.GetIgnoreLayerCollision(0, 10));
        // The mask has a bit for each layer that layer 11 collides with, so only bit 12 is
        // cleared.
        Assert.Equal(~(1 << 12), w.Physics.GetCollisionMask(11));

        var ghost = Box(w, "ghost", new Vector3(0, 2, 0), Vector3.One, layer: 10);
        ghost.AddComponent<Rigidbody>();
        var solid = Box(w, "solid", new Vector3(3, 2, 0), Vector3.One);
        solid.AddComponent<Rigidbody>();

        Box(w, "curtain", new Vector3(10, 1.5f, 3), new Vector3(4, 3, 0.5f), layer: 12);
        var zone = Box(w, "zone", new Vector3(10, 1, 6), new Vector3(4, 2, 1), trigger: true, layer: 12);
        var zoneLog = zone.AddComponent<PhysicsRecorder>();
        var cc = Mover(w, new Vector3(10, 0, 0));
        cc.GameObject.Layer = 11;
        var walk = cc.GameObject.AddComponent<PhysicsRecorder>();
        // 0.1 units a step for 2 s is about 12 units. That takes the walker through the curtain at
        // z = 3 and the zone at z = 6, well past the z = 8 checked below.
        walk.OnUpdate = () => cc.Move(new Vector3(0, 0, 0.1f));
        w.Run(2f);

        Assert.True(ghost.Transform.Position.Y < -3f, "the ignored layer falls through the floor");
        Assert.Equal(0.5f, solid.Transform.Position.Y, 1);
        Assert.True(cc.Transform.Position.Z > 8f, "the mover walks through the curtain");
        Assert.Empty(zoneLog.Log);                                       // nor does the trigger on layer 12 see it
    }

    [Fact]
    public void Mesh_floor_holds_rays_movers_and_the_walkable_grid()
    {
        var w = NewWorld();
        var g = w.CreateObject("terrain");
        var mesh = g.AddComponent<MeshCollider>();
        // a 20 x 20 quad at y = 1, as two triangles
        mesh.SetMesh(new[] { new Vector3(-10, 1, -10), new Vector3(10, 1, -10), new Vector3(10, 1, 10), new Vector3(-10, 1, 10) },
            new[] { 0, 2, 1, 0, 3, 2 });
        // Index 1 is out of range for a single vertex. The rejected call must leave the earlier
        // mesh in place, since the rays below still expect it.
        Assert.Throws<ArgumentException>(() => mesh.SetMesh(new[] { Vector3.Zero }, new[] { 0, 0, 1 }));

        Assert.True(w.Physics.Raycast(new Vector3(2, 5, 3), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Single(w.Physics.RaycastAll(new Vector3(2, 5, 3), -Vector3.UnitY, 10f));

        var cc = Mover(w, new Vector3(0, 3, 0));
        // The moves ask for 6 units down in total but the surface is 2 below, so the remaining
        // moves press the mover against the mesh and it must stay on top.
        for (int i = 0; i < 30; i++) cc.Move(new Vector3(0.05f, -0.2f, 0));
        Assert.True(cc.IsGrounded);
        Assert.Equal(1f, cc.Transform.Position.Y, 1);

        // With the mover off, the mesh is the only enabled shape left for the bake.
        cc.Enabled = false;
        var report = w.Navigation.Bake();
        // The quad covers 400 square units, so this needs cells smaller than 0.4 square units.
        Assert.True(report.WalkableCells > 1000);
        Assert.True(w.Navigation.SamplePosition(new Vector3(0, 1.2f, 0), out var onMesh, 0.5f));
        Assert.Equal(1f, onMesh.Position.Y, 2);
    }
}
