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
/// `--run weapon-shot [--weapon TEMPLATE] [--slot2 TEMPLATE] [--select 1|2|3] [--pickup TEMPLATE] [--drop] [--fire]
/// [--other TEMPLATE] [--yaw DEGREES] [--out FILE.png]`. The player enters from a save record (in a temporary data
/// directory) whose slot 1 holds `--weapon` and slot 2 `--slot2`, so the inventory's own start-up puts the weapon in
/// hand; `--select` presses a slot button, `--pickup` lays that weapon at the player's feet, `--drop` presses the
/// drop button. `--fire` takes the picture two frames after a shot (muzzle light and flame); `--other` puts a second
/// soldier ahead holding that weapon, firing it as another machine's shot shows. Under xvfb-run on a machine
/// without a display.
/// </summary>
public sealed class WeaponShot : IRunBench
{
    public string Name => "weapon-shot";
    public string Description => "a first-person picture of a weapon in hand (optionally firing, optionally another player's)";

    public int Run(string[] args)
    {
        string output = "weapon-shot.png", weapon = WeaponKinds.Pistol;
        string? otherWeapon = null, slot2 = null, pickup = null;
        int select = 0;
        bool fire = false, drop = false;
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
                case "--slot2": slot2 = Next(); break;
                case "--select": select = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--pickup": pickup = Next(); break;
                case "--drop": drop = true; break;
                case "--yaw": yaw = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        if (!ScreenCapture.OpenWindow("Grimhold weapon check")) return 1;

        var world = new World(name: "weapon-shot");
        world.Log.LineWritten += l => { if (l.Level != LogLevel.Info) Console.WriteLine($"[{l.Level}] {l.Text}"); };
        world.Services.Quality.SetQualityLevel(1);
        world.Services.Screen.ReportWindowSize(1280, 720);
        world.Network.TransportFactory = () => new InMemoryNetwork(1).CreateTransport(world);
        // a save of our own, never the user's: the weapons in slots 1 and 2 and some ammunition
        string dataDir = Path.Combine(Path.GetTempPath(), "grimhold-weapon-shot-" + Guid.NewGuid().ToString("N"));
        world.Services.PersistentDataPath = dataDir;
        new SaveFile(world).Write(new Monik
        {
            first = false, nikname = "Shooter", slot1 = weapon, slot2 = slot2 ?? "", slot3 = "",
            patr_9mm = 42, patr_drob = 15, patr_762mm = 130, patr_rocket = 4, patr_benzin = 75, patr_grenade = 3, scor = 300,
        });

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
        string Report(string when) => string.Create(CultureInfo.InvariantCulture,
            $"{when}: slots [{string.Join(", ", inv.oruginvent.Select(t => t?.Name ?? "-"))}], in hand {inv.InHand?.GameObject.Name ?? "nothing"} (slot {inv.HandSlot + 1}), " +
            $"pistol {inv.patrpist}, shells {inv.patrdrob}, 7.62 {inv.patrpulem}, texts {Hud(world, "magaz_kolich")}/{Hud(world, "kolichestvo")}, " +
            $"anchor children {inv.mesto_for_orug!.Transform.ChildCount}");
        Console.WriteLine(Report("entered"));
        for (int i = 0; i < 150; i++) world.Step(); // the drawn weapon's reload
        if (pickup != null)
        {
            var lying = world.Instantiate(world.Template(pickup)!, me.Transform.Position + new Vector3(0, 0.8f, 0), Quaternion.Identity);
            world.Network.Spawn(lying);
            lying.GetComponent<weapon_params>()!.ostatok_patronow = 7;
            for (int i = 0; i < 150; i++) world.Step(); // it settles into a pick-up after 2 s, then the player touches it
            Console.WriteLine(Report("picked up " + pickup));
        }
        if (select is >= 1 and <= 3)
        {
            (select == 1 ? (Action)me.slot_select1 : select == 2 ? me.slot_select2 : me.slot_select3)();
            for (int i = 0; i < 150; i++) world.Step();
            Console.WriteLine(Report("selected slot " + select));
        }
        if (drop)
        {
            me.drop_my_weapon_locall();
            for (int i = 0; i < 30; i++) world.Step();
            int lyingAbout = world.RootObjects.Count(o => o.GetComponent<weapon_params>() != null && o.Transform.Parent == null);
            Console.WriteLine(Report("dropped") + $", weapons lying in the world {lyingAbout}");
        }
        var held = inv.InHand;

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
            foreach (var c in theirs.GetComponentsInChildren<Grimhold.Platform.Physics.Collider>(includeInactive: true)) c.Enabled = false;
            other.GetComponent<Animator>()?.SetLayerWeight(1, 1);
        }
        for (int i = 0; i < 150; i++) world.Step();
        me.Look(0, 4);

        using (var renderer = new RaylibRenderer())
        using (var ui = new RaylibUi(world))
        {
            for (int f = 0; f < 12; f++)
            {
                if (f == 9 && fire && held != null) { held.shoooot_weapon(); held.kurok_off(); }
                if (f == 9 && theirs != null) theirs.GetComponent<IWeaponEffects>()?.ShowRemoteShot();
                world.Step();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Render(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                ui.Draw(world.Ui.BuildDrawList());
                if (f == 11)
                {
                    ScreenCapture.SaveScreen(Path.GetFullPath(output));
                }
                Raylib.EndDrawing();
            }
        }
        string others = theirs != null ? $"; {other!.Name} holds {theirs.Name}" : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"saved {Path.GetFullPath(output)}: {held?.Name ?? "nothing"} in hand, magazine {held?.magazine_count_now}, ready {held?.pula_v_stvole}, light {held?.GetComponent<Grimhold.Platform.Render.Light>()?.On}{others}"));
        Console.WriteLine(Report("pictured"));
        world.Network.Reset();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        Raylib.CloseWindow();
        return 0;
    }

    private static string Hud(World w, string name) => w.Find(name)?.GetComponent<Text>()?.Value ?? "-";

    /// <summary>The catalogue weapon of that template under another player's weapon anchor, as the weapon message puts it there.</summary>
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
