/*
 * Checks the spatial queries of the physics system: rays, sphere and capsule sweeps, and overlaps.
 * Most scenes are static boxes, and a query is made directly after building or changing them,
 * without a step, because queries must reflect the current transforms and enabled states. The
 * exception is the probe test, which queries from inside a step to fix what is visible while
 * objects are being created and destroyed. Results are compared by object name, and distances
 * follow from a box's centre less half its depth.
 */
using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Platform.Tests.Physics.PhysicsTestKit;

namespace Grimhold.Platform.Tests.Physics;

public class PhysicsQueryTests
{
    // two walls across the +Z axis, a trigger volume before them
    private static World Corridor()
    {
        // Front faces lie at z = 1.5 (pickup), 4.75 (near) and 9.75 (far). The boxes are
        // registered in another order than they are met, so a query that returned registration
        // order would be noticed.
        var w = NewWorld();
        Floor(w);
        Box(w, "near", new Vector3(0, 1, 5), new Vector3(4, 2, 0.5f), layer: 8);
        Box(w, "far", new Vector3(0, 1, 10), new Vector3(4, 2, 0.5f));
        Box(w, "pickup", new Vector3(0, 1, 2), new Vector3(1, 1, 1), trigger: true);
        return w;
    }

    /// <summary>
    /// The third row masks out layer 8, which only the near wall uses, so the ray goes on to the
    /// far one. The last row expects a new world's global setting to let rays hit triggers.
    /// </summary>
    [Theory]
    [InlineData(PhysicsSystem.AllLayers, QueryTriggerInteraction.Ignore, "near", 4.75f)]
    [InlineData(PhysicsSystem.AllLayers, QueryTriggerInteraction.Collide, "pickup", 1.5f)]
    [InlineData(~(1 << 8), QueryTriggerInteraction.Ignore, "far", 9.75f)]
    [InlineData(PhysicsSystem.AllLayers, QueryTriggerInteraction.UseGlobal, "pickup", 1.5f)]
    public void Ray_stops_at_the_first_accepted_collider(int mask, QueryTriggerInteraction triggers, string expected, float distance)
    {
        var w = Corridor();
        Assert.True(w.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 50f, mask, triggers));
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 1, distance), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);
    }

    [Fact]
    public void Ray_respects_length_ignores_what_it_starts_in_and_sees_moved_colliders()
    {
        var w = Corridor();
        var origin = new Vector3(0, 1, 0);
        // A length of 4 ends short of the near wall's face at 4.75. The pickup at 1.5 would be
        // hit, so triggers are ignored here.
        Assert.False(w.Physics.Raycast(origin, Vector3.UnitZ, 4f, PhysicsSystem.AllLayers, QueryTriggerInteraction.Ignore));
        // starting inside the near wall: the far one is the first hit
        Assert.True(w.Physics.Raycast(new Vector3(0, 1, 5), Vector3.UnitZ, out var inside, 50f));
        Assert.Equal("far", inside.GameObject.Name);
        // a static collider moved by code is found where it is now, without a step in between
        w.Find("near")!.Transform.Position = new Vector3(0, 1, 7);
        Assert.True(w.Physics.Raycast(origin, Vector3.UnitZ, out var moved, 50f, PhysicsSystem.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal(6.75f, moved.Distance, 3);

        var all = w.Physics.RaycastAll(origin, Vector3.UnitZ, 50f);
        // Sorted by distance: 1.5, then 6.75 for the moved wall, then 9.75. With the default
        // arguments the trigger is included.
        Assert.Equal(new[] { "pickup", "near", "far" }, all.Select(h => h.GameObject.Name));
        // A zero direction or a NaN origin has to give a plain miss, not an exception or a false
        // hit.
        Assert.False(w.Physics.Raycast(origin, Vector3.Zero, 50f));
        Assert.False(w.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 50f));
    }

    [Fact]
    public void Probe_sees_objects_made_in_the_step_and_those_destroyed_in_it_in_a_stable_order()
    {
        var w = NewWorld();
        var marker = w.CreateTemplate("pusto");
        marker.AddComponent<BoxCollider>();
        var old = w.Instantiate(marker, new Vector3(5, 3, 5), Quaternion.Identity);
        var probe = w.CreateObject("generator").AddComponent<PhysicsRecorder>();
        var seen = new List<string[]>();
        // Runs inside w.Step(), which is the point of the test: changes made here are seen by
        // queries in the same step.
        probe.OnUpdate = () =>
        {
            // The first update does all the work. Later ones must not destroy and instantiate
            // again.
            if (seen.Count > 0) return;
            string[] Probe() => w.Physics.OverlapSphere(new Vector3(5, 3, 5), 1f).Select(c => c.GameObject.Name).ToArray();
            w.Destroy(old);
            seen.Add(Probe());                                    // destroyed this step: still there
            var made = w.Instantiate(marker, new Vector3(5, 3, 5), Quaternion.Identity);
            made.Name = "pahto(Clone)";
            seen.Add(Probe());                                    // made this step: already there, after the older one
        };
        w.Step();
        Assert.Equal(new[] { "pusto(Clone)" }, seen[0]);
        Assert.Equal(new[] { "pusto(Clone)", "pahto(Clone)" }, seen[1]);
        // Once the step is over the destroyed object is gone and only the new one is left.
        Assert.Equal(new[] { "pahto(Clone)" }, w.Physics.OverlapSphere(new Vector3(5, 3, 5), 1f).Select(c => c.GameObject.Name));
    }

    [Fact]
    public void Overlap_order_is_registration_order_whatever_the_positions()
    {
        var w = NewWorld();
        var names = new[] { "c", "a", "d", "b" };
        // The names are neither alphabetical nor in order of distance from the query's centre (3,
        // 2.2, 1 and 3.6 units), so only registration order can produce the expected list.
        for (int i = 0; i < names.Length; i++) Box(w, names[i], new Vector3(3 - 2 * i, 0, (i % 2) * 2), Vector3.One);
        var found = w.Physics.OverlapSphere(Vector3.Zero, 10f).Select(c => c.GameObject.Name).ToArray();
        Assert.Equal(names, found);
        Assert.Empty(w.Physics.OverlapSphere(new Vector3(0, 5, 0), 0.5f));
        // Box "a" has index 1 and so sits at (1, 0, 2), right where this small box probes.
        Assert.Equal(new[] { "a" }, w.Physics.OverlapBox(new Vector3(1, 0, 2), new Vector3(0.2f), Quaternion.Identity).Select(c => c.GameObject.Name));
    }

    [Fact]
    public void Disabled_or_inactive_colliders_leave_at_once_and_return_when_enabled()
    {
        var w = NewWorld();
        var g = Box(w, "chest", Vector3.Zero, Vector3.One);
        var col = g.GetComponent<BoxCollider>()!;
        col.Enabled = false;
        Assert.Empty(w.Physics.OverlapSphere(Vector3.Zero, 0.5f));
        col.Enabled = true;
        Assert.Single(w.Physics.OverlapSphere(Vector3.Zero, 0.5f));
        // Here the component itself stays enabled. An inactive object alone must be enough to hide
        // its collider.
        g.SetActive(false);
        Assert.Empty(w.Physics.OverlapSphere(Vector3.Zero, 0.5f));
    }

    [Fact]
    public void Sweeps_report_the_first_surface_in_the_way()
    {
        var w = Corridor();
        Assert.True(w.Physics.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, out var s, 50f, PhysicsSystem.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("near", s.GameObject.Name);
        // Distance is how far the centre travels until the surface touches: 4.75 - 0.5 for the
        // sphere, and 4.75 - 0.4 = 4.35 for the capsule below.
        Assert.Equal(4.25f, s.Distance, 2);
        // The two points are the centres of the end spheres, so the capsule spans y 0.2 to 1.8 and
        // does not scrape the floor.
        Assert.True(w.Physics.CapsuleCast(new Vector3(0, 0.6f, 0), new Vector3(0, 1.4f, 0), 0.4f, Vector3.UnitZ, out var c, 50f,
            PhysicsSystem.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal(4.35f, c.Distance, 2);
        Assert.Equal(-1f, c.Normal.Z, 2);
    }

    [Fact]
    public void Scaled_and_rotated_colliders_take_their_transform_into_account()
    {
        var w = NewWorld();
        var wall = Box(w, "wall", new Vector3(0, 0, 5), new Vector3(1, 1, 1));
        wall.Transform.LocalScale = new Vector3(1, 1, 4);                  // 4 deep
        wall.Transform.Rotation = Mathx.Euler(0, 90, 0);                  // now 4 wide along X, 1 deep
        // After scale and turn the wall covers x from -2 to 2 with its face at z = 4.5. A ray at x
        // = 1.5 hits only if both are applied, as the unscaled or unturned box reaches just 0.5
        // sideways; x = 2.5 passes by.
        Assert.True(w.Physics.Raycast(new Vector3(1.5f, 0, 0), Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.False(w.Physics.Raycast(new Vector3(2.5f, 0, 0), Vector3.UnitZ, 20f));
    }
}
