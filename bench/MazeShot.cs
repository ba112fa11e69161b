using System.Globalization;
using System.Numerics;
using Grimhold.Desktop.Render;
using Grimhold.Game.Content;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Raylib_cs;

namespace Grimhold.Bench;

/// <summary>
/// Pictures of a generated maze: a top-down view with the ceiling lifted off, and a first-person view at eye
/// height facing a torch: `--run maze-shot [--seed N] [--out-dir DIR]`. Under
/// `xvfb-run -a -s "-screen 0 1280x720x24"` on a machine without a display.
/// </summary>
public sealed class MazeShot : IRunBench
{
    public string Name => "maze-shot";
    public string Description => "top-down and first-person screenshots of a generated maze";

    public int Run(string[] args)
    {
        int seed = 0;
        if (!ScreenCapture.ReadOptions(args, out var dir, v => seed = v)) return 2;

        // without a seed: the first maze that has a door and all its torches, to show the most in one picture
        World world;
        for (int s = seed == 0 ? 1 : seed; ; s++)
        {
            world = Generate(s);
            if (seed != 0 || (Count(world, "dveri(Clone)") > 0 && Count(world, "fakel(Clone)") == 5)) { seed = s; break; }
        }
        Console.WriteLine($"seed {seed}: {Count(world, "wall2(Clone)")} walls, {Count(world, "fakel(Clone)")} torches, {Count(world, "dveri(Clone)")} doors");

        if (!ScreenCapture.OpenWindow("Grimhold maze check")) return 1;
        var renderer = new RaylibRenderer();

        // first person: in front of a torch that can be seen from a free spot a few steps away
        var eye = world.CreateObject("eye");
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = 70;
        cam.LowResFirstPerson = true;
        cam.Far = 120;
        if (!PlaceBeforeTorch(world, eye)) Console.WriteLine("no torch in open view; looking down the corridor instead");
        Shot(world, renderer, Path.Combine(dir, "maze-first-person.png"));

        // down the straight corridor from its west end
        var walls = world.Objects.Where(o => o.IsAlive && o.Name == "wall2(Clone)")
            .Select(o => ((int)MathF.Round(o.Transform.Position.X), (int)MathF.Round(o.Transform.Position.Z))).ToHashSet();
        int row = Enumerable.Range(1, 9).First(r => Enumerable.Range(1, 9).All(x => !walls.Contains((10 * x, 10 * r + 5))));
        eye.Transform.Position = new Vector3(2.5f, 1.7f, 10 * row + 5);
        eye.Transform.Rotation = Mathx.LookRotation(new Vector3(1, -0.05f, 0), Vector3.UnitY);
        Shot(world, renderer, Path.Combine(dir, "maze-corridor.png"));

        // top down: lift the ceiling and the slime off, light everything evenly, no fog
        eye.SetActive(false);
        foreach (var o in world.Objects.Where(o => o.Name is "potol2(Clone)" or "slimepot(Clone)")) o.SetActive(false);
        var rs = world.Render.Settings;
        rs.Fog = false;
        rs.AmbientColor = new Grimhold.Platform.Core.Color(0.85f, 0.82f, 0.8f);
        var top = world.CreateObject("top");
        top.Transform.Position = new Vector3(50, 90, 50);
        top.Transform.Rotation = Mathx.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var tc = top.AddComponent<Camera>();
        tc.Orthographic = true;
        tc.OrthographicSize = 54;
        tc.Far = 200;
        Shot(world, renderer, Path.Combine(dir, "maze-top-down.png"));

        Shot(Lineup(), renderer, Path.Combine(dir, "maze-templates.png"));
        // the GPU side goes while the window (and its GL context) still stands
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Every furnishing and monster template side by side on a lit floor.</summary>
    private static World Lineup()
    {
        var w = new World(5, "lineup");
        w.Scenes.Register(2, MazeLevel.SceneName, world =>
        {
            MazeLevel.Build(world);
            world.Find(MazeLevel.GeneratorName)!.SetActive(false);
        });
        w.Scenes.LoadScene(MazeLevel.SceneName);
        w.Render.Settings.AmbientColor = new Grimhold.Platform.Core.Color(0.55f, 0.52f, 0.5f);
        w.Render.Settings.Fog = false;
        var wall = w.Instantiate(w.Template("wall2")!, new Vector3(10, 1.1f, 20), Mathx.Euler(0, 90, 0));
        wall.Transform.LocalScale = new Vector3(60, 1, 3);
        string[] back = { "fontan", "statu1", "venera", "tubee", "dveri", "vorota", "screamer2", "sunduk", "bochka" };
        float[] ys = { 1.2f, 1.18f, 1f, 1f, 1.2f, 2f, 0.495f, 1.44f, 1.05f };
        float x = -4;
        for (int i = 0; i < back.Length; i++)
        {
            var rot = back[i] is "statu1" or "venera" ? Mathx.Euler(0, 180, 0) : Quaternion.Identity;
            w.Instantiate(w.Template(back[i])!, new Vector3(x, ys[i], 16), rot);
            x += back[i] is "dveri" or "fontan" or "vorota" ? 4.5f : 2.6f;
        }
        w.Instantiate(w.Template("fakel")!, new Vector3(4, 3, 19.7f), Mathx.Euler(0, 180, 0));
        w.Instantiate(w.Template("kartinaa")!, new Vector3(16, 3, 19.7f), Mathx.Euler(0, 270, 0));
        w.Instantiate(w.Template("slimepot")!, new Vector3(24, 3.98f, 14), Quaternion.Identity);
        string[] small = { "patrpist", "patrdrob", "patrpulem", "apteka", "pistolet", "shotgoon", "ak47", "pulemet", "launcher", "UMP" };
        x = 2;
        foreach (var n in small) { w.Instantiate(w.Template(n)!, new Vector3(x, 1.0f, 11), Mathx.Euler(0, 60, 0)); x += 1.2f; }
        string[] monsters = { "zomb1", "zomb2", "zomb3", "zomb4", "jacher", "greenslime", "cherv" };
        x = 0;
        foreach (var n in monsters) { w.Instantiate(w.Template(n)!, new Vector3(x, 1, 8), Mathx.Euler(0, 180, 0)); x += 2.4f; }
        w.Instantiate(w.Template("screamer1")!, new Vector3(17, 0.9f, 8), Quaternion.Identity);
        var light = w.CreateObject("lamp");
        light.Transform.Position = new Vector3(8, 5, 4);
        var l = light.AddComponent<Light>();
        l.Range = 30;
        l.Intensity = 1.2f;
        var eye = w.CreateObject("eye");
        eye.Transform.Position = new Vector3(8.5f, 3.2f, -1.5f);
        eye.Transform.Rotation = Mathx.LookRotation(new Vector3(0, -0.2f, 1), Vector3.UnitY);
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = 70;
        cam.Far = 120;
        return w;
    }

    private static int Count(World w, string name) => w.Objects.Count(o => o.IsAlive && o.Name == name);

    private static World Generate(int seed)
    {
        var w = new World(seed, "maze-shot");
        w.Scenes.Register(2, MazeLevel.SceneName, MazeLevel.Build);
        w.Scenes.LoadScene(MazeLevel.SceneName);
        w.Run(0.3f);
        return w;
    }

    private static bool PlaceBeforeTorch(World w, GameObject eye)
    {
        var phys = w.Physics;
        foreach (var torch in w.Objects.Where(o => o.Name == "fakel(Clone)"))
        {
            var t = torch.Transform;
            foreach (float side in new[] { 2.5f, -2.5f, 0f })
            {
                var at = t.Position + t.Forward * 6f + t.Right * side;
                at.Y = 1.7f;
                if (at.X is < 1 or > 99 || at.Z is < 1 or > 99) continue;
                if (phys.OverlapSphere(at, 0.6f, PhysicsSystem.AllLayers, QueryTriggerInteraction.Ignore).Length > 0) continue;
                var look = t.Position + new Vector3(0, -0.6f, 0);
                if (phys.Linecast(at, look - (look - at) * 0.05f, out _)) continue;
                eye.Transform.Position = at;
                eye.Transform.Rotation = Mathx.LookRotation(look - at + (t.Right * -side) * 0.3f, Vector3.UnitY);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"eye at {at}, torch at {t.Position}"));
                return true;
            }
        }
        eye.Transform.Position = new Vector3(3, 1.7f, 15);
        eye.Transform.Rotation = Mathx.LookRotation(Vector3.UnitX, Vector3.UnitY);
        return false;
    }

    private static void Shot(World world, RaylibRenderer renderer, string file) => ScreenCapture.Shot(world, renderer, file);
}
