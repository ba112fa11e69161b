using System.Diagnostics;
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// A bot match in each mode: `--run mode-soak [--minutes N] [--scene NAME]`: the host and three clients, every
/// player real, walking to a random spot of the level every second and shooting the nearest monster it sees
/// (through its own controller, as a player would), for N simulated minutes (10 by default). Prints per scene the
/// errors logged on any machine, the largest object count, and how many of the host's monsters and pick-ups
/// every client has.
/// </summary>
public sealed class ModeSoak : IRunBench
{
    public string Name => "mode-soak";
    public string Description => "bot matches in the wave, maze, PvP and defence modes: errors, object counts, replication";

    public int Run(string[] args)
    {
        float minutes = 10;
        var scenes = new List<string>();
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--minutes" && i + 1 < args.Length) minutes = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--scene" && i + 1 < args.Length) scenes.Add(args[++i]);
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
        if (scenes.Count == 0) scenes.AddRange(new[] { Level1Scene.Name, Level2Scene.Name, Level4Scene.Name, Level5Scene.Name });
        int bad = 0;
        foreach (var s in scenes) bad += Soak(s, minutes);
        return bad == 0 ? 0 : 1;
    }

    private static int Soak(string scene, float minutes)
    {
        var clock = Stopwatch.StartNew();
        using var m = SimulatedMatch.Start(3, (w, _) => GameScenes.Register(w),
            new MatchOptions { OnlineScene = scene, Seed = 5, ThrowComponentExceptions = false },
            go => go.AddComponent<Grimhold.Game.Session.NetworkManager_Custom>());
        m.RunUntil(() => m.All.All(w => Own(w) != null), 5);
        float size = scene == Level4Scene.Name ? 27 : scene == Level1Scene.Name ? 37 : scene == Level5Scene.Name ? 62 : 90;
        int k = 0;
        foreach (var w in m.All) Own(w)!.TurnRealPlayer(new Vector3(5 + k++, 1, 5));
        int maxObjects = 0, shots = 0;
        var rnd = new Random(9);
        var goals = new Dictionary<World, Vector3>();
        var walkers = new List<(vesk_controlll_network me, Vector3 goal)>();
        for (int sec = 0; sec < minutes * 60; sec++)
        {
            foreach (var w in m.All)
            {
                var me = Own(w);
                if (me == null || !me.GameObject.IsAlive) continue;
                if (me.spectator_noww) { me.TurnRealPlayer(new Vector3(5 + rnd.Next(3), 1, 5 + rnd.Next(3))); continue; }
                if (!goals.TryGetValue(w, out var goal) || Vector3.Distance(goal, me.Transform.Position with { Y = 1 }) < 1.5f)
                    goals[w] = goal = new Vector3(3 + (float)rnd.NextDouble() * (size - 3), 1, 3 + (float)rnd.NextDouble() * (size - 3));
                walkers.Add((me, goal));
                var target = w.Objects.Where(o => o.IsAlive && o.Transform.Parent == null && o.Tag == "Untagged"
                        && o.GetComponent<NetworkIdentity>() != null && o.GetComponentInChildren<povredit>() is { vipolnen: false })
                    .OrderBy(o => Vector3.Distance(o.Transform.Position, me.Transform.Position)).FirstOrDefault();
                if (target != null && Vector3.Distance(target.Transform.Position, me.Transform.Position) < 25f)
                {
                    me.CallCmd_get_damag_to_chast(target, "headik", me.GameObject, 20, target.Transform.Position + new Vector3(0, 1.6f, 0), 1);
                    shots++;
                }
            }
            // walk there at 4 m/s, as the player's own machine would report it
            for (int q = 0; q < 4; q++)
            {
                foreach (var (me, goal) in walkers)
                {
                    if (!me.GameObject.IsAlive) continue;
                    var p = me.Transform.Position;
                    var d = goal with { Y = p.Y } - p;
                    if (d.Length() > 1f) d = Vector3.Normalize(d);
                    me.Transform.Position = p + d;
                }
                m.Run(0.25f);
            }
            walkers.Clear();
            maxObjects = Math.Max(maxObjects, m.All.Max(w => w.Objects.Count));
        }
        var hostIds = m.Host.Objects.Where(o => o.IsAlive && o.GetComponent<NetworkIdentity>() is { NetId: > 0 })
            .Select(o => o.GetComponent<NetworkIdentity>()!.NetId).ToList();
        int missing = m.Clients.Sum(c => hostIds.Count(id => c.Network.FindObject(id) == null));
        var errors = m.All.SelectMany(w => w.Log.Errors.Select(e => w.Log.Prefix + ": " + e)).ToList();
        int refused = m.All.Sum(w => w.Log.Lines.Count(l => l.Text.Contains("refused")));
        int monsters = m.Host.Find("spawn")?.Transform.ChildCount ?? 0;
        var healths = string.Join(",", m.Host.Find("spawn")?.Transform.Children.Select(c => c.GameObject.GetComponentInChildren<povredit>()?.zdorvrag ?? -1) ?? Array.Empty<int>());
        var mode = m.Host.Find("spawn")?.GetComponent<Grimhold.Game.Missions.wave_mode>();
        Console.WriteLine($"{scene}: {minutes} min simulated in {clock.Elapsed.TotalSeconds:F0} s; errors {errors.Count}; max objects per world {maxObjects}; "
            + $"monsters alive {monsters} (health {healths}); wave {mode?.wave_number.ToString() ?? "-"}; shots {shots} (refused {refused}); host networked objects {hostIds.Count}, missing on clients {missing}");
        foreach (var e in errors.Distinct().Take(10)) Console.WriteLine("  " + e);
        return errors.Count == 0 && missing == 0 ? 0 : 1;
    }

    private static vesk_controlll_network? Own(World w) => w.FindObjectsOfType<vesk_controlll_network>().FirstOrDefault(p => p.IsLocalPlayer);
}
