/*
 * Checks which components World.Step calls, in what order, and what happens when one throws or a
 * profile is attached. In the random test a Director changes the scene as each walk begins and
 * then lists the probes that must still be called; the probes write to one shared list, which is
 * compared with the Director's after the step. The other tests use small fixed scenes and read the
 * call list, the error log and the profile entries.
 */
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Scene;

/// <summary>
/// The Update and LateUpdate walks call exactly the components that are started, enabled and on an active object
/// when their turn comes, in the order they were added, whatever the callbacks before them switched, moved,
/// destroyed or added.
/// </summary>
public class UpdateWalkTests
{
    /// <summary>
    /// Each call is noted as a phase letter and the Id, such as u3 or l3, so one list holds both
    /// walks. Started is set by the probe's own Start, which lets the expectation tell whether that
    /// has run.
    /// </summary>
    private sealed class Probe : Component
    {
        [NonCloned] public List<string> Calls = null!;
        [NonCloned] public int Id;
        [NonCloned] public bool Started;
        [NonCloned] public Probe? Partner; // switched over each time this one is switched off
        protected internal override void Start() => Started = true;
        protected internal override void Update() => Calls.Add("u" + Id);
        protected internal override void LateUpdate() => Calls.Add("l" + Id);
        protected internal override void OnDisable() { if (Partner is { IsDestroyed: false } p) p.Enabled = !p.Enabled; }
    }

    /// <summary>Added first, so its callbacks run first: shakes the others up, then notes who must run after it.</summary>
    private sealed class Director : Component
    {
        [NonCloned] public Action<string>? Shake;
        [NonCloned] public Func<List<string>>? Expected;
        [NonCloned] public List<string> ExpectedUpdate = new(), ExpectedLate = new();
        /// <summary>
        /// Shake must come first: it sets the phase letter and the snapshot that Expected reads,
        /// and the list has to describe the scene after the changes. Probe updates only write to
        /// the call list, so that state still holds when their turns come.
        /// </summary>
        protected internal override void Update() { Shake!("u"); ExpectedUpdate = Expected!(); }
        protected internal override void LateUpdate() { Shake!("l"); ExpectedLate = Expected!(); }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Each_walk_calls_exactly_the_started_components_on_and_enabled_at_their_turn_in_the_order_added(int seed)
    {
        var w = new World(seed, "walk") { ThrowComponentExceptions = true };
        var rng = new Random(seed);
        var calls = new List<string>();
        // Kept out of the objects list, so no random change can switch off, move or destroy the
        // object that drives the test.
        var director = w.CreateObject("director").AddComponent<Director>();
        var objects = new List<GameObject>();
        var probes = new List<Probe>();
        for (int i = 0; i < 6; i++)
            objects.Add(w.CreateObject("o" + i, i > 0 && rng.Next(2) == 0 ? objects[rng.Next(i)].Transform : null));

        Probe AddProbe(GameObject on)
        {
            var p = on.AddComponent<Probe>();
            p.Calls = calls;
            p.Id = probes.Count;
            // The partner is picked before this probe joins the list, so it always has a lower Id.
            // Switching off can therefore cascade, say from 5 to 2 to 0, but never loop.
            if (probes.Count > 0 && rng.Next(3) == 0) p.Partner = probes[rng.Next(probes.Count)];
            probes.Add(p);
            return p;
        }
        for (int i = 0; i < 14; i++) AddProbe(objects[rng.Next(objects.Count)]);

        // before the walk began: what it may call (a component added during the walk waits for the next step)
        var before = new HashSet<Probe>();
        string phase = "";
        int skipped = 0, ran = 0;
        director.Expected = () =>
        {
            var list = new List<string>();
            foreach (var p in probes)
            {
                // Probes added during this shake are not in the snapshot and count neither as
                // expected nor as skipped.
                if (!before.Contains(p) || p.IsDestroyed) continue;
                if (p.Started && p.IsActiveAndEnabled) list.Add(phase + p.Id);
                else skipped++;
            }
            return list;
        };
        director.Shake = which =>
        {
            phase = which;
            // Taken before any change. A probe added in the update shake is thus in the late
            // walk's snapshot, where its Started flag decides whether a call is due.
            before = new HashSet<Probe>(probes);
            for (int k = rng.Next(1, 5); k > 0; k--)
            {
                // Worked out anew for each change, since the one before may have destroyed or
                // added objects. The probes list never shrinks, so the probe picked next may
                // already be destroyed.
                var live = objects.Where(o => o.IsAlive).ToList();
                var probe = probes[rng.Next(probes.Count)];
                switch (rng.Next(7))
                {
                    case 0: if (live.Count > 0) { var o = live[rng.Next(live.Count)]; o.SetActive(!o.ActiveSelf); } break;
                    case 1: if (!probe.IsDestroyed) probe.Enabled = !probe.Enabled; break;
                    case 2:
                        if (live.Count > 1)
                        {
                            var child = live[rng.Next(live.Count)];
                            var parent = live[rng.Next(live.Count)];
                            // A parent that is the child itself or lies below it is refused, as
                            // that would make a cycle.
                            if (parent != child && !parent.Transform.IsChildOf(child.Transform)) child.Transform.SetParent(rng.Next(4) == 0 ? null : parent.Transform);
                        }
                        break;
                    case 3: w.Destroy(probe); break;
                    // Destroying whole objects is kept rare and needs more than four alive, so the
                    // scene does not run empty early on.
                    case 4: if (live.Count > 4 && rng.Next(4) == 0) w.Destroy(live[rng.Next(live.Count)]); break;
                    case 5: if (live.Count > 0) AddProbe(live[rng.Next(live.Count)]); break;
                    default:
                        objects.Add(w.CreateObject("o" + objects.Count, live.Count > 0 && rng.Next(3) > 0 ? live[rng.Next(live.Count)].Transform : null));
                        break;
                }
            }
        };

        for (int step = 0; step < 120; step++)
        {
            calls.Clear();
            w.Step();
            // Splits at the first entry that is not an update: u0, u2, l0 gives two updates and
            // one late call. An update arriving after a late call would land in the second list
            // and fail the comparison.
            var update = calls.TakeWhile(c => c[0] == 'u').ToList();
            var late = calls.Skip(update.Count).ToList();
            Assert.Equal(director.ExpectedUpdate, update);
            Assert.Equal(director.ExpectedLate, late);
            ran += calls.Count;
        }
        // the scripts did reach the cases: many calls, many components passed over, some destroyed
        Assert.True(ran > 300, $"{ran} calls");
        Assert.True(skipped > 100, $"{skipped} passed over");
        Assert.Contains(probes, p => p.IsDestroyed);
    }

