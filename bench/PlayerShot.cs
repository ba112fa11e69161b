/*
 * Sets up a hosted match in one process, poses two soldiers and saves one rendered frame as a PNG.
 * Run parses the options, opens the window, registers the chosen level and starts the host, then
 * steps the world until the local player exists. It turns that player, spawns the second soldier
 * in front of it and presses the movement pad through simulated touch input. Eight frames are then
 * drawn and the last is saved. The order matters, since each lookup relies on objects that earlier
 * steps have created. Run returns 2 for an unknown option and 1 when the window or host fails to
 * start.
 */
using System.Globalization;
using System.Numerics;
using Grimhold.Desktop.Render;
using Grimhold.Desktop;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Core;
using Grimhold.Platform.Input;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Raylib_cs;

namespace Grimhold.Bench;

/// <summary>
/// A look through a real player's eyes: a host-only match in the maze (or the stone room), this machine's player turned
/// real with a finger on the movement pad, a second soldier standing in view, and the on-screen controls over
/// the picture: `--run player-shot [--out FILE.png] [--quality low|high] [--level maze|room] [--yaw DEGREES]`. Under `xvfb-run -a -s "-screen 0 1280x720x24"`
/// on a machine without a display.
/// </summary>
public sealed class PlayerShot : IRunBench
{
    public string Name => "player-shot";
    public string Description => "a first-person picture of a player in a level with the on-screen controls";

