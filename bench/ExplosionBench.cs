/*
 * Times a mass barrel blast across a host and two clients, and separately drives one windowed host
 * through four staged pictures. The timed run depends on its order: players and barrels exist on
 * all machines, monsters are placed, one barrel warms the code up, and a quiet second is sampled
 * before the blast second it is compared with. In the picture run, local functions capture the
 * world, the player and the chosen direction, so the player is respawned and turned before they
 * are used. One world carries over between pictures, with undrawn steps after the explosion and
 * the axe.
 */
using System.Diagnostics;
using System.Numerics;
using Grimhold.Game.Combat.Explosives;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;

namespace Grimhold.Bench;

/// <summary>
/// Every barrel of a maze set off at once: a host and two clients, 30 monsters standing among the barrels. The
/// worst host step and the worst whole frame (host and clients) in the second after, against the median of a
/// quiet second before, and the overlap queries the blasts and their pushes made.
/// </summary>
public sealed class ExplosionBench : IRunBench
{
    public string Name => "barrel-chain";
    public string Description => "all 25 maze barrels at once: worst frame and host step against a quiet second, overlap queries [--no-effects]";

    /// <summary>
    /// The exact match on the "(Clone)" name takes in instantiated barrels and leaves out a
    /// template, whose name lacks the suffix. The result is a fresh list for one world, so each
    /// machine has to be asked separately.
    /// </summary>
    private static List<GameObject> Barrels(World w) =>
        w.FindObjectsOfType<Explos_objects>().Where(e => e.Name == MazeTemplates.BarrelName + "(Clone)").Select(e => e.GameObject).ToList();

