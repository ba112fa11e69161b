using System.Diagnostics.Tracing;
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Bench;

/// <summary>
/// Garbage made by the host's step of a networked maze match: first the host alone with its player standing
/// (idle), then the host and three clients with every player walking in a circle (steady play). Only the
/// host's own step is counted in alloc_bytes_per_step; the clients' steps (outside the host's window) are
/// counted apart, per client, in client_alloc_bytes_per_step. Runs on the in-memory network
/// and, with its own line, over LiteNetLib on loopback. The level's spawner keeps adding monsters meanwhile; the
/// steps that make one are the steps that allocate (steps_allocating), the others allocate nothing.
/// </summary>
public sealed class MazeStepBench : IRunBench
{
    public string Name => "maze-step";
    public string Description => "bytes allocated per host step of a networked maze match (idle host, 4 players walking)";

    private static AllocationTypes? s_types;
    private static bool s_profile;
    // with --collect: a full collection before every host step (outside the count), as in a process that collects
    // often; what the runtime caches only weakly (type and enum names, reflection) must not be made again per step
    private static bool s_collect;

    public int Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 3000;
        using var types = args.Contains("--types") ? new AllocationTypes() : null;
        s_types = types;
        s_profile = args.Contains("--profile");
        s_collect = args.Contains("--collect");
        Measure(0, realSockets: false, steps);
        Measure(0, realSockets: false, steps, spawner: false);
        Measure(3, realSockets: false, steps);
        Measure(3, realSockets: false, steps, spawner: false);
        Measure(3, realSockets: true, Math.Min(steps, 1500));
        Measure(3, realSockets: true, Math.Min(steps, 1500), spawner: false);
        types?.Print();
        return 0;
    }

    /// <summary>With --types: the runtime's allocation samples (one per ~100 KB) by type, to find what allocates.</summary>
    private sealed class AllocationTypes : EventListener
    {
        private readonly Dictionary<string, int> _counts = new();
        public bool Enabled;
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!Enabled || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            if (i < 0) return;
            string t = e.Payload[i]?.ToString() ?? "?";
            lock (_counts) _counts[t] = _counts.GetValueOrDefault(t) + 1;
        }
        public void Print()
        {
            lock (_counts)
                foreach (var kv in _counts.OrderByDescending(k => k.Value).Take(25)) Console.WriteLine($"  {kv.Value,5}  {kv.Key}");
        }
    }

    private static void Measure(int clients, bool realSockets, int steps, bool spawner = true)
    {
        using var m = SimulatedMatch.Start(clients, (w, _) => GameScenes.Register(w),
            new MatchOptions { OnlineScene = MazeLevel.SceneName, RealSockets = realSockets },
            go => go.AddComponent<NetworkManager_Custom>());
        var players = new List<GameObject>();
        foreach (var w in m.All)
        {
            if (!m.RunUntil(() => w.Find("SPECTATOR") != null, 10f)) throw new TimeoutException($"{w.WorldName}: no spectator");
            if (!w.Ui.ClickNow(w.Find("Button_respawn")!)) throw new InvalidOperationException("respawn button did not click");
            if (!m.RunUntil(() => w.Find("MY_PLAYER") != null, 10f)) throw new TimeoutException($"{w.WorldName}: no player");
            players.Add(w.Find("MY_PLAYER")!);
        }
        if (!spawner)
            foreach (var c in m.Host.FindObjectsOfType<Spawn_monstr_multiplay>()) c.CancelInvoke();
        var centres = players.Select(p => p.Transform.Position).ToArray();
        int step = 0;
        void Walk()
        {
            if (clients == 0) return;
            step++;
            for (int i = 0; i < players.Count; i++)
            {
                float a = step * 0.02f + i;
                players[i].Transform.Position = centres[i] + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.5f;
                players[i].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            }
        }
        long clientBytes = 0;
        bool countClients = false;
        void StepClients()
        {
            foreach (var c in m.Clients)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                c.Step();
                if (countClients) clientBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            if (realSockets) Thread.Sleep(1);
        }
        for (int i = 0; i < 600; i++) { Walk(); m.Host.Step(); StepClients(); }
        if (s_types != null) s_types.Enabled = true;
        var profile = s_profile ? new StepProfile() : null;
        m.Host.Profile = profile;
        long bytes = 0;
        int allocating = 0;
        int gen2 = GC.CollectionCount(2);
        countClients = true;
        for (int i = 0; i < steps; i++)
        {
            Walk();
            if (s_collect) GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            m.Host.Step();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += b;
            if (b > 0) allocating++;
            StepClients();
        }
        gen2 = GC.CollectionCount(2) - gen2;
        m.Host.Profile = null;
        if (s_types != null) s_types.Enabled = false;
        string what = (clients == 0 ? "idle host" : $"{clients + 1} players walking") + (spawner ? "" : ", no spawns");
        Console.WriteLine($"maze-step {what,-29} {(realSockets ? "udp" : "memory"),-6} alloc_bytes_per_step={(double)bytes / steps:F1} steps_allocating={allocating} of {steps} gen2_collections={gen2}" +
            (clients > 0 ? $" client_alloc_bytes_per_step={(double)clientBytes / steps / clients:F1}" : ""));
        // with --profile: the entries (system phase, callback, timer routine) that allocated, bytes per step
        if (profile != null)
            foreach (var (entry, type, _, calls, b) in profile.PerStep().Where(e => e.bytes > 0).OrderByDescending(e => e.bytes))
                Console.WriteLine($"    {b,9:F2} B/step {calls,8:F2} calls/step  {entry} {type}");
    }
}
