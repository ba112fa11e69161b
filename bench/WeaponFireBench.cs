/*
 * Runs a sustained firefight in four linked worlds and checks whether its cost grows over time.
 * Setup and BuildLevel give each world the same floor and wall, then Run waits for the players,
 * arms one per world and pulls the triggers. The main loop works in slices of 600 steps, timing
 * only the match step and counting live objects after each slice. Comparing the last slice with
 * the first shows drift: a ratio near 1 means flat. Ammunition counters double as the shot
 * counter, so the starting stock and the later subtraction must agree.
 */
using System.Diagnostics;
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// Four players (a host and three clients) fire automatics at a wall for 60 s: every shot is a command, a
/// remote-shot RPC and a ricochet on every machine. Prints the step time and the number of objects in every
/// ten-second slice; both should stay flat (effects remove themselves, nothing piles up).
/// `--run weapon-fire [--seconds N]`.
/// </summary>
public sealed class WeaponFireBench : IRunBench
{
    public string Name => "weapon-fire";
    public string Description => "four players firing automatics at a wall: step time and object count over a minute";

    private const string Level = "level";
    /// <summary>
    /// Indexed by the position of a world in the match, so it needs one entry for each of the four.
    /// </summary>
    private static readonly string[] Guns = { WeaponKinds.Ak, WeaponKinds.Ump, WeaponKinds.MachineGun, WeaponKinds.Ak };

    private static void Setup(World w, NetworkManager m)
    {
        w.Scenes.Register(0, "menu", _ => { });
        w.Scenes.Register(1, Level, BuildLevel);
        m.PlayerTemplate = PlayerTemplate.Build(w);
    }

    /// <summary>
    /// Runs when a world loads the level scene. The on-screen controls are built but switched off,
    /// as the guns are fired from code.
    /// </summary>
    private static void BuildLevel(World w)
    {
        var canvas = LevelCanvas.Build(w, new LevelHudOptions { LevelTunes = Array.Empty<string>(), MinimapCentre = null });
        OnScreenControls.Build(w, canvas).SetActive(false);
        var floor = w.CreateObject("pol");
        // The box is 0.5 thick and centred at -0.25, which puts the walking surface at y = 0.
        floor.Transform.Position = new Vector3(0, -0.25f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(200, 0.5f, 200) });
        var wall = w.CreateObject("wall2");
        // Spans x from -20 to 20 and y from 0 to 5, with its near face at z = 14.75, so it is wide
        // enough for all four shooters standing at z = 0.
        wall.Transform.Position = new Vector3(0, 2.5f, 15);
        wall.AddComponent(new BoxCollider { Size = new Vector3(40, 5, 0.5f) });
    }

    public int Run(string[] args)
    {
        float seconds = 60;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);

        using var m = SimulatedMatch.Start(3, Setup, new MatchOptions { OnlineScene = Level, OfflineScene = "menu" });
        foreach (var w in m.All) m.ManagerOf(w).AddPlayer();
        // The set-up below looks up a local player in every world with Single, which throws if
        // there is none; hence the early exit with code 1.
        if (!m.RunUntil(() => m.All.All(w => w.FindObjectsOfType<vesk_controlll_network>().Count == 4), 10f)) { Console.Error.WriteLine("players did not appear"); return 1; }
        m.Run(0.5f);

        var shooters = new List<weapon_params>();
        int k = 0;
        foreach (var w in m.All)
        {
            var me = w.FindObjectsOfType<vesk_controlll_network>().Single(p => p.IsLocalPlayer);
            // Places the players 4 apart at x = -6, -2, 2 and 6.
            me.TurnRealPlayer(new Vector3(-6 + 4 * k, 0, 0));
            me.Transform.Rotation = Quaternion.Identity;
            var inv = me.GetComponent<inventar>()!;
            // Both ammunition counters get the same stock, so whichever one the gun's calibre
            // uses, the shots fired can be worked out as 1,000,000 minus what is left.
            inv.patrpist = inv.patrpulem = 1_000_000;
            // First throws if the inventory has no weapon of that name.
            var entry = inv.weapons_massivee.First(t => t!.Name == Guns[k])!;
            var gun = w.Instantiate(entry, inv.mesto_for_orug!.Transform);
            gun.Transform.LocalPosition = Vector3.Zero;
            gun.Transform.LocalRotation = Quaternion.Identity;
            inv.orugnow = gun;
            // The gun was put in hand directly in this world only, so the command passes its full
            // name to the network side.
            me.CallCmd_ihave_this_weap_for_animati(me.GameObject, gun.GetComponent<weapon_params>()!.fullname, 1);
            shooters.Add(gun.GetComponent<weapon_params>()!);
            k++;
        }
        m.Run(2f);

        int shots = 0;
        foreach (var wp in shooters) wp.shoooot_weapon();
        Console.WriteLine($"{"slice",-8} {"step ms (4 worlds)",18} {"max ms",8} {"objects",8} {"effects",8} {"shots",7}");
        var firstSlice = (mean: 0.0, objects: 0);
        var lastSlice = (mean: 0.0, objects: 0);
        // A started slice is run in full: 25 seconds gives 3 slices, so 30 simulated seconds.
        int slices = (int)Math.Ceiling(seconds / 10f);
        var sw = new Stopwatch();
        for (int s = 0; s < slices; s++)
        {
            double total = 0, max = 0;
            // Ten simulated seconds at 60 steps a second, matching the slice labels printed below.
            int steps = 600;
            for (int i = 0; i < steps; i++)
            {
                // a reload ends the burst: press again, as a player holding the trigger would
                foreach (var wp in shooters)
                    if (wp.pula_v_stvole && !wp.IsInvoking(nameof(weapon_params.skorost_strelbi)))
                    {
                        // Reached only with a round in the barrel and no shot timer pending, so a
                        // gun in mid-burst is left alone. The trigger is released before it is
                        // pressed again.
                        wp.kurok_off();
                        wp.shoooot_weapon();
                    }
                // Restarted after the trigger handling, so the time covers just the step of all
                // four worlds.
                sw.Restart();
                m.Step();
                double ms = sw.Elapsed.TotalMilliseconds;
                total += ms;
                max = Math.Max(max, ms);
            }
            // Destroyed objects can still be in the list, so they are filtered out to count live
            // ones.
            int objects = m.All.Sum(w => w.Objects.Count(o => !o.IsDestroyed));
            int effects = m.All.Sum(w => w.Objects.Count(o => !o.IsDestroyed && o.Name == WeaponKinds.Ricochet + "(Clone)"));
            // A running total since the start, not a figure for the slice: four guns with 999,900
            // rounds left each give 400.
            shots = shooters.Sum(wp => 1_000_000 - Calibre.Counter(wp.player_peremennaya!.GetComponent<inventar>()!, wp.kalibur));
            double mean = total / steps;
            if (s == 0) firstSlice = (mean, objects);
            // Overwritten each time, so it ends as the final slice; with a single slice both
            // ratios come out as 1.
            lastSlice = (mean, objects);
            Console.WriteLine($"{(s * 10) + "-" + (s * 10 + 10) + " s",-8} {mean,18:F3} {max,8:F2} {objects,8} {effects,8} {shots,7}");
        }
        int ricochets = m.All.Sum(w => w.Objects.Count(o => !o.IsDestroyed && o.Name == WeaponKinds.Ricochet + "(Clone)"));
        Console.WriteLine($"last/first slice: step time x{lastSlice.mean / firstSlice.mean:F2}, objects x{(double)lastSlice.objects / firstSlice.objects:F2}; ricochets alive now {ricochets}; {shots} shots booked");
        return 0;
    }
}