    public int Run(string[] args)
    {
        string output = "player-shot.png", level = "maze";
        int quality = 1;
        float yaw = 45;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is not read as an option on the next
            // pass. With no value left the index stays put and the error names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--out": output = Next(); break;
                // Anything other than "low" selects level 1.
                case "--quality": quality = Next() == "low" ? 0 : 1; break;
                case "--level": level = Next(); break;
                case "--yaw": yaw = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        if (!ScreenCapture.OpenWindow("Grimhold player check")) return 1;

        var world = new World(name: "player-shot");
        // Passes on warnings and the like; Info lines are dropped to keep the console readable.
        world.Log.LineWritten += l => { if (l.Level != LogLevel.Info) Console.WriteLine($"[{l.Level}] {l.Text}"); };
        world.Services.Quality.SetQualityLevel(quality);
        world.Services.Screen.ReportWindowSize(1280, 720);
        world.Network.TransportFactory = () => new InMemoryNetwork(1).CreateTransport(world);

        var manager = world.CreateObject("net_manager").AddComponent<NetworkManager>();
        manager.PlayerTemplate = PlayerTemplate.Build(world);
        if (level == "maze")
        {
            world.Scenes.Register(2, MazeLevel.SceneName, w =>
            {
                MazeLevel.Build(w);
                var canvas = LevelCanvas.Build(w);
                var controls = OnScreenControls.Build(w, canvas);
                // The controls start hidden, and the menu component receives the reference to them
                // on the next line.
                controls.SetActive(false);
                canvas.GetComponent<MenuInGAME>()!.mobilcontrolll = controls;
            });
            manager.OnlineScene = MazeLevel.SceneName;
        }
        else
        {
            world.Scenes.Register(0, "yard", w =>
            {
                PlaceholderRoom.Build(w);
                w.Find("Main Camera")!.SetActive(false); // the player's head camera shows the room
                var floor = w.CreateObject("floor_collider");
                floor.Transform.Position = new Vector3(0, -0.5f, 0);
                floor.AddComponent<BoxCollider>().Size = new Vector3(PlaceholderRoom.Width, 1, PlaceholderRoom.Depth);
                var canvas = UiFactory.CreateCanvas(w, "Canvas_prefab");
                UiFactory.Label(canvas, "players_count", "0", UiFactory.Anchor.TopLeft, new Vector2(40, -100), new Vector2(80, 32), 22);
                w.CreateObject("ochki");
                OnScreenControls.Build(w, canvas);
            });
            manager.OnlineScene = "yard";
            // The room is loaded here before hosting starts, whereas the maze branch just names
            // its scene to the manager.
            world.Scenes.LoadScene(0);
        }
        if (!manager.StartHost()) { Console.Error.WriteLine("host did not start"); return 1; }
        // At 60 steps a second this is 1.5 seconds, which leaves a margin over that one-second
        // wait.
        for (int i = 0; i < 90; i++) world.Step(); // the level asks for this machine's player after a second

        vesk_controlll_network me;
        GameObject other;
        if (level == "maze")
        {
            // In the maze the player comes into play through the menu's respawn handler; the steps
            // after it give MY_PLAYER time to appear before the lookup, which has no fallback.
            world.Find("Canvas_prefab")!.GetComponent<MenuInGAME>()!.respawn_button();
            for (int i = 0; i < 60; i++) world.Step();
            me = world.Find("MY_PLAYER")!.GetComponent<vesk_controlll_network>()!;
            me.Transform.Rotation = Mathx.Euler(0, yaw, 0);
            // The offset turns with the player, so the soldier lands in view at any yaw: at yaw 0
            // it stands 0.4 to the side and 3.2 ahead. Its height is then set to floor level, and
            // its yaw of 160 more leaves it 20 degrees short of facing the player squarely.
            var ahead = me.Transform.Position + Vector3.Transform(new Vector3(0.4f, 0, 3.2f), me.Transform.Rotation);
            other = world.Instantiate(world.Template(PlayerTemplate.Name)!, ahead with { Y = 0 }, Mathx.Euler(0, yaw + 160, 0));
        }
        else
        {
            // Adds a player only if the level has not produced one, because Single below throws
            // unless exactly one is local.
            if (world.FindObjectsOfType<vesk_controlll_network>().Count == 0) manager.AddPlayer();
            for (int i = 0; i < 10; i++) world.Step();
            me = world.FindObjectsOfType<vesk_controlll_network>().Single(p => p.IsLocalPlayer);
            me.TurnRealPlayer(new Vector3(-1.2f, 0.2f, -5f));
            me.Transform.Rotation = Mathx.Euler(0, 12, 0);
            other = world.Instantiate(world.Template(PlayerTemplate.Name)!, new Vector3(0.6f, 0, -1.2f), Mathx.Euler(0, 200, 0));
        }
        // Set before Spawn, so the soldier already has this state when it is put on the network.
        other.GetComponent<vesk_controlll_network>()!.spectator_noww = false;
        world.Network.Spawn(other);
        for (int i = 0; i < 30; i++) world.Step();
        me.Look(0, 6); // a little upwards, to see the soldier whole

        // a finger pushing the pad forward and to the right
        var pad = world.Find(OnScreenControls.PadName)!.Transform.Position;
        // The finger lands on the pad's own position and a step runs before it moves, so press and
        // drag arrive in separate steps. The drag keeps touch id 0 and is never released, which
        // holds the knob off centre in the picture.
        world.Input.TouchBegin(0, new Vector2(pad.X, pad.Y));
        world.Step();
        world.Input.TouchMove(0, new Vector2(pad.X + 50, pad.Y + 80));

        // Both are disposed at the end of this block, while the window and its graphics context
        // still exist; CloseWindow must come after.
        using (var renderer = new RaylibRenderer())
        using (var ui = new RaylibUi(world))
        {
            for (int f = 0; f < 8; f++)
            {
                world.Step();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Render(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                ui.Draw(world.Ui.BuildDrawList());
                // The earlier seven frames let the scene and controls advance first. The save
                // comes after the UI is drawn, so the controls are in the picture, and before
                // EndDrawing swaps the buffers.
                if (f == 7)
                {
                    ScreenCapture.SaveScreen(Path.GetFullPath(output));
                }
                Raylib.EndDrawing();
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"saved {Path.GetFullPath(output)}: {me.Name} at {me.Transform.Position}, {other.Name} in view, knob at {me.jostik?.Transform.LocalPosition}"));
        world.Network.Reset();
        Raylib.CloseWindow();
        return 0;
    }
}
