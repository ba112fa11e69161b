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
    public static void Shot(World world, RaylibRenderer renderer, string file, int frames = 6)
    {
        for (int f = 0; f < frames; f++)
        {
            world.Step();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            renderer.Render(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (f == frames - 1) SaveScreen(file);
            Raylib.EndDrawing();
        }
        Console.WriteLine($"saved {Path.GetFullPath(file)}");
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
