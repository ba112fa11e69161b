/*
 * Compares two ways of finding trigger overlaps by running one random script twice, with the
 * RestingTriggers switch off and then on. Run builds a scene of trigger zones, kinematic movers,
 * falling balls, crates and a large plate, makes at most one random change before each of 400
 * steps, and collects the trigger events in one ordered list. The test then requires the two lists
 * to be equal entry by entry. This works only if both runs draw the same random numbers, so
 * nothing in the script may depend on the switch or on the events received.
 */
using System.Numerics;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Physics;

/// <summary>
/// A trigger that has not moved looks only at what overlapped it and at what moved since, instead of searching the
/// whole tree: the events must be exactly those of the full search, whatever moves, appears, changes layer or size.
/// </summary>
public class RestingTriggerTests
{
    private sealed class Log : Component
    {
        /// <summary>
        /// Shared by the logging components of a run, which keeps events of different triggers in
        /// the order they were sent. Without a list the component stays silent.
        /// </summary>
        [NonCloned] public List<string>? Into;
        protected internal override void OnTriggerEnter(Collider other) => Into?.Add($"{Name} enter {other.Name}");
        protected internal override void OnTriggerStay(Collider other) => Into?.Add($"{Name} stay {other.Name}");
        protected internal override void OnTriggerExit(Collider other) => Into?.Add($"{Name} exit {other.Name}");
    }

    /// <summary>
    /// Draws x first and then z, each from -6 up to 6, a small area that makes overlaps frequent.
    /// Adding or reordering draws changes the whole script that follows.
    /// </summary>
    private static Vector3 At(Random r, float y = 0.5f) => new(r.NextSingle() * 12 - 6, y, r.NextSingle() * 12 - 6);

    /// <summary>The same scene and the same script of changes, seeded; returns every trigger event in order.</summary>
    private static List<string> Run(int seed, bool resting)
    {
        var log = new List<string>();
        var w = new World(seed, "resting");
        // The only difference between the two runs.
        w.Physics.RestingTriggers = resting;
        var r = new Random(seed);
        var floor = w.CreateObject("floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 0.2f, 40);
        floor.Transform.Position = new Vector3(0, -0.1f, 0);

        var zones = new List<GameObject>();
        for (int i = 0; i < 14; i++)
        {
            var z = w.CreateObject("zone" + i);
            z.Transform.Position = At(r);
            // Every third zone is a sphere, and every fourth starts on layer 3, so both shapes
            // meet the layer changes in the script.
            Collider c = i % 3 == 0 ? z.AddComponent<SphereCollider>() : z.AddComponent<BoxCollider>();
            if (c is SphereCollider s) s.Radius = 0.5f + r.NextSingle();
            else ((BoxCollider)c).Size = new Vector3(1 + r.NextSingle() * 2, 1, 1 + r.NextSingle() * 2);
            c.IsTrigger = true;
            if (i % 4 == 0) z.Layer = 3;
            z.AddComponent<Log>().Into = log;
            zones.Add(z);
        }
        var movers = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var m = w.CreateObject("mover" + i);
            m.Transform.Position = At(r);
            // A kinematic body with two child boxes 0.8 apart: one part can be inside a zone while
            // the other is outside, disabled or on another layer.
            m.AddComponent<Rigidbody>().IsKinematic = true;
            for (int k = 0; k < 2; k++)
            {
                var part = w.CreateObject($"mover{i}part{k}");
                part.Transform.SetParent(m.Transform, false);
                part.Transform.LocalPosition = new Vector3(k == 0 ? -0.4f : 0.4f, 0, 0);
                part.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
            }
            // Gives the first mover a trigger that travels with its body. The log sits on the
            // body's object, not on the part that holds the trigger.
            if (i == 0) { m.GetComponentInChildren<BoxCollider>()!.IsTrigger = true; m.AddComponent<Log>().Into = log; }
            movers.Add(m);
        }
        var balls = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var b = w.CreateObject("ball" + i);
            // Dropped from 3, 4 and 5 units up, so they enter the zones by falling and not only
            // through the script.
            b.Transform.Position = At(r, 3 + i);
            b.AddComponent<SphereCollider>().Radius = 0.3f;
            b.AddComponent<Rigidbody>();
            balls.Add(b);
        }
        // scenery that is moved now and then (it rides a compound body from then on)
        var crates = new List<GameObject>();
        for (int i = 0; i < 4; i++)
        {
            var c = w.CreateObject("crate" + i);
            c.Transform.Position = At(r);
            c.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            crates.Add(c);
        }

