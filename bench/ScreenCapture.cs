using Grimhold.Platform.UI;
using Grimhold.Desktop;
using Grimhold.Desktop.Render;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Raylib_cs;

namespace Grimhold.Bench;

/// <summary>The screenshot tools' common frame: step the world, draw it, and keep the last of a few frames as a PNG.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// The shot tools' options: `--out-dir DIR` (default ".", created) and, for a tool given a
    /// <paramref name="seed"/> to fill, `--seed N`. False (and a line on stderr) for any other option.
    /// </summary>
    public static bool ReadOptions(string[] args, out string dir, Action<int>? seed = null)
    {
        dir = ".";
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            if (args[i] == "--out-dir") dir = Next();
            else if (args[i] == "--seed" && seed != null) seed(int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture));
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return false; }
        }
        Directory.CreateDirectory(dir);
        return true;
    }

    /// <summary>A 1280 × 720 window for the pictures; false (and a line on stderr) when there is no display.</summary>
    public static bool OpenWindow(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, title);
        if (Raylib.IsWindowReady()) return true;
        Console.Error.WriteLine("no window (is there a display? try xvfb-run)");
        return false;
    }

    /// <summary>
    /// A lone host in the maze with the in-game screen and on-screen controls, its spawner stopped and its player
    /// entered through the respawn button ("MY_PLAYER"); null (and a line on stderr) when the host does not start.
    /// </summary>
    public static World? MazeHostWithPlayer(string name)
    {
        var world = new World(name: name);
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
            canvas.GetComponent<MenuInGAME>()!.mobilcontrolll = controls;
        });
        manager.OnlineScene = MazeLevel.SceneName;
        if (!manager.StartHost()) { Console.Error.WriteLine("host did not start"); return null; }
        for (int i = 0; i < 90; i++) world.Step();
        world.Find(MazeLevel.SpawnerName)?.GetComponent<Spawn_monstr_multiplay>()?.CancelInvoke();
        world.Find("Canvas_prefab")!.GetComponent<MenuInGAME>()!.respawn_button();
        for (int i = 0; i < 60; i++) world.Step();
        return world;
    }

    /// <summary>Steps and draws <paramref name="frames"/> frames and writes the last one to <paramref name="file"/>.</summary>
    public static void Shot(World world, RaylibRenderer renderer, string file, int frames = 6) =>
        Frames(world, renderer, null, frames, file);

    /// <summary>
    /// Steps and draws <paramref name="n"/> frames, the scene and (when given) the screen's UI over it; with a
    /// <paramref name="file"/>, the last frame is written there as a PNG.
    /// </summary>
    public static void Frames(World world, RaylibRenderer renderer, RaylibUi? ui, int n, string? file = null)
    {
        for (int f = 0; f < n; f++)
        {
            world.Step();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            renderer.Render(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            ui?.Draw(world.Ui.BuildDrawList());
            if (file != null && f == n - 1)
            {
                SaveScreen(file);
                Console.WriteLine($"saved {Path.GetFullPath(file)}");
            }
            Raylib.EndDrawing();
        }
    }

    /// <summary>The written pictures' contents as hex digests, for telling byte-identical pictures apart.</summary>
    public static string[] Digests(IEnumerable<string> files)
    {
        using var md5 = System.Security.Cryptography.MD5.Create();
        return files.Select(f => Convert.ToHexString(md5.ComputeHash(File.ReadAllBytes(Path.GetFullPath(f))))).ToArray();
    }

    /// <summary>What has been drawn so far this frame, as a PNG.</summary>
    public static void SaveScreen(string file)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, Path.GetFullPath(file));
        Raylib.UnloadImage(img);
    }
}