    public int Run(string[] args)
    {
        bool plain = args.Contains("--no-effects");
        using var m = MazeMatch.Start(2);
        foreach (var w in m.All) m.ManagerOf(w).AddPlayer();
        // Three players are the host's own and one for each client, and each world has to see all
        // three before the setup goes on.
        m.RunUntil(() => m.All.All(w => w.FindObjectsOfType<vesk_controlll_network>().Count == 3), 10f);
        // The blast is triggered from the host's list but counted on each machine, so the clients
        // must have their barrels too.
        m.RunUntil(() => m.All.All(w => Barrels(w).Count >= 25), 20f);
        // Stops the spawner's scheduled calls, which would otherwise add monsters and uneven load
        // while the clocks run.
        m.Host.Find(MazeLevel.SpawnerName)?.GetComponent<Spawn_monstr_multiplay>()?.CancelInvoke();
        var barrels = Barrels(m.Host);
        var kinds = MonsterTemplates.Zombies(m.Host).ToList();
        // Both lists are walked with a modulo, so 30 monsters fit any barrel count: with 25
        // barrels, monsters 25 to 29 stand beside barrels 0 to 4 again.
        for (int i = 0; i < 30; i++)
        {
            var b = barrels[i % barrels.Count].Transform.Position;
            var monster = m.Host.Instantiate(kinds[i % kinds.Count], new Vector3(b.X + 1.2f, 1f, b.Z), Quaternion.Identity);
            // Set before Network.Spawn, so the value is in place when the monster goes onto the
            // network. A kind whose body lacks povredit would stop the bench here with a null
            // reference.
            vesk_controlll_network.BodyOf(monster)!.GetComponent<povredit>()!.zdorvrag = 1_000_000_000;
            m.Host.Network.Spawn(monster);
        }
        m.Run(3f);
        Console.WriteLine($"host and 2 clients on the maze: {barrels.Count} barrels, 30 monsters beside them");

        var host = new Stopwatch();
        var frame = new Stopwatch();
        (List<double> hostMs, List<double> frameMs) Second()
        {
            var h = new List<double>();
            var f = new List<double>();
            for (int i = 0; i < 60; i++)
            {
                // The frame clock starts before the host clock and stops after the clients, so the
                // frame time contains the host step plus both client steps, run one after another
                // on this thread.
                frame.Restart();
                host.Restart();
                m.Host.Step();
                host.Stop();
                foreach (var c in m.Clients) c.Step();
                frame.Stop();
                h.Add(host.Elapsed.TotalMilliseconds);
                f.Add(frame.Elapsed.TotalMilliseconds);
            }
            return (h, f);
        }

        // Single throws unless exactly one player on the host is local, so the RPC calls below
        // have one definite sender.
        var via = m.Host.FindObjectsOfType<vesk_controlll_network>().Single(p => p.IsLocalPlayer);
        // one barrel first, far from the others' count, so the blast's code and effects are warm
        via.CallRpc_destrui_bochka(barrels[0]);
        // Gives the warm-up blast time to finish, so that its cost doesn't leak into the quiet
        // second.
        m.Run(6f);
        // Skips the warm-up barrel and drops those its blast destroyed or set off. IsAlive is
        // tested first, so GetComponent isn't asked of a dead object.
        barrels = barrels.Skip(1).Where(b => b.IsAlive && !b.GetComponent<Explos_objects>()!.vipolnen).ToList();
        // Done after the warm-up and on all machines, so that both measured seconds run with the
        // same settings.
        if (plain)
            foreach (var w in m.All)
                foreach (var e in w.FindObjectsOfType<Explos_objects>()) { e.vzriv_effect = null; e.ogoni = null; e.krovi = null; }
        var quiet = Second();
        // These calls are made before the clocks in Second start, so the timings cover the steps
        // that follow and not the calls themselves.
        foreach (var b in barrels) via.CallRpc_destrui_bochka(b);
        var blast = Second();
        m.Run(1f);
        // Inactive objects are included so that a barrel switched off after its blast still adds
        // its count.
        int queries = m.All.Sum(w => w.FindObjectsOfType<Explos_objects>(includeInactive: true).Sum(e => e.Queries));
        // The minimum over the machines is reported, so a barrel that went off on the host but not
        // on one client lowers the figure.
        int gone = m.All.Min(w => Barrels(w).Count(b => b.GetComponent<Explos_objects>()!.vipolnen));
        Console.WriteLine($"after a warm-up barrel, {barrels.Count} barrels set off in one frame{(plain ? " (no blast, fire or blood effects)" : "")}");

        // Takes the upper of the two middle values when the count is even: for 60 samples that is
        // index 30, the 31st smallest. The list must not be empty.
        static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
        double quietHost = Median(quiet.hostMs), quietFrame = Median(quiet.frameMs);
        Console.WriteLine($"quiet second: median host step {quietHost:F3} ms, median frame {quietFrame:F3} ms");
        Console.WriteLine($"blast second: worst host step {blast.hostMs.Max():F3} ms ({blast.hostMs.Max() / quietHost:F1}x the quiet median), " +
            $"worst frame {blast.frameMs.Max():F3} ms ({blast.frameMs.Max() / quietFrame:F1}x)");
        // The cast keeps the fraction in the average: 700 queries over 24 barrels and 3 machines
        // print as 9.7, where whole-number division would give 9.
        Console.WriteLine($"barrels gone on every machine: {gone} of {barrels.Count}; overlap queries of the blasts and pushes: {queries} " +
            $"({(double)queries / barrels.Count / m.All.Count():F1} per barrel per machine)");
        return 0;
    }
}

/// <summary>
/// Pictures of blasts and fire in a host-only maze match: `--run explosion-shot [--out PREFIX]` writes
/// PREFIX-explosion.png (a barrel going off ahead), PREFIX-burning.png (a fire ball stuck burning on a zombie),
/// PREFIX-groundfire.png (a fire on the floor) and PREFIX-axe.png (an axe hit on the zombie). Under xvfb-run.
/// </summary>
public sealed class ExplosionShot : IRunBench
{
    public string Name => "explosion-shot";
    public string Description => "pictures of a barrel blast, a burning monster, a ground fire and an axe hit";

    public int Run(string[] args)
    {
        string prefix = "explosion";
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--out" && i + 1 < args.Length) prefix = args[++i];
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }

        // Set before InitWindow, so raylib's start-up information lines are already held back.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(1280, 720, "Grimhold explosion check");
        if (!Raylib_cs.Raylib.IsWindowReady()) { Console.Error.WriteLine("no window (is there a display? try xvfb-run)"); return 1; }

