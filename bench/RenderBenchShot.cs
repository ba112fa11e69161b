using Grimhold.Desktop.Render;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Raylib_cs;

namespace Grimhold.Bench;

/// <summary>
/// Opens a window, shows the placeholder room through the real renderer for a few frames and saves the
/// picture: `--run render-shot [--out FILE.png] [--frames N] [--quality low|high] [--size WxH] [--minimap] [--glass] [--churn]`.
/// Run it under `xvfb-run -a -s "-screen 0 1280x720x24"` on a machine without a display.
/// </summary>
public sealed class RenderShot : IRunBench
{
    public string Name => "render-shot";
    public string Description => "render the placeholder room in a window and save a PNG (a look at the renderer)";

    public int Run(string[] args)
    {
        string output = "render-shot.png";
        int frames = 90, width = 1280, height = 720, quality = 1;
        bool minimap = false, glass = false, churn = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--out": output = Next(); break;
                case "--frames": frames = Math.Max(1, int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture)); break;
                case "--quality": quality = Next() == "low" ? 0 : 1; break;
                case "--minimap": minimap = true; break;
                case "--glass": glass = true; break;
                case "--churn": churn = true; break;
                case "--size":
                    var parts = Next().Split('x');
                    width = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Grimhold render check");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window (is there a display? try xvfb-run)");
            return 1;
        }
        var world = new World(name: "render-shot");
        world.Log.LineWritten += l => Console.WriteLine($"[{l.Level}] {l.Text}");
        world.Services.Quality.SetQualityLevel(quality);
        PlaceholderRoom.Build(world);
        if (glass)
        {
            // a translucent pane on the left and a translucent ball on the right, for a look at blending
            var pane = new Grimhold.Platform.Render.Material("glass", new Grimhold.Platform.Core.Color(0.3f, 0.8f, 1f, 0.35f)) { Transparent = true, Emissive = true };
            var a = world.CreateObject("pane");
            a.Transform.Position = new System.Numerics.Vector3(-1.5f, 1.5f, -2.5f);
            a.Transform.LocalScale = new System.Numerics.Vector3(2f, 2f, 0.05f);
            Shapes.Show(a, PrimitiveShape.Box, pane);
            var b = world.CreateObject("ball");
            b.Transform.Position = new System.Numerics.Vector3(2f, 1.2f, 0f);
            Shapes.Show(b, PrimitiveShape.Sphere, new Grimhold.Platform.Render.Material("ghost", new Grimhold.Platform.Core.Color(0.9f, 0.9f, 1f, 0.5f)) { Transparent = true });
        }
        if (minimap)
        {
            // a top-down orthographic view in the top right corner, drawn straight into the window
            var go = world.CreateObject("minimap");
            go.Transform.Position = new System.Numerics.Vector3(0, 20, 0);
            go.Transform.EulerAngles = new System.Numerics.Vector3(90, 0, 0);
            var cam = go.AddComponent<Grimhold.Platform.Render.Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 8;
            cam.Near = 16;   // start below the ceiling
            cam.Depth = 1;
            cam.Rect = new ViewportRect(0.72f, 0.62f, 0.26f, 0.36f);
            cam.BackgroundColor = new Grimhold.Platform.Core.Color(0.1f, 0.1f, 0.2f);
            cam.SetLayerVisible(0, true);
        }
        using (var renderer = new RaylibRenderer())
        {
            for (int f = 0; f < frames; f++)
            {
                world.Step();
                if (churn && f % 5 == 0)
                {
                    // toggling a static crate rebuilds the batches; the old batch meshes must not pile up
                    var crate = world.Find("crate2") ?? world.FindIncludingInactive("crate2");
                    if (crate != null) crate.SetActive(!crate.ActiveSelf);
                }
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Render(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (f == frames - 1)
                {
                    var img = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(img, Path.GetFullPath(output));
                    Raylib.UnloadImage(img);
                }
                Raylib.EndDrawing();
            }
            Console.WriteLine($"saved {Path.GetFullPath(output)} after {frames} frames; {renderer.UploadedMeshCount} meshes on the GPU, {renderer.LastDrawCalls} mesh draws in the last frame");
        }
        Raylib.CloseWindow();
        return 0;
    }
}
