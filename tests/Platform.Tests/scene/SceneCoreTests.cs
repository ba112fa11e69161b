/*
 * Exercises the scene core the way game code uses it: a World creates objects, objects carry
 * components, and Step or Run drives callbacks, timers, scene loads and systems. Probe, Ticker and
 * a few private helpers record what is done to them, and the tests compare those records with the
 * expected order, count or time. NewWorld lets exceptions from components reach the test, so a
 * failing callback can't go unnoticed there.
 */
using System.Numerics;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Core;
using Grimhold.Platform.Input;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Platform.Tests.Scene;

/// <summary>
/// Has a field for each case that cloning must handle: references to an object, a transform and a
/// component, a list, an array, a plain value and a NonCloned value. The callbacks append their
/// names to Calls, so its order is the order in which the world called them.
/// </summary>
public class Probe : Component
{
    public GameObject? Target;
    public Transform? TargetTransform;
    public Probe? Other;
    public List<GameObject> Many = new();
    public GameObject[] Arr = Array.Empty<GameObject>();
    public int Value;
    [NonCloned] public int Runtime;
    public readonly List<string> Calls = new();
    protected internal override void Awake() => Calls.Add("Awake");
    protected internal override void OnEnable() => Calls.Add("OnEnable");
    protected internal override void Start() => Calls.Add("Start");
    protected internal override void Update() => Calls.Add("Update");
    protected internal override void OnDisable() => Calls.Add("OnDisable");
    protected internal override void OnDestroy() => Calls.Add("OnDestroy");
}

/// <summary>
/// Offers two routines to be started by name. Again arms itself while Repeats is below 3, so a
/// single Invoke gives three runs, 0.5 apart.
/// </summary>
public class Ticker : Component
{
    public int Fired;
    public int Repeats;
    public readonly List<double> FiredAt = new();
    public void Tick() { Fired++; FiredAt.Add(World.Time.Time); }
    public void Again() { Repeats++; if (Repeats < 3) Invoke(nameof(Again), 0.5f); }
}

public class SceneCoreTests
{
    private static World NewWorld() => new(seed: 7) { ThrowComponentExceptions = true };

    [Fact]
    public void Instantiate_remaps_references_inside_the_copy_and_keeps_outside_ones()
    {
        var w = NewWorld();
        var outside = w.CreateObject("outside");
        var tpl = w.CreateTemplate("zomb1");
        var child = w.CreateTemplatePart("body", tpl.Transform);
        var grand = w.CreateTemplatePart("headik", child.Transform);
        var p = tpl.AddComponent<Probe>();
        var q = grand.AddComponent<Probe>();
        // These references point inside the template, so the copy must swap them for its own
        // parts. Runtime gets 9 only to show that it is not carried over.
        p.Target = grand; p.TargetTransform = child.Transform; p.Other = q; p.Value = 42; p.Runtime = 9;
        p.Many.Add(child); p.Many.Add(outside); p.Arr = new[] { grand, outside };
        // p and q refer to each other, so the references can be completed only once copies of both
        // exist.
        q.Target = outside; q.Other = p;

        var copy = w.Instantiate(tpl, new Vector3(1, 2, 3), Quaternion.Identity);
        var cp = copy.GetComponent<Probe>()!;
        var cchild = copy.Transform.GetChild(0).GameObject;
        var cgrand = cchild.Transform.GetChild(0).GameObject;
        var cq = cgrand.GetComponent<Probe>()!;

        Assert.Equal("zomb1(Clone)", copy.Name);
        Assert.Equal("body", cchild.Name);
        Assert.Same(cgrand, cp.Target);
        Assert.Same(cchild.Transform, cp.TargetTransform);
        Assert.Same(cq, cp.Other);
        Assert.Same(cp, cq.Other);
        Assert.Same(outside, cq.Target);
        // The list mixes an inner and an outer object: the inner one is replaced by its copy, the
        // outer one stays, and the order is kept.
        Assert.Equal(new[] { cchild, outside }, cp.Many);
        // A shared list would let a change in the copy reach the template.
        Assert.NotSame(p.Many, cp.Many);
        Assert.Equal(new[] { cgrand, outside }, cp.Arr);
        Assert.Equal(42, cp.Value);
        // NonCloned leaves the field at its default 0 instead of the template's 9.
        Assert.Equal(0, cp.Runtime);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        // the template itself never ran; the copy did
        Assert.Empty(p.Calls);
        Assert.Equal(new[] { "Awake", "OnEnable" }, cp.Calls);
        Assert.False(copy.IsTemplate);
        Assert.Same(copy, w.Find("zomb1(Clone)"));
        // Templates stay out of searches, so the name without "(Clone)" finds nothing.
        Assert.Null(w.Find("zomb1"));
    }

