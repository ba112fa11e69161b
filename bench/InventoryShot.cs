/*
 * Plays a scripted host session in the maze and saves a picture at each stage of the inventory's
 * life. Run writes a save record, prepares the player template and weapon catalogue, and starts
 * the host, in that order. It then spawns the player, leaves through a portal, comes back and
 * dies, taking pictures through the local function Frames. After the portal and after the death
 * the save file is read back and printed, so the console shows what was stored next to what the
 * panels display. EnsureCatalogue supplies weapons only when the template has too few.
 */
using Grimhold.Desktop.Render;
using Grimhold.Desktop;
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Core;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Raylib_cs;

namespace Grimhold.Bench;

/// <summary>
/// Pictures of the inventory in the maze: the HUD with the slot icons, the grenade count and the money; the end
/// panel after leaving through the portal; the end panel after death:
/// `--run inventory-shot [--out-dir DIR]`. Under `xvfb-run -a -s "-screen 0 1280x720x24"`.
/// </summary>
public sealed class InventoryShot : IRunBench
{
    public string Name => "inventory-shot";
    public string Description => "screenshots of the slot icons, grenade count and money, and the end panel after the portal and after death";

    /// <summary>
    /// Returns 2 for bad options, 1 when the window or the host can't start, and 0 once the
    /// pictures are taken.
    /// </summary>
    public int Run(string[] args)
    {
        if (!ScreenCapture.ReadOptions(args, out var dir)) return 2;

        if (!ScreenCapture.OpenWindow("Grimhold inventory check")) return 1;

        var world = new World(seed: 5, name: "inventory-shot");
        world.Log.LineWritten += l => { if (l.Level != LogLevel.Info) Console.WriteLine($"[{l.Level}] {l.Text}"); };
        // The process id gives each running process its own save folder, so two runs at once don't
        // overwrite each other's record.
        world.Services.PersistentDataPath = Path.Combine(Path.GetTempPath(), "grimhold-inventory-shot-" + Environment.ProcessId);
        world.Services.Screen.ReportWindowSize(1280, 720);
        // Written before the host starts so that a stored inventory is there to load: two filled
        // slots, an empty third, ammunition and money. The slots line printed later shows what the
        // player received.
        new SaveFile(world).Write(new Monik
        {
            nikname = "Kim", slot1 = "pistolet", slot2 = "shotgoon", slot3 = "", patr_9mm = 48, patr_drob = 14, patr_grenade = 2,
            patr_benzin = 30, scor = 1250,
        });
        world.Network.TransportFactory = () => new InMemoryNetwork(1).CreateTransport(world);
        var manager = world.CreateObject("net_manager").AddComponent<NetworkManager>();
        var player = PlayerTemplate.Build(world);
        manager.PlayerTemplate = player;
        // The callback is only registered here and builds the level when the scene is loaded. The
        // on-screen controls start hidden, and the menu is given a reference to them.
        world.Scenes.Register(2, MazeLevel.SceneName, w =>
        {
            MazeLevel.Build(w);
            var canvas = LevelCanvas.Build(w, new LevelHudOptions { LevelTunes = new[] { "music_level2" } });
            var controls = OnScreenControls.Build(w, canvas);
            controls.SetActive(false);
            canvas.GetComponent<MenuInGAME>()!.mobilcontrolll = controls;
        });
        // Works on the player template, so it has to run before StartHost brings players into
        // play.
        EnsureCatalogue(world, player.GetComponent<inventar>()!);
        manager.OnlineScene = MazeLevel.SceneName;
        if (!manager.StartHost()) { Console.Error.WriteLine("host did not start"); return 1; }

        // disposed before the window closes: their GPU resources need the context
        var renderer = new RaylibRenderer();
        var ui = new RaylibUi(world, renderer);
        void Frames(int n, string? shot = null) => ScreenCapture.Frames(world, renderer, ui, n, shot == null ? null : Path.Combine(dir, shot));

        var menu = world.Find("Canvas_prefab")!.GetComponent<MenuInGAME>()!;
        Frames(150);
        var board = world.Find("ochki")!.GetComponent<STATISTIKA>()!;
        // The board is started before rows are credited to it, giving the end panels a table with
        // two players.
        board.nachalo_server_only();
        foreach (var row in new[] { new stroka_liderov("Kim", 6, 2, 0, 140), new stroka_liderov("Lee", 3, 1, 1, 70) })
            board.pereschet(row);
        menu.respawn_button();
        Frames(60);
        var me = world.Find("MY_PLAYER")!.GetComponent<vesk_controlll_network>()!;
        me.Transform.Rotation = Mathx.Euler(0, 45, 0);
        var inv = me.GetComponent<inventar>()!;
        Console.WriteLine($"slots: {string.Join(", ", inv.oruginvent.Select(s => s?.Name ?? "-"))}; in hand: {inv.InHand?.fullname ?? "-"}; " +
            $"money {inv.money}, grenades {inv.patrgrenade}");
        Frames(30, "inventory-hud.png");

        // out through the portal: the record is written, the panel congratulates, the player goes
        var portal = world.Instantiate(world.Template(MazeTemplates.PortalName)!, me.Transform.Position + new System.Numerics.Vector3(0, 1, 2), System.Numerics.Quaternion.Identity);
        world.Network.Spawn(portal);
        // Set just before the pickup, so the record read back below can be told apart from the
        // starting 1250.
        inv.money = 1450;
        inv.PickUp(portal);
        Frames(120, "inventory-end-portal.png");
        var saved = new SaveFile(world).Read().Record!;
        Console.WriteLine($"saved at the portal: money {saved.scor}, slots {saved.slot1}/{saved.slot2}/{saved.slot3}, 9mm {saved.patr_9mm}, fuel {saved.patr_benzin}");

        // back as a spectator 4 s later, in again, and dead
        Frames(240);
        // The counter is set to 1 for this return to the maze and to 0 before the death panel is
        // opened.
        menu.kolvo_respawnov = 1;
        menu.respawn_button();
        Frames(60);
        // Looked up afresh because the player who used the portal has left; inv still refers to
        // that earlier one.
        var again = world.Find("MY_PLAYER")!.GetComponent<inventar>()!;
        again.money = 1600;
        // The dead flag is raised before saving, so the save and the panel both run with the
        // player marked as dead.
        again.igrokdead = true;
        again.save_current_money_and_axe();
        menu.kolvo_respawnov = 0;
        again.minimenu();
        world.Find("forfade")?.GetComponent<FADEsomething>()?.colorin();
        Frames(200, "inventory-end-dead.png");
        saved = new SaveFile(world).Read().Record!;
        Console.WriteLine($"saved on death: money {saved.scor}, slots {saved.slot1}/{saved.slot2}/{saved.slot3}, 9mm {saved.patr_9mm}, fuel {saved.patr_benzin}");
        world.Network.Reset();
        ui.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The player's catalogue, where the game's own is not filled yet: the maze weapons with calibres and magazines.</summary>
    private static void EnsureCatalogue(World w, inventar inv)
    {
        // Three or more filled entries count as a ready catalogue and are left untouched; null
        // entries don't count.
        if (inv.weapons_massivee.Count(e => e != null) >= 3) return;
        // Adds the parameters component if it is absent and fills it only while the name is empty,
        // so a weapon that already has a name keeps its own calibre and magazine.
        GameObject Named(GameObject t, string fullname, float kalibur, int magazine)
        {
            var wp = t.GetComponent<weapon_params>() ?? t.AddComponent<weapon_params>();
            if (wp.fullname.Length == 0) { wp.fullname = fullname; wp.kalibur = kalibur; wp.magazine_max = magazine; }
            return t;
        }
        // An axe template already registered in the world is reused; otherwise a bare one is
        // created to hold the parameters.
        var axe = w.Template("axe") ?? w.CreateTemplate("axe");
        inv.weapons_massivee = new List<GameObject?>
        {
            Named(axe, "Axe", 0, 0), Named(MazeTemplates.Pistol(w), "Pistol", 9, 12), Named(MazeTemplates.Shotgun(w), "Shotgun", 12, 6),
            Named(MazeTemplates.Rifle(w), "AK", 762, 30),
        };
    }
}
