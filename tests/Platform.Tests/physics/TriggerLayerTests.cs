using System.Numerics;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Platform.Tests.Physics.PhysicsTestKit;

namespace Grimhold.Platform.Tests.Physics;

/// <summary>
/// A trigger on a layer that collides with a few layers only hears what lies on those: the rest never reaches
/// its narrow phase, whether it looks at the few colliders directly or searches the tree (crowded layers).
/// </summary>
public class TriggerLayerTests
{
    private const int ZoneLayer = 10, BodyLayer = 8, LimbLayer = 0;

    private sealed class Events : Component
    {
        [NonCloned] public readonly List<string> Seen = new();
        protected internal override void OnTriggerEnter(Collider other) => Seen.Add("enter " + other.Name);
        protected internal override void OnTriggerStay(Collider other) => Seen.Add("stay " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Seen.Add("exit " + other.Name);
    }

    /// <summary>A kinematic box that walks through the scene.</summary>
    private static GameObject Walker(World w, string name, int layer)
    {
        var g = Box(w, name, new Vector3(-5, 0, 0), new Vector3(0.4f, 0.4f, 0.4f), layer: layer);
        g.AddComponent<Rigidbody>().IsKinematic = true;
        return g;
    }

    private static (World w, Events zone, GameObject body, GameObject limb) Scene(int crowd)
    {
        var w = NewWorld();
        w.Physics.SetCollisionMask(ZoneLayer, 1 << BodyLayer);
        Floor(w);
        var zone = Box(w, "zone", Vector3.Zero, Vector3.One, trigger: true, layer: ZoneLayer).AddComponent<Events>();
        // far away on the layer the zone hears: enough of them and the zone searches the tree instead
        for (int i = 0; i < crowd; i++) Box(w, "far" + i, new Vector3(15 + i % 10, 0.5f, 15 + i / 10), Vector3.One * 0.5f, layer: BodyLayer);
        return (w, zone, Walker(w, "body", BodyLayer), Walker(w, "limb", LimbLayer));
    }

    private static List<string> Walk(World w, Events zone, params GameObject[] walkers)
    {
        zone.Seen.Clear();
        for (float x = -2f; x <= 2.01f; x += 0.25f)
        {
            foreach (var g in walkers) g.Transform.Position = new Vector3(x, 0, 0);
            w.Step();
        }
        foreach (var g in walkers) g.Transform.Position = new Vector3(-5, 0, 0);
        w.Step();
        return zone.Seen.Distinct().ToList();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(200)]
    public void A_trigger_hears_the_layers_it_collides_with_and_nothing_from_the_rest(int crowd)
    {
        var (w, zone, body, limb) = Scene(crowd);
        Assert.Equal(new[] { "enter body", "stay body", "exit body" }, Walk(w, zone, body, limb));

        // the ignored limb alone: no callback, and not one narrow-phase test on its behalf
        long tests = w.Physics.NarrowPhaseTests;
        Assert.Empty(Walk(w, zone, limb));
        Assert.Equal(tests, w.Physics.NarrowPhaseTests);

        // moved onto a layer the zone hears, it is heard at once
        limb.Layer = BodyLayer;
        Assert.Equal(new[] { "enter limb", "stay limb", "exit limb" }, Walk(w, zone, limb));
        // back on its own layer it is ignored again, until the zone's layer is let collide with everything
        limb.Layer = LimbLayer;
        Assert.Empty(Walk(w, zone, limb));
        w.Physics.SetCollisionMask(ZoneLayer, PhysicsSystem.AllLayers);
        Assert.Equal(new[] { "enter limb", "stay limb", "exit limb" }, Walk(w, zone, limb));

        // a zone that collides with nothing hears nothing (not one test), and opened again it hears what stands in it at once
        w.Physics.SetCollisionMask(ZoneLayer, 0);
        tests = w.Physics.NarrowPhaseTests;
        Assert.Empty(Walk(w, zone, body, limb));
        Assert.Equal(tests, w.Physics.NarrowPhaseTests);
        body.Transform.Position = Vector3.Zero;
        w.Step();
        Assert.Empty(zone.Seen);
        w.Physics.SetCollisionMask(ZoneLayer, 1 << BodyLayer);
        w.Step();
        Assert.Equal("enter body", Assert.Single(zone.Seen));
    }

    [Fact]
    public void A_collision_mask_is_both_ways_and_can_be_widened_again()
    {
        var w = NewWorld();
        w.Physics.SetCollisionMask(ZoneLayer, (1 << BodyLayer) | (1 << 4));
        for (int l = 0; l < 32; l++)
            Assert.Equal(l is BodyLayer or 4, !w.Physics.GetIgnoreLayerCollision(ZoneLayer, l) && !w.Physics.GetIgnoreLayerCollision(l, ZoneLayer));
        w.Physics.SetCollisionMask(ZoneLayer, PhysicsSystem.AllLayers);
        Assert.Equal(PhysicsSystem.AllLayers, w.Physics.GetCollisionMask(ZoneLayer));
    }
}