        var world = new World(name: "explosion-shot");
        world.Log.LineWritten += l => { if (l.Level != LogLevel.Info) Console.WriteLine($"[{l.Level}] {l.Text}"); };
        world.Services.Quality.SetQualityLevel(1);
        world.Services.Screen.ReportWindowSize(1280, 720);
        world.Network.TransportFactory = () => new InMemoryNetwork(1).CreateTransport(world);
        var manager = world.CreateObject("net_manager").AddComponent<NetworkManager>();
        manager.PlayerTemplate = PlayerTemplate.Build(world);
        // The builder runs when the scene loads, so it is registered before StartHost. The
        // controls need the canvas to exist, and the menu is then handed the finished controls.
        world.Scenes.Register(2, MazeLevel.SceneName, w =>
        {
            MazeLevel.Build(w);
            var canvas = LevelCanvas.Build(w);
            var controls = OnScreenControls.Build(w, canvas);
            canvas.GetComponent<MenuInGAME>()!.mobilcontrolll = controls;
        });
        manager.OnlineScene = MazeLevel.SceneName;
        if (!manager.StartHost()) { Console.Error.WriteLine("host did not start"); return 1; }
        for (int i = 0; i < 90; i++) world.Step();
        world.Find(MazeLevel.SpawnerName)?.GetComponent<Spawn_monstr_multiplay>()?.CancelInvoke();
        world.Find("Canvas_prefab")!.GetComponent<MenuInGAME>()!.respawn_button();
        for (int i = 0; i < 60; i++) world.Step();
        var me = world.Find("MY_PLAYER")!.GetComponent<vesk_controlll_network>()!;
        var inv = me.GetComponent<Grimhold.Game.Combat.inventar>()!;

        // Tries 24 headings, 15 degrees apart, with a ray from 1.2 above the player's position. A
        // ray that hits nothing within 10 counts as 10 free, and the strict comparison keeps the
        // first of equal headings.
        float bestYaw = 0, bestFree = 0;
        for (int a = 0; a < 360; a += 15)
        {
            var dir = Vector3.Transform(Vector3.UnitZ, Grimhold.Platform.Core.Mathx.Euler(0, a, 0));
            float free = LevelServicesExtensions.LevelQueries(world)
                .Raycast(me.Transform.Position + new Vector3(0, 1.2f, 0), dir, 10f, out var hit) ? hit.Distance : 10f;
            if (free > bestFree) { bestFree = free; bestYaw = a; }
        }
        me.Transform.Rotation = Grimhold.Platform.Core.Mathx.Euler(0, bestYaw, 0);
        // Caps the distance 0.8 short of the obstacle found above: with bestFree at 4, Ahead(5f)
        // lands 3.2 out. The sideways part isn't capped, and the player's position is read anew at
        // each call.
        Vector3 Ahead(float d, float side = 0) => me.Transform.Position + Vector3.Transform(new Vector3(side, 0, Math.Min(d, bestFree - 0.8f)), me.Transform.Rotation);
        me.Look(0, 6);

        using var renderer = new Grimhold.Desktop.Render.RaylibRenderer();
        using var ui = new Grimhold.Desktop.RaylibUi(world);
        // Steps and draws the given number of frames but saves just the last, so the count picks
        // the moment shown: 9 catches a blast early, 40 lets a fire take hold.
        void Shoot(string name, int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                world.Step();
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Render(world, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                ui.Draw(world.Ui.BuildDrawList());
                if (f == frames - 1)
                {
                    // The picture is taken before EndDrawing, which swaps the buffers, so it shows
                    // the frame just drawn.
                    ScreenCapture.SaveScreen(Path.GetFullPath($"{prefix}-{name}.png"));
                }
                Raylib_cs.Raylib.EndDrawing();
            }
            Console.WriteLine($"saved {Path.GetFullPath($"{prefix}-{name}.png")}");
        }
        // Builds a lit projectile in this world without a network spawn. Gravity is off so that it
        // keeps to a straight line towards its target, and a Rigidbody is added if the template
        // has none.
        GameObject Ball(Vector3 at, Vector3 velocity)
        {
            var ball = world.Instantiate(inv.weapons_massivee[vesk_controlll_network.FireBallEntry]!, at, Quaternion.Identity);
            foreach (var f in ball.GetComponents<Grimhold.Game.Combat.IFlyingFire>()) f.Ignite();
            var body = ball.GetComponent<Grimhold.Platform.Physics.Rigidbody>() ?? ball.AddComponent<Grimhold.Platform.Physics.Rigidbody>();
            body.IsKinematic = false;
            body.UseGravity = false;
            body.AddForce(velocity, Grimhold.Platform.Physics.ForceMode.VelocityChange);
            return ball;
        }

