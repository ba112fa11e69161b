using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Grimhold.Desktop.Render;
using Grimhold.Game.Content;
using Grimhold.Platform.Core;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Raylib_cs;

namespace Grimhold.Bench;

/// <summary>
/// Pictures of a generated outdoor level: top down, first person by a campfire, and the keep from the road:
/// `--run outdoor-shot [--seed N] [--out-dir DIR]` (under `xvfb-run -a -s "-screen 0 1280x720x24"`).
/// </summary>
public sealed class OutdoorShot : IRunBench
{
    public string Name => "outdoor-shot";
    public string Description => "top-down and first-person screenshots of a generated outdoor level";

    public int Run(string[] args)
    {
        int seed = 7;
        if (!ScreenCapture.ReadOptions(args, out var dir, v => seed = v)) return 2;
        var world = new World(seed, "outdoor-shot");
        world.Scenes.Register(3, Level3Scene.Name, Level3Scene.Build);
        world.Scenes.LoadScene(Level3Scene.Name);
        world.Run(0.3f);
        // the level's own view camera stays out of these pictures
        if (world.Find(LevelArena.ViewCameraName) is { } view) view.SetActive(false);

        if (!ScreenCapture.OpenWindow("Grimhold outdoor check")) return 1;
        var renderer = new RaylibRenderer();

        var eye = world.CreateObject("eye");
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = 70;
        cam.LowResFirstPerson = true;
        cam.Far = 140;
        // a campfire with nothing else standing in it
        var fires = world.Objects.Where(o => o.IsAlive && o.Name == "koster(Clone)").ToList();
        var fire = (fires.FirstOrDefault(f => !world.Objects.Any(o => o.IsAlive && o != f && o.Transform.Parent?.GameObject.Name == "GENERATED_MMM"
            && o.Name != "koster(Clone)" && Vector3.Distance(o.Transform.Position with { Y = 0 }, f.Transform.Position with { Y = 0 }) < 2.5f)) ?? fires[0]).Transform;
        var back = Vector3.Transform(Vector3.UnitZ, fire.Rotation);
        var at = fire.Position + back * -4.5f + new Vector3(1.5f, 0, 0);
        at.Y = 1.7f;
        eye.Transform.Position = at;
        eye.Transform.Rotation = Mathx.LookRotation(fire.Position + new Vector3(0, -0.6f, 0) - at, Vector3.UnitY);
        Shot(world, renderer, Path.Combine(dir, "outdoor-campfire.png"));

        eye.Transform.Position = new Vector3(50, 1.7f, 14);
        eye.Transform.Rotation = Mathx.LookRotation(new Vector3(0, 0.02f, 1), Vector3.UnitY);
        Shot(world, renderer, Path.Combine(dir, "outdoor-road.png"));

        eye.SetActive(false);
        var top = world.CreateObject("top");
        top.Transform.Position = new Vector3(50, 90, 50);
        top.Transform.Rotation = Mathx.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var tc = top.AddComponent<Camera>();
        tc.Orthographic = true;
        tc.OrthographicSize = 54;
        tc.Far = 200;
        world.Render.Settings.Fog = false;
        Shot(world, renderer, Path.Combine(dir, "outdoor-top-down.png"));
        // the GPU side goes while the window (and its GL context) still stands
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static void Shot(World world, RaylibRenderer renderer, string file) => ScreenCapture.Shot(world, renderer, file);
}

/// <summary>Outdoor generation time (generator and bake) over seeds: `--run outdoor [--seeds N]`.</summary>
public sealed class OutdoorBench : IRunBench
{
    public string Name => "outdoor";
    public string Description => "outdoor level generation + walking-surface bake time over seeds (median, worst)";

    public int Run(string[] args)
    {
        int seeds = 50;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--seeds" && i + 1 < args.Length) seeds = int.Parse(args[++i], CultureInfo.InvariantCulture);
        var times = new List<double>();
        var rebuild = new List<double>();
        for (int s = 0; s <= seeds; s++)   // seed 0 warms the code up and is not counted
        {
            var w = new World(s, "outdoor-bench");
            w.Scenes.Register(3, Level3Scene.Name, Level3Scene.Build);
            w.Scenes.LoadScene(Level3Scene.Name);
            var gen = w.Find(MazeLevel.GeneratorName)!.GetComponent<Grimhold.Game.Levelgen.generator_m3>()!;
            var sw = Stopwatch.StartNew();
            w.Step(); // the generator's Start: the whole pass and the bake
            if (s > 0) times.Add(sw.Elapsed.TotalMilliseconds);

            // a joiner's rebuild: every scenery child built again from its name
            var pieces = gen.Transform.Children.Select(c => c.GameObject)
                .Where(o => Grimhold.Game.Levelgen.generator_m3.SentNames.Contains(o.Name))
                .Select(o => (o.Name, o.Transform.Position, o.Transform.Rotation, o.Transform.LocalScale)).ToList();
            var client = new World(s + 1000, "outdoor-client");
            client.Scenes.Register(3, Level3Scene.Name, Level3Scene.Build);
            client.Scenes.LoadScene(Level3Scene.Name);
            var cgen = client.Find(MazeLevel.GeneratorName)!.GetComponent<Grimhold.Game.Levelgen.generator_m3>()!;
            cgen.Enabled = false;
            sw.Restart();
            foreach (var p in pieces) cgen.generate_for_client(p.Name, p.Position, p.Rotation, p.LocalScale);
            if (s > 0) rebuild.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        rebuild.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"outdoor seeds={seeds} generate_bake_median_ms={times[times.Count / 2]:F1} worst_ms={times[^1]:F1} rebuild_median_ms={rebuild[rebuild.Count / 2]:F2}"));
        return 0;
    }
}
