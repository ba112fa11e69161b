using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// The step's own walks with many components and timers: 1,000 three-deep objects carrying 3,000 components with a
/// trivial Update and LateUpdate (one in ten switched off), and 2,000 routines re-arming every 0.3 s. Prints the
/// median Update, LateUpdate and timer phases per step, with the caches warm and with them flushed between steps
/// (as when other worlds step in between). `--run update-walk`.
/// </summary>
public sealed class UpdateWalkBench : IRunBench
{
    public string Name => "update-walk";
    public string Description => "Update, LateUpdate and timer phases with 3,000 updating components and 2,000 re-arming timers, warm and cold caches";

    private sealed class Ticker : Component
    {
        [NonCloned] public int Count;
        protected internal override void Update() => Count++;
        protected internal override void LateUpdate() => Count--;
    }

    private sealed class Poll : Component
    {
        [NonCloned] public int Polls;
        [NonCloned] public float Offset;
        protected internal override void Start() => Invoke(nameof(poll), Offset);
        public void poll() { Polls++; Invoke(nameof(poll), 0.3f); }
    }

    public int Run(string[] args)
    {
        var w = new World(1, "update-walk");
        var random = new Random(1);
        for (int i = 0; i < 1000; i++)
        {
            var root = w.CreateObject("r" + i);
            var mid = w.CreateObject("m" + i, root.Transform);
            var leaf = w.CreateObject("l" + i, mid.Transform);
            foreach (var g in new[] { root, mid, leaf })
            {
                var t = g.AddComponent<Ticker>();
                if (random.Next(10) == 0) t.Enabled = false;
            }
            leaf.AddComponent<Poll>().Offset = 0.3f * (2 * i % 997) / 997f;
            mid.AddComponent<Poll>().Offset = 0.3f * ((2 * i + 1) % 997) / 997f;
        }
        w.Run(1f);
        var flush = new byte[32 << 20];
        foreach (bool cold in new[] { false, true })
        {
            var update = new List<double>();
            var late = new List<double>();
            var timers = new List<double>();
            for (int i = 0; i < 600; i++)
            {
                if (cold) for (int k = 0; k < flush.Length; k += 64) flush[k]++;
                var profile = new StepProfile { Callbacks = false };
                w.Profile = profile;
                w.Step();
                w.Profile = null;
                foreach (var (what, type, ms, _, _) in profile.PerStep())
                {
                    if (what != "step") continue;
                    if (type == "Update") update.Add(ms);
                    else if (type == "LateUpdate") late.Add(ms);
                    else if (type == "timers") timers.Add(ms);
                }
            }
            static double Median(List<double> l) { l.Sort(); return l[l.Count / 2]; }
            Console.WriteLine($"update-walk caches={(cold ? "cold" : "warm")} update_ms={Median(update):F4} late_update_ms={Median(late):F4} timers_ms={Median(timers):F4}");
        }
        return 0;
    }
}
