/*
 * Measures traffic by differencing running byte counters around timed phases of a simulated match.
 * Run calls Measure twice, first with in-memory transport and then with real sockets, and each
 * call starts and disposes its own match. Inside Measure, Snapshot reads the counters, and Phase
 * takes one before and one after its loop and divides the difference by the simulated seconds that
 * passed. The idle phase runs first, because its downlink rate is the baseline subtracted from the
 * moving phase.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// What a moving player costs the network: a host and three clients with their player objects, first all
/// standing still, then one client walking in a circle and turning. Bytes are counted at the multiplayer
/// layer (frames as queued) and, over loopback sockets, as LiteNetLib put them on the wire.
/// </summary>
public sealed class TransformSyncBench : IRunBench
{
    public string Name => "transform-sync";
    public string Description => "bytes per second per moving player (player transform sync at 4 Hz)";

    private const string Level = "level";

    /// <summary>
    /// Both scenes are empty, so no level content adds traffic. Their names must match the
    /// OnlineScene and OfflineScene given to the match options.
    /// </summary>
    private static void Setup(World w, NetworkManager m)
    {
        w.Scenes.Register(0, "menu", _ => { });
        w.Scenes.Register(1, Level, _ => { });
        m.PlayerTemplate = PlayerTemplate.Build(w);
    }

    public int Run(string[] args)
    {
        // These figures are fixed text, not measured. The 96.0 divisor in the closing line of
        // Measure repeats them, so change both together.
        Console.WriteLine("payload: uplink 2 commands x 12 bytes x 4/s = 96 B/s; downlink one update of 24 bytes x 4/s = 96 B/s per watcher");
        Measure(realSockets: false, seconds: 60f);
        Measure(realSockets: true, seconds: 30f);
        return 0;
    }

    /// <summary>
    /// Running totals in bytes, meaningful only as the difference of two snapshots. The wire fields
    /// stay 0 when the transport is not a LiteNetTransport.
    /// </summary>
    private sealed record Counts(long Up, long Down, long UpWire, long DownWire);

    private static void Measure(bool realSockets, float seconds)
    {
        using var m = SimulatedMatch.Start(3, Setup, new MatchOptions { OnlineScene = Level, OfflineScene = "menu", RealSockets = realSockets });
        foreach (var w in m.All) m.ManagerOf(w).AddPlayer();
        // Every world must hold all four players before counting; the further 1.5 s keeps the
        // burst of joining out of the idle phase.
        m.RunUntil(() => m.All.All(w => w.FindObjectsOfType<vesk_controlll_network>().Count == 4), 10f);
        m.Run(1.5f);
        var mover = m.Clients[0];
        var me = mover.FindObjectsOfType<vesk_controlll_network>().Single(p => p.IsLocalPlayer);

        Counts Snapshot()
        {
            var up = mover.Network.ConnectionToServer!;
            // The host's own local connection is filtered out, and the second remote one is taken;
            // First throws if fewer than two clients are connected.
            var watcher = m.Host.Network.Connections.Values.Where(c => !c.IsLocal).Skip(1).First();
            return new Counts(up.BytesSent, watcher.BytesSent,
                (mover.Network.ClientTransport as LiteNetTransport)?.WireBytesSent ?? 0,
                (m.Host.Network.ServerTransport as LiteNetTransport)?.WireBytesSent ?? 0);
        }

        double Phase(bool moving)
        {
            var a = Snapshot();
            double t0 = m.Host.Time.UnscaledTime;
            float angle = 0;
            // per simulated second: with sockets the worlds still step 1/60 s at a time, only faster than real time
            while (m.Host.Time.UnscaledTime - t0 < seconds)
            {
                if (moving)
                {
                    // At 60 steps a second this is 1.2 radians, or 6 units along the circle of
                    // radius 5, per second; a lap takes about 314 steps.
                    angle += 0.02f;
                    me.Transform.Position = new Vector3(MathF.Cos(angle) * 5, 0, MathF.Sin(angle) * 5);
                    // Radians become degrees, wrapped below 360: an angle of 7 gives 401.07, so
                    // 41.07.
                    me.Transform.LocalEulerAngles = new Vector3(0, angle * 57.2958f % 360f, 0);
                }
                m.Step();
            }
            double secs = m.Host.Time.UnscaledTime - t0;
            var b = Snapshot();
            string kind = realSockets ? "loopback" : "in memory";
            // The host's wire counter covers its whole transport, hence the division by its three
            // clients; the frame counters belong to single connections.
            Console.WriteLine($"{kind,-9} {(moving ? "moving" : "idle  ")}: uplink {(b.Up - a.Up) / secs,7:F1} B/s frames" +
                (realSockets ? $" ({(b.UpWire - a.UpWire) / secs,7:F1} B/s on the wire)" : "") +
                $", downlink to one watcher {(b.Down - a.Down) / secs,7:F1} B/s frames" +
                (realSockets ? $" (host sends {(b.DownWire - a.DownWire) / secs / 3,7:F1} B/s per client on the wire)" : ""));
            return (b.Down - a.Down) / secs;
        }

        double idle = Phase(false);
        double moving = Phase(true);
        Console.WriteLine($"{(realSockets ? "loopback" : "in memory"),-9} one moving player adds {moving - idle:F1} B/s of frames to each watcher " +
            $"({(moving - idle) / 96.0:F2}x its 96 B/s payload)");
    }
}