    [Fact]
    public void Lifecycle_runs_start_once_then_updates_and_respects_activation()
    {
        var w = NewWorld();
        var go = w.CreateObject("a");
        var p = go.AddComponent<Probe>();
        // On an active object Awake and OnEnable run within AddComponent, while Start waits for
        // the first step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
        w.Step();
        w.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update" }, p.Calls);

        p.Calls.Clear();
        go.SetActive(false);
        w.Step();
        go.SetActive(true);
        w.Step();
        // The step taken while inactive adds nothing, and Start does not run a second time after
        // reactivation.
        Assert.Equal(new[] { "OnDisable", "OnEnable", "Update" }, p.Calls);

        // Awake waits until the object is first active
        var hidden = w.CreateObject("hidden");
        hidden.SetActive(false);
        var h = hidden.AddComponent<Probe>();
        w.Step();
        Assert.Empty(h.Calls);
        hidden.SetActive(true);
        w.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, h.Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_step()
    {
        var w = NewWorld();
        var victim = w.CreateObject("victim");
        var vp = victim.AddComponent<Probe>();
        var killer = w.CreateObject("killer").AddComponent<DestroyOnUpdate>();
        killer.Victim = victim;
        w.Step();
        // Recorded in the middle of the step, when the victim was marked but still findable; the
        // checks after it see the state once the step is over.
        Assert.True(killer.StillFoundAfterDestroy);
        Assert.True(victim.IsDestroyed);
        Assert.Null(w.Find("victim"));
        Assert.Contains("OnDestroy", vp.Calls);
        Assert.DoesNotContain(victim, w.Objects);
    }

    private sealed class DestroyOnUpdate : Component
    {
        public GameObject? Victim;
        public bool StillFoundAfterDestroy;
        protected internal override void Update()
        {
            // The pending check keeps a later update from destroying the same object again.
            if (Victim == null || Victim.IsDestroyPending) return;
            World.Destroy(Victim);
            StillFoundAfterDestroy = World.Find("victim") == Victim && !Victim.IsDestroyed;
        }
    }

    [Fact]
    public void Timers_by_name_cancel_rearm_scale_and_end_with_their_object()
    {
        var w = NewWorld();
        var go = w.CreateObject("t");
        var t = go.AddComponent<Ticker>();
        t.Invoke(nameof(Ticker.Tick), 1f);
        Assert.True(t.IsInvoking(nameof(Ticker.Tick)));
        w.Run(0.5f);
        Assert.Equal(0, t.Fired);
        // 0.5 was short of the 1 second delay; 0.5 + 0.6 = 1.1 is past it.
        w.Run(0.6f);
        Assert.Equal(1, t.Fired);
        Assert.False(t.IsInvoking(nameof(Ticker.Tick)));

        t.Invoke(nameof(Ticker.Tick), 0.2f);
        t.CancelInvoke(nameof(Ticker.Tick));
        w.Run(0.5f);
        Assert.Equal(1, t.Fired);

        // a routine that re-arms itself
        t.Invoke(nameof(Ticker.Again), 0.5f);
        // The runs fall due at about 0.5, 1.0 and 1.5, and the third does not arm again, so 2
        // seconds leave room for a wrong fourth one to show.
        w.Run(2f);
        Assert.Equal(3, t.Repeats);

        // time scale stretches scaled delays
        w.Time.TimeScale = 0.5f;
        // At half speed one scaled second takes two unscaled ones. The range around 2 allows for
        // timers firing on whole steps.
        double start = w.Time.UnscaledTime;
        t.Invoke(nameof(Ticker.Tick), 1f);
        w.RunUntil(() => t.Fired == 2, 5f);
        Assert.InRange(w.Time.UnscaledTime - start, 1.95, 2.1);
        w.Time.TimeScale = 1f;

        // ends with the object
        t.Invoke(nameof(Ticker.Tick), 0.1f);
        // The timer is already armed at this point, so Fired staying at 2 shows that it ended with
        // its object.
        w.Destroy(go);
        w.Run(0.5f);
        Assert.Equal(2, t.Fired);

        // unknown routine names are logged, not thrown
        var t2 = w.CreateObject("t2").AddComponent<Ticker>();
        t2.Invoke("NoSuchRoutine", 0.1f);
        // The entry is in the log straight after Invoke, with no step in between, and nothing is
        // thrown even though NewWorld lets component exceptions through.
        Assert.Contains("NoSuchRoutine", string.Join("\n", w.Log.Errors));
    }

    [Fact]
    public void Background_scene_load_reports_progress_and_keeps_persistent_objects()
    {
        var w = NewWorld();
        w.Scenes.Register(0, "menu", wd => wd.CreateObject("Canvas"));
        w.Scenes.Register(1, "1levvv", wd => wd.CreateObject("spawn"));
        w.Scenes.LoadScene(0);
        var net = w.CreateObject("net_manager");
        // The object was created while the menu was active, so without this call it would go the
        // way of Canvas when the next scene replaces it.
        w.DontDestroyOnLoad(net);
        Assert.Equal("menu", w.Scenes.ActiveSceneName);

        var op = w.Scenes.LoadSceneAsync("1levvv")!;
        var seen = new List<float>();
        // Loading advances with the steps. Progress is sampled after each one, so the last sample
        // is taken once the load is done and must be exactly 1.
        while (!op.IsDone) { w.Step(); seen.Add(op.Progress); }
        Assert.True(seen.Count > 3);
        Assert.Contains(seen, p => p > 0 && p < 0.9f);
        Assert.Equal(1f, seen[^1]);
        Assert.Equal("1levvv", w.Scenes.ActiveSceneName);
        Assert.NotNull(w.Find("spawn"));
        Assert.Null(w.Find("Canvas"));
        Assert.Same(net, w.Find("net_manager"));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(350f, 270f, 0f)]
    [InlineData(80f, 190f, 300f)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var w = NewWorld();
        var go = w.CreateObject("e");
        go.Transform.LocalEulerAngles = new Vector3(x, y, z);
        var back = go.Transform.LocalEulerAngles;
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
        // Compares rotations and not the numbers, because several angle triples can describe the
        // same rotation.
        var q1 = go.Transform.LocalRotation;
        var q2 = Mathx.Euler(back);
        Assert.True(Mathx.Angle(q1, q2) < 0.05f, $"{back}");
    }

    [Fact]
    public void Transforms_follow_parents_and_rotate_about_own_or_world_axes()
    {
        var w = NewWorld();
        var parent = w.CreateObject("p");
        var child = w.CreateObject("c", parent.Transform);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Mathx.Euler(0, 90, 0);
        // One unit ahead of a parent that stands at (10, 0, 0) and faces +X, which gives (11, 0,
        // 0) in the world.
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // yaw 90 turns forward (+Z) to +X
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, parent.Transform.Forward);

        // positive pitch looks down
        var head = w.CreateObject("head");
        head.Transform.Rotate(new Vector3(30, 0, 0));
        // Forward.Y is -sin 30 = -0.5, so the limit of -0.4 proves the direction with some slack.
        Assert.True(head.Transform.Forward.Y < -0.4f);
        Assert.Equal(30f, head.Transform.LocalEulerAngles.X, 2);
        head.Transform.Rotate(new Vector3(-40, 0, 0));
        // 30 - 40 = -10, which is reported as 350.
        Assert.Equal(350f, head.Transform.LocalEulerAngles.X, 2);

        // Self vs World: after a roll, a local yaw differs from a world yaw
        var a = w.CreateObject("a"); var b = w.CreateObject("b");
        a.Transform.Rotation = b.Transform.Rotation = Mathx.Euler(0, 0, 90);
        a.Transform.Rotate(new Vector3(0, 90, 0), Space.Self);
        b.Transform.Rotate(new Vector3(0, 90, 0), Space.World);
        // The roll has laid a's own up axis along the world's X axis, so its local yaw swings
        // forward up or down, while b turns sideways.
        Assert.True(Mathx.Angle(a.Transform.Rotation, b.Transform.Rotation) > 10f);
        AssertNear(Vector3.UnitX, b.Transform.Forward);

        // re-parenting keeps the world pose
        var before = child.Transform.Position;
        child.Transform.SetParent(null);
        AssertNear(before, child.Transform.Position);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void Find_sees_active_objects_only_and_tags_and_types_work()
    {
        var w = NewWorld();
        var canvas = w.CreateObject("Canvas");
        var panel = w.CreateObject("Panel", canvas.Transform);
        var b1 = w.CreateObject("Button", panel.Transform);
        var b2 = w.CreateObject("Button", canvas.Transform);
        b1.Tag = "Player"; b2.Tag = "Player";
        b2.AddComponent<Probe>();
        // Two objects are called Button; b1 was made first and also comes first in the hierarchy.
        Assert.Same(b1, w.Find("Button"));
        Assert.Same(b1, w.Find("Canvas/Panel/Button"));
        // A path goes by the names of the parents and so tells the two Buttons apart, with or
        // without a leading slash.
        Assert.Same(b2, w.Find("/Canvas/Button"));
        panel.SetActive(false);
        // Switching off Panel takes b1 out of the search although b1's own state was not touched,
        // which leaves b2.
        Assert.Same(b2, w.Find("Button"));
        Assert.Same(b1, w.FindIncludingInactive("Button"));
        // Both Buttons carry the tag, but b1 is still under the inactive Panel.
        Assert.Single(w.FindGameObjectsWithTag("Player"));
        Assert.NotNull(w.FindObjectOfType<Probe>());
        // Children still lists the inactive Panel, and leaves out b1 because it is a grandchild.
        Assert.Equal(new[] { "Panel", "Button" }, canvas.Transform.Children.Select(c => c.Name));
        Assert.Same(canvas.Transform, b1.Transform.Root);
    }

    [Fact]
    public void Random_integer_draws_exclude_the_upper_bound_and_float_draws_stay_inside_both()
    {
        // Two generators with the same seed must give the same sequence, which the loop checks
        // draw by draw.
        var a = new GameRandom(3); var b = new GameRandom(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = a.Range(0, 5);
            Assert.Equal(v, b.Range(0, 5));
            seen.Add(v);
            // b draws as well and its result is dropped; without that the two generators would be
            // out of step at the next integer.
            float f = a.Range(-2f, 2f); b.Range(-2f, 2f);
            Assert.InRange(f, -2f, 2f);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen.OrderBy(x => x));
        // An empty range gives back its bound instead of failing. A range of width one has a
        // single possible result, checked below at int.MinValue.
        Assert.Equal(7, a.Range(7, 7));
        Assert.Equal(1.5f, a.Range(1.5f, 1.5f));
        Assert.Equal(int.MinValue, a.Range(int.MinValue, int.MinValue + 1));
    }

    [Fact]
    public void Component_exceptions_are_logged_and_play_goes_on()
    {
        // ThrowComponentExceptions is left at its default here, because the test needs the
        // exception to be caught and logged.
        var w = new World();
        w.CreateObject("bad").AddComponent<Throws>();
        var ok = w.CreateObject("ok").AddComponent<Probe>();
        w.Step(); w.Step();
        Assert.Contains(w.Log.Errors, e => e.Contains("Throws.Update") && e.Contains("boom"));
        // ok was added after the throwing component and still gets both updates, so the exception
        // cuts neither the rest of the step nor the next one.
        Assert.Equal(2, ok.Calls.Count(c => c == "Update"));
    }

    [Fact]
    public void Systems_run_in_their_fixed_order_whichever_was_made_first()
    {
        var w = new World();
        var calls = new List<string>();
        var late = new Recorder("late", calls);
        w.AddSystem(late);                       // a system without an order key, added before the engine's own
        // Reading a property is enough to make its system. They are made in a different order from
        // the one expected below, so creation order can't explain the result.
        _ = w.Navigation;
        _ = w.Audio;
        _ = w.Physics;
        _ = w.Render;
        _ = w.Ui;                                // makes the input system as well
        // Added last, but its order 0 puts it ahead of the engine's own systems.
        var early = new Recorder("early", calls, order: 0);
        w.AddSystem(early);
        Assert.Equal(new[] { "early", nameof(InputSystem), nameof(Grimhold.Platform.UI.UiSystem), nameof(RenderSystem),
                nameof(NavigationSystem), nameof(PhysicsSystem), nameof(AudioSystem), "late" },
            w.SystemsInStepOrder.Select(s => s is Recorder r ? r.Name : s.GetType().Name));

        // a system removed in a phase still finishes that phase; one added in it starts with the next
        var added = new Recorder("added", calls);
        early.OnPhase = p => { if (p == StepPhase.Input) { w.RemoveSystem(late); w.AddSystem(added); } };
        w.Step();
        // Only recorders write to calls, so the engine's systems leave no entries between these.
        // In the second phase added has taken the place of late.
        Assert.Equal(new[] { "early:Input", "late:Input", "early:NetworkReceive", "added:NetworkReceive" }, calls.Take(4));
    }

    private sealed class Recorder(string name, List<string> calls, int order = SystemOrder.Default) : IWorldSystem
    {
        public string Name => name;
        public Action<StepPhase>? OnPhase;
        public int StepOrder => order;
        /// <summary>
        /// The call is logged before the hook runs, so the entry for a phase precedes changes the
        /// hook makes to the systems.
        /// </summary>
        public void OnStep(StepPhase phase) { calls.Add($"{name}:{phase}"); OnPhase?.Invoke(phase); }
    }

    private sealed class Throws : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Compares by distance, because rotations computed in floats leave small errors that exact
    /// equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
