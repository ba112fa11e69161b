using System.Numerics;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Physics;

/// <summary>
/// Trigger pairs where neither side moved keep last step's answer without a narrow phase; anything that can
/// change the answer (a move of either side or of a parent, a new size, a layer rule) still shows at once.
/// </summary>
public class PerfTriggerTests
{
    private sealed class Events : Component
    {
        [NonCloned] public readonly List<string> Seen = new();
        protected internal override void OnTriggerEnter(Collider other) => Seen.Add("enter " + other.Name);
        protected internal override void OnTriggerStay(Collider other) => Seen.Add("stay " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Seen.Add("exit " + other.Name);
    }

    private static (World w, Events zone, GameObject body) Scene()
    {
        var w = new World(1, "triggers");
        var zone = w.CreateObject("zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var events = zone.AddComponent<Events>();
        // a kinematic body with two box colliders on children: one moving thing of several shapes
        var body = w.CreateObject("body");
        body.Transform.Position = new Vector3(10, 0, 0);
        var rb = body.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        foreach (var (name, x) in new[] { ("left", -0.6f), ("right", 0.6f) })
        {
            var part = w.CreateObject(name);
            part.Transform.SetParent(body.Transform, false);
            part.Transform.LocalPosition = new Vector3(x, 0, 0);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        }
        return (w, events, body);
    }

    private static List<string> StepAndTake(World w, Events e)
    {
        w.Step();
        var seen = e.Seen.ToList();
        e.Seen.Clear();
        return seen;
    }

    [Fact]
    public void A_moving_body_of_several_colliders_enters_stays_while_still_and_exits()
    {
        var (w, zone, body) = Scene();
        Assert.Empty(StepAndTake(w, zone));
        body.Transform.Position = new Vector3(1, 0, 0); // only "left" (at 0.4) reaches the zone (−0.5..0.5)
        Assert.Equal(new[] { "enter left" }, StepAndTake(w, zone));
        // standing still: the answers are kept, every step
        for (int i = 0; i < 3; i++) Assert.Equal(new[] { "stay left" }, StepAndTake(w, zone));
        body.Transform.Position = new Vector3(0, 0, 0); // both parts now
        Assert.Equal(new[] { "stay left", "enter right" }, StepAndTake(w, zone));
        Assert.Equal(new[] { "stay left", "stay right" }, StepAndTake(w, zone));
        body.Transform.Position = new Vector3(-10, 0, 0);
        Assert.Equal(new[] { "exit left", "exit right" }, StepAndTake(w, zone));
        Assert.Empty(StepAndTake(w, zone));
    }

    [Fact]
    public void Pairs_where_neither_side_moved_need_no_narrow_phase_and_still_stay()
    {
        var (w, zone, body) = Scene();
        body.Transform.Position = Vector3.Zero; // both parts overlap the zone
        Assert.Equal(new[] { "enter left", "enter right" }, StepAndTake(w, zone));
        long tests = w.Physics.NarrowPhaseTests;
        for (int i = 0; i < 5; i++) Assert.Equal(new[] { "stay left", "stay right" }, StepAndTake(w, zone));
        Assert.Equal(tests, w.Physics.NarrowPhaseTests);
        // a move of the body (or of the zone) asks the narrow phase again
        body.Transform.Position = new Vector3(0.05f, 0, 0);
        Assert.Equal(new[] { "stay left", "stay right" }, StepAndTake(w, zone));
        Assert.True(w.Physics.NarrowPhaseTests > tests);
        tests = w.Physics.NarrowPhaseTests;
        zone.Transform.Position = new Vector3(0.05f, 0, 0);
        Assert.Equal(new[] { "stay left", "stay right" }, StepAndTake(w, zone));
        Assert.True(w.Physics.NarrowPhaseTests > tests);
    }

    [Fact]
    public void A_trigger_carried_by_an_object_without_a_body_hears_a_static_collider_it_walks_into()
    {
        var w = new World(1, "carried");
        var post = w.CreateObject("post");
        post.Transform.Position = new Vector3(3, 0, 0);
        post.AddComponent<BoxCollider>();
        var walker = w.CreateObject("walker");
        walker.AddComponent<BoxCollider>().IsTrigger = true;
        var events = walker.AddComponent<Events>();
        var seen = new List<string>();
        for (float x = 0; x <= 6f; x += 0.5f)
        {
            walker.Transform.Position = new Vector3(x, 0, 0);
            seen.AddRange(StepAndTake(w, events));
        }
        Assert.Equal(new[] { "enter post", "stay post", "exit post" }, seen.Distinct());
    }

    [Fact]
    public void Nothing_moves_yet_a_new_size_or_a_layer_rule_changes_the_answer()
    {
        var (w, zone, body) = Scene();
        body.Transform.Position = new Vector3(2, 0, 0); // left part at 1.4: outside the unit zone
        Assert.Empty(StepAndTake(w, zone));
        Assert.Empty(StepAndTake(w, zone));
        zone.GetComponent<BoxCollider>()!.Size = new Vector3(3, 1, 1); // the zone now reaches 1.5
        Assert.Equal(new[] { "enter left" }, StepAndTake(w, zone));
        Assert.Equal(new[] { "stay left" }, StepAndTake(w, zone));

        w.Find("left")!.Layer = 5;
        w.Physics.IgnoreLayerCollision(0, 5);
        Assert.Equal(new[] { "exit left" }, StepAndTake(w, zone));
        Assert.Empty(StepAndTake(w, zone));
        w.Physics.IgnoreLayerCollision(0, 5, ignore: false);
        Assert.Equal(new[] { "enter left" }, StepAndTake(w, zone));
    }
}
