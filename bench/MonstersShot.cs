using System.Numerics;
using Grimhold.Desktop.Render;
using Grimhold.Game.Content;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Platform.Core;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Net;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Raylib_cs;
using Grimhold.Platform.Services;
using Color = Grimhold.Platform.Core.Color;
using Material = Grimhold.Platform.Render.Material;
using Camera = Grimhold.Platform.Render.Camera;

namespace Grimhold.Bench;

/// <summary>
/// Pictures of the monsters on a lit stone floor: `--run monsters-shot [--out PREFIX]` writes PREFIX-kinds.png
/// (every kind side by side), PREFIX-arm.png (a zombie just losing its right arm, the loose arm flying),
/// PREFIX-crawler.png (a zombie without a leg crawling), PREFIX-corpse.png (a corpse half sunk into the floor)
/// and the two chase pictures of <see cref="ChaseShot"/> (twenty monsters round the player in the maze).
/// Under `xvfb-run -a -s "-screen 0 1280x720x24"` on a machine without a display.
/// </summary>
public sealed class MonstersShot : IRunBench
{
    public string Name => "monsters-shot";
    public string Description => "pictures of every monster kind, a torn-off arm, a crawler and a sinking corpse";

    public int Run(string[] args)
    {
        string prefix = "monsters";
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--out" && i + 1 < args.Length) prefix = args[++i];
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }

        if (!ScreenCapture.OpenWindow("Grimhold monsters")) return 1;

        var world = new World(name: "monsters-shot");
        world.Log.LineWritten += l => { if (l.Level != LogLevel.Info) Console.WriteLine($"[{l.Level}] {l.Text}"); };
        world.Services.Screen.ReportWindowSize(1280, 720);
        Kit.LinearFog(world, new Color(0.06f, 0.05f, 0.06f), 10f, 40f, ambient: new Color(0.42f, 0.4f, 0.42f));
        var stone = new Material("floor", Color.FromBytes(110, 104, 96), "stone") { WorldUv = true, Tiling = new Vector2(0.5f) };
        var root = world.CreateObject("stage");
        for (int i = -6; i < 6; i++)
            for (int k = -3; k < 6; k++)
                Kit.Static(root, $"floor_{i}_{k}", stone, new Vector3(i * 2 + 1, -0.1f, k * 2 + 1), new Vector3(2, 0.2f, 2));
        Kit.Lamp(root, "lamp1", new Vector3(-4, 4, 0), new Color(1f, 0.9f, 0.8f), 16f, 1.6f);
        Kit.Lamp(root, "lamp2", new Vector3(4, 4, 0), new Color(1f, 0.9f, 0.8f), 16f, 1.6f);
        Kit.Lamp(root, "lamp3", new Vector3(0, 3, -4), new Color(1f, 0.85f, 0.7f), 12f, 1.2f);
        var camObj = world.CreateObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.BackgroundColor = world.Render.Settings.FogColor;

        var kinds = MonsterTemplates.Zombies(world).Concat(MonsterTemplates.Mutants(world))
            .Append(MonsterTemplates.Minotaur(world)).Append(MonsterTemplates.Knight(world)).ToList();
        var placed = new List<GameObject>();
        for (int i = 0; i < kinds.Count; i++)
        {
            var m = world.Instantiate(kinds[i], new Vector3((i - (kinds.Count - 1) / 2f) * 1.55f, 1, 0), Mathx.Euler(0, 180, 0));
            placed.Add(m);
        }
        for (int i = 0; i < 5; i++) world.Step();
        // they hold still for the pictures
        foreach (var m in placed)
        {
            var a = m.GetComponent<NavMeshAgent>();
            if (a != null) a.Enabled = false;
        }

        var renderer = new RaylibRenderer();
        void Shoot(string name, int frames, Action? each = null)
        {
            for (int f = 0; f < frames; f++)
            {
                each?.Invoke();
                world.Step();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Render(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (f == frames - 1)
                {
                    ScreenCapture.SaveScreen(Path.GetFullPath($"{prefix}-{name}.png"));
                }
                Raylib.EndDrawing();
            }
            Console.WriteLine($"saved {Path.GetFullPath($"{prefix}-{name}.png")}");
        }

        camObj.Transform.Position = new Vector3(0, 1.6f, -8.5f);
        camObj.Transform.EulerAngles = new Vector3(6, 0, 0);
        Shoot("kinds", 20);

        // a zombie loses its right arm: a moment later the loose arm is in the air beside it
        var zombie = placed[0];
        var others = placed.Skip(1).ToList();
        foreach (var o in others) o.SetActive(false);
        zombie.Transform.Position = new Vector3(0, 1, 0);
        zombie.Transform.Rotation = Mathx.Euler(0, 150, 0);
        camObj.Transform.Position = new Vector3(0, 1.4f, -3.2f);
        camObj.Transform.EulerAngles = new Vector3(4, 0, 0);
        Break(zombie, "rightarmik");
        Shoot("arm", 28);
        var loose = world.FindGameObjectsWithTag(MonsterTemplates.PartTag).Where(p => p.Transform.Parent == null).ToList();
        Console.WriteLine($"loose limbs: {string.Join(", ", loose.Select(p => $"{p.Name} at {p.Transform.Position}"))}");

        // another zombie loses a shin and crawls
        zombie.SetActive(false);
        var crawler = placed[2];
        crawler.SetActive(true);
        crawler.Transform.Position = new Vector3(0, 1, 0);
        crawler.Transform.Rotation = Mathx.Euler(0, 200, 0);
        Break(crawler, "leftnoga");
        Shoot("crawler", 50);

        // a corpse sinking: frozen where it fell, half gone into the floor
        crawler.SetActive(false);
        var corpse = placed[1];
        corpse.SetActive(true);
        corpse.Transform.Position = new Vector3(0, 1, 0);
        corpse.Transform.Rotation = Mathx.Euler(0, 120, 0);
        var body = vesk_controlll_network.BodyOf(corpse)!;
        body.Transform.LocalEulerAngles = new Vector3(-80, 0, 0);
        body.Transform.LocalPosition = new Vector3(0, -0.75f, 0);
        corpse.GetComponent<Grimhold.Platform.Animations.Animator>()!.Enabled = false;
        corpse.AddComponent<TELOpodZEMLU>();
        Shoot("corpse", 120);

        // last, twenty of them chasing the player in the maze
        world.Network.Reset();
        if (ChaseShot.Shoot(renderer, prefix) != 0) Console.Error.WriteLine("no chase pictures: the maze host did not start");

        // the GPU side goes while the window (and its GL context) still stands
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static void Break(GameObject monster, string part) =>
        vesk_controlll_network.FindParts(monster, part).Single().GetComponent<partofbod>()!.Break();
}