        // a wide plate that is lifted through the zones now and then (wider than the grid files by cell)
        var plate = w.CreateObject("plate");
        // At 30 units it spans the whole area where zones are placed. Lifted to y = 0.5 it cuts
        // through them together, and at -5 it is clear of them.
        plate.AddComponent<BoxCollider>().Size = new Vector3(30, 0.1f, 30);
        plate.Transform.Position = new Vector3(0, -5, 0);

        for (int step = 0; step < 400; step++)
        {
            // Step marks are part of the comparison, so an event that comes one step late counts
            // as a difference.
            log.Add("step " + step);
            // The value 20 has no case, and 17 and 18 often fail their conditions, so some steps
            // pass without a change and leave zones at rest.
            int what = r.Next(21);
            // Drawn on each step, even when the chosen case does not use it.
            var mover = movers[r.Next(movers.Count)];
            switch (what)
            {
                // Six values in 21 lead here, making small shifts of up to 0.4 per axis the usual
                // change. They produce stays and gradual exits, where case 6 jumps to a new place.
                case < 6: mover.Transform.Position += new Vector3(r.NextSingle() - 0.5f, 0, r.NextSingle() - 0.5f) * 0.8f; break;
                case 6: mover.Transform.Position = At(r); break;
                case 7: mover.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(r.NextSingle() * 6, 0, 0); break;
                case 8: crates[r.Next(crates.Count)].Transform.Position = At(r); break;
                // The index relies on a mover having two boxes, and on the lookup returning
                // disabled ones too, or they could not be switched on again.
                case 9: { var c = mover.GetComponentsInChildren<BoxCollider>()[r.Next(2)]; c.Enabled = !c.Enabled; break; }
                case 10: { var z = zones[r.Next(zones.Count)]; z.Layer = z.Layer == 0 ? 3 : 0; break; }
                case 11: mover.GetComponentsInChildren<BoxCollider>()[r.Next(2)].GameObject.Layer = r.Next(2) * 3; break;
                case 12: w.Physics.IgnoreLayerCollision(0, 3, r.Next(2) == 0); break;
                // Zones with a sphere have no BoxCollider and are skipped, which also skips the
                // second draw. Both runs skip alike, so they stay in step.
                case 13: if (zones[r.Next(zones.Count)].GetComponent<BoxCollider>() is { } box) box.Size *= r.Next(2) == 0 ? 1.5f : 1 / 1.5f; break;
                case 14: { var z = zones[r.Next(zones.Count)]; z.SetActive(!z.ActiveSelf); break; }
                case 15: zones[r.Next(zones.Count)].Transform.Position = At(r); break;
                case 16: balls[r.Next(balls.Count)].Transform.Position = At(r, 2); break;
                // Possible only on steps 17, 57, 97 and so on, which keeps the number of movers
                // small.
                case 17 when step % 40 == 17:
                {
                    var copy = w.Instantiate(mover, At(r), Quaternion.Identity);
                    copy.Name = "copy" + step;
                    movers.Add(copy);
                    break;
                }
                case 19: plate.Transform.Position = new Vector3(0, plate.Transform.Position.Y < 0 ? 0.5f : -5, 0); break;
                // Takes the newest mover and never goes below four, so the first one, with its
                // travelling trigger, survives. It leaves the list before it is destroyed, so
                // later steps cannot pick it.
                case 18 when movers.Count > 4: { var gone = movers[^1]; movers.RemoveAt(movers.Count - 1); w.Destroy(gone); break; }
            }
            w.Step();
        }
        return log;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_resting_trigger_hears_the_same_events_as_a_full_search(int seed)
    {
        // The full search is the reference that the resting run is measured against.
        var full = Run(seed, resting: false);
        var resting = Run(seed, resting: true);
        // the script is busy: enters, stays and exits all happen
        Assert.True(full.Count(e => e.Contains(" enter ")) > 30, "enters");
        Assert.True(full.Count(e => e.Contains(" exit ")) > 30, "exits");
        Assert.True(full.Count(e => e.Contains(" stay ")) > 300, "stays");
        // Entries are compared before the totals, so a failure names the first event that differs
        // and the step it belongs to.
        for (int i = 0; i < Math.Min(full.Count, resting.Count); i++)
            Assert.True(full[i] == resting[i], $"event {i}: full search '{full[i]}', resting '{resting[i]}' (after {full.Take(i).LastOrDefault(e => e.StartsWith("step "))})");
        // Catches extra events at the end of the longer list, which the loop does not reach.
        Assert.Equal(full.Count, resting.Count);
    }
}
