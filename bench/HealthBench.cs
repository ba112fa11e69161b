/*
 * Measures a host's step time, traffic and allocation in a maze match whose four worlds are
 * stepped by hand on one thread. Run starts the match, spawns the monsters and lets it settle for
 * two simulated seconds, then calls the local function Phase three times: a discarded warm-up, an
 * idle pass and a firing pass. Phase issues the shots, steps each world in turn and returns
 * averages from its own start and end readings. The match, stopwatch and random generator are
 * shared, so each phase continues from the state the previous one left.
 */
using System.Diagnostics;
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// What combat costs on the maze: a host and three clients, 60 standing monsters with their health and parts,
/// first nobody shooting, then all four players firing automatics (a hit every 0.1 s each, on heads, limbs and
/// bodies). The host's own step time is measured alone; bytes are the frames the host sends each client and
/// each client sends the host.
/// </summary>
public sealed class HealthBench : IRunBench
{
    public string Name => "combat-health";
    public string Description => "host step time and bytes/s per player: 60 monsters, four players firing automatics";

    public int Run(string[] args)
    {
        // The first argument is the simulated length of a phase; when it doesn't parse, as when
        // "--profile" comes first, the length is 20 seconds.
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 20f;
        using var m = MazeMatch.StartWithPlayers(3);

        // they stand and take every hit: the bench measures steady shooting, not dying
        var monsters = MazeMatch.SpawnMonsters(m, 60, withKnight: false).Select(o => o.GetComponent<NetworkIdentity>()!.NetId).ToList();
        m.Run(2f);
        Console.WriteLine($"host and 3 clients on the maze, {monsters.Count} monsters, {seconds:F0} simulated s per phase");

        // Kept in the order of m.All, because the firing loop pairs players[p] with the world at
        // the same index. Single throws unless a world has exactly one local player.
        var players = m.All.Select(w => w.FindObjectsOfType<vesk_controlll_network>().Single(p => p.IsLocalPlayer)).ToList();
        // The empty entry selects the whole-body command, so about one shot in six names no part.
        string[] parts = { "headik", "leftarmik", "rightlegig", "", "leftnoga", "rightruka" };
        var clock = new Stopwatch();
        var rng = new Random(7);

        bool profiled = args.Contains("--profile"); // the host's allocating entries while firing
        (double ms, double down, double up, double alloc) Phase(bool firing, StepProfile? profile = null)
        {
            long alloc = 0;
            m.Host.Profile = profile;
            var conns = m.Host.Network.Connections.Values.Where(c => !c.IsLocal).ToList();
            long down0 = conns.Sum(c => c.BytesSent);
            long up0 = m.Clients.Sum(c => c.Network.ConnectionToServer!.BytesSent);
            clock.Reset();
            // Sixty steps make one simulated second: 20 s gives 1200 steps, and firing on every
            // sixth is 200 volleys, or up to 800 shots from four players.
            int steps = (int)(seconds * 60);
            for (int i = 0; i < steps; i++)
            {
                if (firing && i % 6 == 0)
                    for (int p = 0; p < players.Count; p++)
                    {
                        var w = m.All.ElementAt(p);
                        // The id is resolved in the shooter's own world, which holds its own
                        // object for that monster; a monster no longer found there costs the
                        // player this shot.
                        var target = w.Network.FindObject(monsters[rng.Next(monsters.Count)]);
                        if (target == null) continue;
                        var me = players[p];
                        string part = parts[rng.Next(parts.Length)];
                        me.CallCmd_i_sdelal_vistrel(me.GameObject);
                        if (part.Length == 0) me.CallCmd_get_damag_to_monster(target, me.GameObject, 35, target.Transform.Position, 1);
                        else me.CallCmd_get_damag_to_chast(target, part, me.GameObject, 35, target.Transform.Position, 1);
                    }
                foreach (var w in m.All.ToList())
                {
                    // Subtracting the counter here and adding it back after the step sums the
                    // host's allocation only. The clock runs strictly inside the two readings, so
                    // they are not timed.
                    if (w == m.Host) { alloc -= GC.GetAllocatedBytesForCurrentThread(); clock.Start(); }
                    w.Step();
                    if (w == m.Host) { clock.Stop(); alloc += GC.GetAllocatedBytesForCurrentThread(); }
                }
            }
            // Byte counters are cumulative, hence the subtraction; dividing by simulated seconds
            // and client count makes 600,000 bytes over 20 s to 3 clients 10,000 B/s each.
            double down = (conns.Sum(c => c.BytesSent) - down0) / (double)seconds / conns.Count;
            double up = (m.Clients.Sum(c => c.Network.ConnectionToServer!.BytesSent) - up0) / (double)seconds / m.Clients.Count;
            m.Host.Profile = null;
            return (clock.Elapsed.TotalMilliseconds / steps, down, up, alloc / (double)steps);
        }

        Phase(true); // warm-up
        var idle = Phase(false);
        var profile = profiled ? new StepProfile() : null;
        var fire = Phase(true, profile);
        Console.WriteLine($"idle   : host step {idle.ms,7:F3} ms, host → each client {idle.down,9:F0} B/s, each client → host {idle.up,8:F0} B/s, host alloc {idle.alloc,7:F0} B/step");
        Console.WriteLine($"firing : host step {fire.ms,7:F3} ms, host → each client {fire.down,9:F0} B/s, each client → host {fire.up,8:F0} B/s, host alloc {fire.alloc,7:F0} B/step");
        Console.WriteLine($"firing / idle: host step {fire.ms / idle.ms:F2}x; the host step is {fire.ms / (1000.0 / 60):P1} of a 60 Hz frame");
        if (profile != null)
            foreach (var (what, type, _, calls, b) in profile.PerStep().Where(e => e.bytes > 0).OrderByDescending(e => e.bytes).Take(30))
                Console.WriteLine($"    {b,9:F2} B/step {calls,8:F2} calls/step  {what} {type}");
        return 0;
    }
}
