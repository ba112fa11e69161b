using System.Globalization;
using System.Numerics;
using Grimhold.Desktop.Render;
using Grimhold.Desktop;
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Core;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Raylib_cs;

namespace Grimhold.Bench;

/// <summary>
/// A weapon through the player's eyes in the maze, with the ammunition texts:
/// `--run weapon-shot [--weapon TEMPLATE] [--fire] [--other TEMPLATE] [--yaw DEGREES] [--out FILE.png]`.
/// `--fire` takes the picture two frames after a shot (muzzle light and flame); `--other` puts a second soldier
/// ahead holding that weapon, firing it as another machine's shot shows. Under xvfb-run on a machine without a display.
/// </summary>
public sealed class WeaponShot : IRunBench
{
    public string Name => "weapon-shot";
    public string Description => "a first-person picture of a weapon in hand (optionally firing, optionally another player's)";

    public int Run(string[] args)
    {
        string output = "weapon-shot.png", weapon = WeaponKinds.Pistol;
        string? otherWeapon = null;
        bool fire = false;
        float yaw = 45;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--out": output = Next(); break;
                case "--weapon": weapon = Next(); break;
                case "--other": otherWeapon = Next(); break;
                case "--fire": fire = true; break;
                case "--yaw": yaw = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Grimhold weapon check");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window (is there a display? try xvfb-run)"); return 1; }

        var world = new World(name: "weapon-shot");
        world.Log.LineWritten += l => { if (l.Level != LogLevel.Info) Console.WriteLine($"[{l.Level}] {l.Text}"); };
        world.Services.Quality.SetQualityLevel(1);
        world.Services.Screen.ReportWindowSize(1280, 720);
        world.Network.TransportFactory = () => new InMemoryNetwork(1).CreateTransport(world);

        var manager = world.CreateObject("net_manager").AddComponent<NetworkManager>();
        manager.PlayerTemplate = PlayerTemplate.Build(world);
        world.Scenes.Register(2, MazeLevel.SceneName, w =>
        {
            MazeLevel.Build(w);
            var canvas = LevelCanvas.Build(w);
            var controls = OnScreenControls.Build(w, canvas);
            controls.SetActive(false);
            canvas.GetComponent<MenuInGAME>()!.mobilcontrolll = controls;
        });
        manager.OnlineScene = MazeLevel.SceneName;
        if (!manager.StartHost()) { Console.Error.WriteLine("host did not start"); return 1; }
        for (int i = 0; i < 90; i++) world.Step();

        world.Find("Canvas_prefab")!.GetComponent<MenuInGAME>()!.respawn_button();
        for (int i = 0; i < 60; i++) world.Step();
        var me = world.Find("MY_PLAYER")!.GetComponent<vesk_controlll_network>()!;
        me.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        var inv = me.GetComponent<inventar>()!;
        inv.patrpist = 42; inv.patrdrob = 15; inv.patrpulem = 130; inv.patrrockets = 4; inv.patrbenzin = 75; inv.patrgrenade = 3;
        var held = Hold(world, inv, weapon);

        GameObject? other = null;
        weapon_params? theirs = null;
        if (otherWeapon != null)
        {
            var ahead = me.Transform.Position + Vector3.Transform(new Vector3(0.5f, 0, 3.4f), me.Transform.Rotation);
            other = world.Instantiate(world.Template(PlayerTemplate.Name)!, ahead with { Y = 0 }, Mathx.Euler(0, yaw + 165, 0));
            other.GetComponent<vesk_controlll_network>()!.spectator_noww = false;
            other.GetComponent<interpolation_vesk>()!.Enabled = false; // owned by nobody: it stays where it is put
            world.Network.Spawn(other);
            for (int i = 0; i < 5; i++) world.Step();
            // what the weapon message does on a machine that sees another player
            var theirInv = other.GetComponent<inventar>()!;
            theirs = Hold(world, theirInv, otherWeapon);
            other.GetComponent<Animator>()?.SetLayerWeight(1, 1);
        }
        for (int i = 0; i < 150; i++) world.Step(); // the drawn weapon's reload
        me.Look(0, 4);

        using (var renderer = new RaylibRenderer())
        using (var ui = new RaylibUi(world))
        {
            for (int f = 0; f < 12; f++)
            {
                if (f == 9 && fire) { held.shoooot_weapon(); held.kurok_off(); }
                if (f == 9 && theirs != null) theirs.GetComponent<IWeaponEffects>()?.ShowRemoteShot();
                world.Step();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Render(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                ui.Draw(world.Ui.BuildDrawList());
                if (f == 11)
                {
                    Rlgl.DrawRenderBatchActive();
                    var img = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(img, Path.GetFullPath(output));
                    Raylib.UnloadImage(img);
                }
                Raylib.EndDrawing();
            }
        }
        string others = theirs != null ? $"; {other!.Name} holds {theirs.Name}" : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"saved {Path.GetFullPath(output)}: {held.Name} in hand, magazine {held.magazine_count_now}, ready {held.pula_v_stvole}, light {held.GetComponent<Grimhold.Platform.Render.Light>()?.On}{others}"));
        world.Network.Reset();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The catalogue weapon of that template under the player's weapon anchor, as the inventory puts it there.</summary>
    private static weapon_params Hold(World world, inventar inv, string template)
    {
        var entry = inv.weapons_massivee.First(t => t != null && t.Name == template)!;
        var gun = world.Instantiate(entry, inv.mesto_for_orug!.Transform);
        gun.Transform.LocalPosition = Vector3.Zero;
        gun.Transform.LocalRotation = Quaternion.Identity;
        inv.orugnow = gun;
        return gun.GetComponent<weapon_params>()!;
    }
}