        // a barrel 5 ahead goes off
        var barrel = world.Instantiate(MazeTemplates.Barrel(world), Ahead(5f) with { Y = 1.05f }, Quaternion.Identity);
        world.Network.Spawn(barrel);
        for (int i = 0; i < 30; i++) world.Step();
        me.CallRpc_destrui_bochka(barrel);
        Shoot("explosion", 9);
        // Runs 360 undrawn steps so that the blast is over before the zombie is placed in the same
        // direction.
        for (int i = 0; i < 60 * 6; i++) world.Step();

        // a zombie 4 ahead, hit on the head by a fire ball: the fire sticks and burns it
        var zombie = world.Instantiate(MonsterTemplates.Zombie(world, "zomb2"), Ahead(4f) with { Y = 1 }, Grimhold.Platform.Core.Mathx.Euler(0, bestYaw + 180, 0));
        vesk_controlll_network.BodyOf(zombie)!.GetComponent<povredit>()!.zdorvrag = 100000;
        world.Network.Spawn(zombie);
        for (int i = 0; i < 30; i++) world.Step();
        // The head is looked up after the 30 steps, not before, so the aim uses where it is now.
        var head = vesk_controlll_network.FindParts(zombie, "headik").First().Transform.Position;
        // Starting 1.5 up and 0.8 forward puts the ball in front of the player. Normalizing gives
        // it speed 12 whatever the distance, so 3.2 units take about 0.27 s.
        var from = me.Transform.Position + new Vector3(0, 1.5f, 0) + Vector3.Transform(new Vector3(0, 0, 0.8f), me.Transform.Rotation);
        Ball(from, Vector3.Normalize(head - from) * 12f);
        Shoot("burning", 40);

        // the axe: its blade on the zombie's arm, swung once
        var axeCopy = world.Instantiate(inv.weapons_massivee[0]!, Vector3.Zero, Quaternion.Identity);
        var blade = axeCopy.GetComponent<AXE>()!;
        axeCopy.GetComponent<Grimhold.Game.Combat.weapon_params>()!.player_peremennaya = me.GameObject;
        // Falls back to the whole body when the zombie has no such part, so there is still a point
        // to strike.
        var arm = vesk_controlll_network.FindParts(zombie, "leftarmik").FirstOrDefault() ?? vesk_controlll_network.BodyOf(zombie)!;
        axeCopy.Transform.Rotation = me.Transform.Rotation;
        // Works back from the blade to the axe's own position, which is why the rotation is set
        // first. Unrotated, with the blade centre at (0, 1, 0) and the arm at (2, 1.5, 0), the axe
        // goes to (2, 0.5, 0).
        axeCopy.Transform.Position = arm.Transform.Position - Vector3.Transform(blade.bladeCentre, axeCopy.Transform.Rotation);
        blade.Swing(true);
        Shoot("axe", 20);
        world.Destroy(axeCopy);
        for (int i = 0; i < 60 * 5; i++) world.Step();

        // a fire ball into the floor 3 ahead
        var floorAt = Ahead(5f, 0.8f) with { Y = 0.6f };
        // The ball starts at height 1.0 (0.6 + 0.4) and drops at speed 8, up to 5 ahead and 0.8 to
        // the side of the line on which the zombie was placed.
        Ball(floorAt + new Vector3(0, 0.4f, 0), new Vector3(0, -8f, 0));
        Shoot("groundfire", 40);
        world.Network.Reset();
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }
}
