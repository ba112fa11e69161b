using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// Garbage made by the host's step with monsters chasing four players on the maze (the monsters bench's match):
/// bytes per step and gen2 collections over the window, then every system phase, callback and timer routine that
/// allocated (and each message run), the most bytes first.
/// `--run monster-alloc [COUNT] [SECONDS] [WARM-UP SECONDS] [udp] [client]`: udp runs the same match over
/// LiteNetLib on loopback; client counts and profiles the first client's step instead of the host's.
/// </summary>
public sealed class MonsterAllocBench : IRunBench
{
    public string Name => "monster-alloc";
    public string Description => "bytes allocated per host step with N monsters chasing 4 players, and what allocated them";

    public int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 60;
        float seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10f;
        bool udp = args.Contains("udp");
        using var m = MazeMatch.StartWithPlayers(3, realSockets: udp);
        MazeMatch.PlayersUndying(m);
        long spawn0 = GC.GetAllocatedBytesForCurrentThread();
        MazeMatch.SpawnMonsters(m, count);
        Console.WriteLine($"monster-alloc spawn_bytes_per_monster={(GC.GetAllocatedBytesForCurrentThread() - spawn0) / Math.Max(1, count)} (copy of the template, physics and network spawn on the host)");
        // a third argument: seconds of play before the window (the monsters bench's spread phase starts after 2)
        float warm = args.Length > 2 && float.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var ws) ? ws : 3f;
        m.Run(Math.Max(0f, warm - 1f));
        int steps = (int)(seconds * 60);
        // "client": the first client's step is the one counted and profiled instead of the host's
        var measured = args.Contains("client") ? m.Clients[0] : m.Host;
        var profile = new StepProfile();
        // a first pass only to meet every entry once: the profile's own table grows then, not in the measured pass
        measured.Profile = profile;
        m.Run(1f);
        profile.Clear();
        long bytes = 0;
        int allocating = 0;
        int gen2 = GC.CollectionCount(2);
        for (int i = 0; i < steps; i++)
        {
            foreach (var w in m.All)
            {
                if (w != measured) { w.Step(); if (udp) Thread.Sleep(0); continue; }
                long before = GC.GetAllocatedBytesForCurrentThread();
                w.Step();
                long b = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += b;
                if (b > 0) allocating++;
            }
        }
        gen2 = GC.CollectionCount(2) - gen2;
        measured.Profile = null;
        Console.WriteLine($"monster-alloc monsters={count} players=4 {(udp ? "udp" : "memory")} {(measured == m.Host ? "host" : "client")} alloc_bytes_per_step={(double)bytes / steps:F1} steps_allocating={allocating} of {steps} gen2_collections={gen2} (profiled)");
        foreach (var (what, type, _, calls, b) in profile.PerStep().Where(e => e.bytes > 0).OrderByDescending(e => e.bytes))
            Console.WriteLine($"    {b,9:F2} B/step {calls,8:F2} calls/step  {what} {type}");
        return 0;
    }
}
