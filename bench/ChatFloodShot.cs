/*
 * Hosts a maze match over an in-memory transport, brings the local player in through the menu's
 * respawn, then sends oversized text through that player's own methods and draws the result. The
 * order matters: scene and player template are set before the host starts, and frames run before
 * each lookup of the canvas or the player. The outcome is read from the picture and the printed
 * lengths, since the exit code only reports bad options or a failed start.
 */
using Grimhold.Desktop;
using Grimhold.Desktop.Render;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Raylib_cs;

namespace Grimhold.Bench;

/// <summary>
/// The in-game screen after a chat flood: 600 lines of 30,000 characters, a 20,000-character banner and a
/// 30,000-character nickname, all through the game's own messages on a host: `--run chat-flood-shot [--out FILE]`.
/// The chat must show its last lines only, each capped, and the banner one capped line.
/// </summary>
public sealed class ChatFloodShot : IRunBench
{
    public string Name => "chat-flood-shot";
    public string Description => "screenshot of the HUD after a flood of huge chat lines, banner and nickname";

    public int Run(string[] args)
    {
        string output = "chat-flood.png";
        for (int i = 0; i < args.Length; i++)
        {
            // The value is taken by advancing i, so a trailing --out without a value falls through
            // to the unknown option branch and returns 2.
            if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
        }
        if (!ScreenCapture.OpenWindow("Grimhold chat flood check")) return 1;

        var world = new World(seed: 22, name: "chat-flood");
        world.Services.PersistentDataPath = Path.Combine(Path.GetTempPath(), "grimhold-chat-flood-shot");
        world.Services.Screen.ReportWindowSize(1280, 720);
        world.Network.TransportFactory = () => new InMemoryNetwork(1).CreateTransport(world);
        var manager = world.CreateObject("net_manager").AddComponent<NetworkManager>();
        manager.PlayerTemplate = PlayerTemplate.Build(world);
        // The builder is registered under the same name that OnlineScene receives below, which
        // ties the host's online scene to this maze and its HUD.
        world.Scenes.Register(2, MazeLevel.SceneName, w =>
        {
            MazeLevel.Build(w);
            var canvas = LevelCanvas.Build(w, new LevelHudOptions { LevelTunes = Array.Empty<string>() });
            var controls = OnScreenControls.Build(w, canvas);
            // The on-screen controls are switched off to keep them out of the picture, yet the
            // menu still gets its reference to them.
            controls.SetActive(false);
            canvas.GetComponent<MenuInGAME>()!.mobilcontrolll = controls;
        });
        manager.OnlineScene = MazeLevel.SceneName;
        if (!manager.StartHost()) { Console.Error.WriteLine("host did not start"); return 1; }

        var renderer = new RaylibRenderer();
        var ui = new RaylibUi(world, renderer);
        void Frames(int n, string? shot = null) => ScreenCapture.Frames(world, renderer, ui, n, shot == null ? null : shot);
        Frames(150);
        // The lookups here and below use the null-forgiving operator, so too few frames beforehand
        // would end in a null reference exception.
        world.Find("Canvas_prefab")!.GetComponent<MenuInGAME>()!.respawn_button();
        Frames(60);
        var me = world.Find("MY_PLAYER")!.GetComponent<vesk_controlll_network>()!;
        me.CallCmd_serv_take_my_nik_pls(me.GameObject, new string('N', 30_000));
        // Each line starts with its number, so the picture shows which ones survived; uncapped,
        // the 600 lines would hold over 18 million characters.
        for (int i = 0; i < 600; i++) me.SendChatLine($"line {i}: " + new string('x', 30_000));
        me.CallCmd_guys_you_have_message("BANNER " + new string('B', 20_000));
        Frames(30, output);
        string chat = world.Find(vesk_controlll_network.ChatObject)!.GetComponent<Platform.UI.Text>()!.Value;
        string banner = world.Find(vesk_controlll_network.BannerObject)!.GetComponent<Platform.UI.Text>()!.Value;
        string nik = me.GetComponent<Grimhold.Game.Combat.inventar>()!.nikname;
        // The line count is the number of line breaks: text ending in a break splits into one
        // extra empty piece, so "a\nb\n" gives 3 - 1 = 2.
        Console.WriteLine($"chat: {chat.Length} characters in {chat.Split('\n').Length - 1} lines (the longest {chat.Split('\n').Max(l => l.Length)}); banner: {banner.Length} characters; nickname: {nik.Length} characters");
        world.Network.Reset();
        ui.Dispose();
        renderer.Dispose(); // GPU resources go while the window is still there
        Raylib.CloseWindow();
        return 0;
    }
}