    private sealed class Thrower : Component
    {
        [NonCloned] public List<string> Calls = null!;
        protected internal override void Update() { Calls.Add("throw"); throw new InvalidOperationException("boom"); }
    }

    private sealed class After : Component
    {
        [NonCloned] public List<string> Calls = null!;
        protected internal override void Update() => Calls.Add("after");
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_walk_goes_on_with_and_without_a_profile()
    {
        foreach (var profile in new StepProfile?[] { null, new StepProfile(), new StepProfile { Callbacks = false } })
        {
            // ThrowComponentExceptions is not set here, unlike in the random test, because the
            // exception must end up in the log and not leave Step.
            var w = new World(1, "walk") { Profile = profile };
            var calls = new List<string>();
            w.CreateObject("a").AddComponent<Thrower>().Calls = calls;
            w.CreateObject("b").AddComponent<After>().Calls = calls;
            w.Step();
            w.Step();
            Assert.Equal(new[] { "throw", "after", "throw", "after" }, calls);
            // One error for each of the two steps: a component that throws is called again in the
            // next step.
            Assert.Equal(2, w.Log.Errors.Count(e => e.Contains("Thrower.Update on a")));
        }
    }

    [Fact]
    public void A_profile_without_callbacks_times_the_phases_but_no_callback_on_its_own()
    {
        var w = new World(1, "walk");
        var calls = new List<string>();
        w.CreateObject("b").AddComponent<After>().Calls = calls;
        var phases = new StepProfile { Callbacks = false };
        w.Profile = phases;
        w.Run(0.1f);
        // Phase entries have "step" as what and the phase name as type; callback entries have the
        // callback's name as what and the component's type name as type.
        Assert.Contains(phases.PerStep(), e => e.what == "step" && e.type == "Update");
        Assert.DoesNotContain(phases.PerStep(), e => e.what == "Update");
        // The same world with a default profile does list the callback, so its absence above comes
        // from the setting and not from a component that never ran.
        var full = new StepProfile();
        w.Profile = full;
        w.Run(0.1f);
        Assert.Contains(full.PerStep(), e => e.what == "Update" && e.type == nameof(After));
    }
}
