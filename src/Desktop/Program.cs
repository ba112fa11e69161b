using System.Diagnostics;
using Grimhold.Desktop.Render;
using Grimhold.Game.Content;
using Grimhold.Game.Session;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Input;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Scripting;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Raylib_cs;

namespace Grimhold.Desktop;

/// <summary>
/// The desktop app: parses the command line, builds the world, and runs it at a fixed 60 Hz step, in a
/// 1280 × 720 resizable window or headless. Headless runs are paced to real time (a dedicated host must keep
/// time with its clients), and a script's waits count simulated seconds there.
/// </summary>
public static class Program
{
    /// <summary>A frame never simulates more than this many steps; the rest of a long stall is dropped.</summary>
    private const int MaxStepsPerFrame = 5;

    /// <summary>Set by SIGINT/SIGTERM (on a signal thread); the main loop ends at the next frame.</summary>
    private static volatile bool s_stopSignal;

    public static int Main(string[] args)
    {
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
        var opts = LaunchOptions.Parse(args, out var error);
        if (opts == null)
        {
            Console.Error.WriteLine($"Grimhold: {error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }

        var world = new World(seed: Environment.TickCount, name: "desktop") { Launch = opts };
        string dataDir = opts.DataDir != null ? Path.GetFullPath(opts.DataDir) : AppServices.DefaultDataDirectory();
        world.Services.PersistentDataPath = dataDir;
        using var logFile = OpenLog(world, dataDir);
        world.Services.UrlOpener = url => OpenInBrowser(world, url);

        List<ScriptCommand>? script = null;
        if (opts.ScriptFile != null)
        {
            try { script = Script.Parse(File.ReadAllText(opts.ScriptFile), opts.ScriptFile); }
            catch (ScriptException ex) { world.Log.Error($"script error: {ex.Message}"); return 1; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"cannot read script {opts.ScriptFile}: {ex.Message}");
                return 1;
            }
        }
        if (opts.ScreenshotDir != null) Directory.CreateDirectory(opts.ScreenshotDir);

        GameScenes.Register(world);
        world.Scenes.LoadScene(0);
        world.Log.Info($"Grimhold started ({(opts.Headless ? "headless" : "window")}), data in {dataDir}");

        try
        {
            return opts.Headless ? RunHeadless(world, script, opts) : RunWindow(world, script, opts);
        }
        catch (ScriptException ex)
        {
            world.Log.Error($"script error: {ex.Message}");
            return 1;
        }
        finally
        {
            // the peers hear that this machine has left instead of waiting for the connection to time out
            if (world.Network.IsServerActive) world.Network.StopServer();
            if (world.Network.IsClientActive) world.Network.StopClient();
        }
    }

    private static void OnSignal(System.Runtime.InteropServices.PosixSignalContext ctx)
    {
        ctx.Cancel = true; // stop cleanly: close the window, flush the log
        s_stopSignal = true;
    }

    private static StreamWriter? OpenLog(World world, string dataDir)
    {
        world.Log.AttachWriter(Console.Out);
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = Path.Combine(dataDir, "grimhold.log");
            // the previous run's log is kept beside the new one
            if (File.Exists(path)) File.Move(path, Path.Combine(dataDir, "grimhold.previous.log"), overwrite: true);
            var w = new StreamWriter(path, append: false) { AutoFlush = true };
            world.Log.AttachWriter(w);
            return w;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"cannot write the log file in {dataDir}: {ex.Message}; logging to the console only");
            return null;
        }
    }

    /// <summary>Hands a web page to the desktop's browser. The address goes as one argument, never through a shell.</summary>
    private static void OpenInBrowser(World world, string url)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            world.Log.Info($"handed {url} to xdg-open");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            world.Log.Warning($"could not open {url} in a browser: {ex.Message}");
        }
    }

    private sealed class Host(bool window) : IScriptHost
    {
        public bool HasWindow { get; } = window;
        public string? PendingScreenshot;
        public int? ExitCode;
        public void Screenshot(string path) => PendingScreenshot = path;
        public void Quit(int exitCode) => ExitCode = exitCode;
    }

    private static int RunHeadless(World world, List<ScriptCommand>? commands, LaunchOptions opts)
    {
        var host = new Host(window: false);
        var runner = commands != null ? new ScriptRunner(world, host, commands, opts.ScriptFile!, opts.ScreenshotDir) : null;
        var clock = Stopwatch.StartNew();
        long steps = 0;
        while (host.ExitCode == null && !world.Services.QuitRequested && !s_stopSignal)
        {
            runner?.Update(world.Time.UnscaledTime);
            if (host.ExitCode != null) break;
            world.Step();
            world.Time.FrameTime = world.Time.FixedStep;
            steps++;
            double ahead = steps * world.Time.FixedStep - clock.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            else if (ahead < -0.25) { clock.Restart(); steps = 0; } // fell behind: do not race to catch up
        }
        world.Log.Info("Grimhold stopped");
        return host.ExitCode ?? 0;
    }

    private static int RunWindow(World world, List<ScriptCommand>? commands, LaunchOptions opts)
    {
        var host = new Host(window: true);
        var runner = commands != null ? new ScriptRunner(world, host, commands, opts.ScriptFile!, opts.ScreenshotDir) : null;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Grimhold");
        if (!Raylib.IsWindowReady())
        {
            world.Log.Error("could not open a window (no display?); use --headless to run without one");
            return 1;
        }
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetTargetFPS(60);

        // the game may ask for a resolution (the menu asks for 1280 x 720): the window takes the size and stays a window
        (int w, int h)? resize = null;
        world.Services.Screen.ResolutionRequested += (w, h, _) => resize = (w, h);
        var input = new RaylibInput(world);
        var renderer = new RaylibRenderer();
        var ui = new RaylibUi(world, renderer);
        var audio = new RaylibAudio(world);
        // the player's settings: sound volume now, full screen from the file, F11 / Alt+Enter, or the menu
        var settings = world.PlayerSettings;
        bool wantFull = settings.Current.FullScreen, isFull = false;
        void Volumes(GameSettings s)
        {
            world.Audio.Volume = s.MasterVolume;
            world.Audio.MusicVolume = s.MusicVolume;
            world.Audio.EffectsVolume = s.EffectsVolume;
        }
        Volumes(settings.Current);
        settings.Changed += s => { wantFull = s.FullScreen; Volumes(s); };
        var clock = Stopwatch.StartNew();
        double last = 0, accumulator = 0;
        int exit = 0;
        bool shownFirstFrame = false;
        try
        {
            while (!Raylib.WindowShouldClose() && !s_stopSignal)
            {
                double now = clock.Elapsed.TotalSeconds;
                double frame = Math.Min(now - last, 0.25);
                last = now;
                if (resize is { } size) { resize = null; Raylib.SetWindowSize(size.w, size.h); }
                world.Services.Screen.ReportWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                input.Poll();
                if (wantFull != isFull)
                {
                    // borderless over the whole monitor: no mode switch, the desktop stays as it was
                    Raylib.ToggleBorderlessWindowed();
                    isFull = wantFull;
                    world.Log.Info(isFull ? "full screen" : "windowed");
                }
                runner?.Update(now);
                if (host.ExitCode != null && host.PendingScreenshot == null) break;

                accumulator += frame;
                int steps = 0;
                while (accumulator >= world.Time.FixedStep && steps < MaxStepsPerFrame)
                {
                    world.Step();
                    accumulator -= world.Time.FixedStep;
                    steps++;
                    // F11 or Alt+Enter (keys or a script): full screen on and off, remembered in the settings
                    var keys = world.Input;
                    if (keys.GetKeyDown(Platform.Input.KeyCode.F11) || (keys.GetKeyDown(Platform.Input.KeyCode.ENTER)
                        && (keys.GetKey(Platform.Input.KeyCode.LEFT_ALT) || keys.GetKey(Platform.Input.KeyCode.RIGHT_ALT))))
                        settings.Change(s => s.FullScreen = !s.FullScreen);
                }
                if (steps == MaxStepsPerFrame) accumulator = 0;
                world.Time.FrameTime = (float)frame;
                if (world.Services.QuitRequested) break;

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(18, 16, 20, 255));
                renderer.Render(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                ui.Draw(world.Ui.BuildDrawList());
                if (host.PendingScreenshot is { } shot)
                {
                    host.PendingScreenshot = null;
                    SaveScreenshot(world, shot);
                }
                Raylib.EndDrawing();
                if (!shownFirstFrame)
                {
                    shownFirstFrame = true;
                    using var self = Process.GetCurrentProcess();
                    world.Log.Info($"first frame {(DateTime.Now - self.StartTime).TotalMilliseconds:F0} ms after the process started");
                }
                audio.Update();
                if (host.ExitCode != null) break;
            }
            exit = host.ExitCode ?? 0;
        }
        finally
        {
            // GPU and audio resources go before the context and the device
            audio.Dispose();
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        world.Log.Info("Grimhold stopped");
        return exit;
    }

    private static void SaveScreenshot(World world, string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(img, path)) world.Log.Info($"screenshot {path} ({img.Width}x{img.Height})");
            else world.Log.Error($"could not save screenshot {path}");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
