using System.Numerics;
using System.Security.Cryptography;
using Grimhold.Desktop.Render;
using Grimhold.Game.Content;
using Grimhold.Game.Monsters;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Core;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Raylib_cs;
using Camera = Grimhold.Platform.Render.Camera;
using Color = Grimhold.Platform.Core.Color;
using Material = Grimhold.Platform.Render.Material;

namespace Grimhold.Bench;

/// <summary>
/// Culled monster animators seen again: every monster kind walks in a row on a lit floor while the camera looks
/// away for 1.5 s, then the camera turns back and the picture is taken (PREFIX-back.png); the same run with every
/// animator posing all the time gives PREFIX-always.png, which must be the same picture byte for byte.
/// `--run animator-culling-shot [--out PREFIX]` under `xvfb-run -a -s "-screen 0 1280x720x24"`.
/// </summary>
public sealed class AnimatorCullingShot : IRunBench
{
    public string Name => "animator-culling-shot";
    public string Description => "monsters walking out of view and seen again, against the same monsters always animated (pictures must match)";

    public int Run(string[] args)
    {
        string prefix = "culling";
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--out" && i + 1 < args.Length) prefix = args[++i];
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
        if (!ScreenCapture.OpenWindow("Grimhold animator culling")) return 1;
        var renderer = new RaylibRenderer();
        var back = Shoot(renderer, $"{prefix}-back.png", cull: true, out int culledWhileAway);
        var always = Shoot(renderer, $"{prefix}-always.png", cull: false, out _);
        Console.WriteLine($"culled while looking away: {culledWhileAway} animators; pictures {(back == always ? "identical" : "DIFFER")} ({back[..12]} / {always[..12]})");
        renderer.Dispose();
        Raylib.CloseWindow();
        return back == always ? 0 : 1;
    }

    private static string Shoot(RaylibRenderer renderer, string file, bool cull, out int culledWhileAway)
    {
        var world = new World(name: "animator-culling-shot");
        world.Services.Screen.ReportWindowSize(1280, 720);
        Kit.LinearFog(world, new Color(0.06f, 0.05f, 0.06f), 10f, 40f, ambient: new Color(0.42f, 0.4f, 0.42f));
        var stone = new Material("floor", Color.FromBytes(110, 104, 96), "stone") { WorldUv = true, Tiling = new Vector2(0.5f) };
        var stage = world.CreateObject("stage");
        for (int i = -6; i < 6; i++)
            for (int k = -3; k < 6; k++)
                Kit.Static(stage, $"floor_{i}_{k}", stone, new Vector3(i * 2 + 1, -0.1f, k * 2 + 1), new Vector3(2, 0.2f, 2));
        Kit.Lamp(stage, "lamp1", new Vector3(-4, 4, 0), new Color(1f, 0.9f, 0.8f), 16f, 1.6f);
        Kit.Lamp(stage, "lamp2", new Vector3(4, 4, 0), new Color(1f, 0.9f, 0.8f), 16f, 1.6f);
        var camObj = world.CreateObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = world.Render.Settings.FogColor;
        camObj.Transform.Position = new Vector3(0, 1.6f, -8.5f);
        camObj.Transform.EulerAngles = new Vector3(6, 0, 0);

        var kinds = MonsterTemplates.Zombies(world).Append(MonsterTemplates.Minotaur(world)).Append(MonsterTemplates.Knight(world)).ToList();
        var animators = new List<Animator>();
        for (int i = 0; i < kinds.Count; i++)
        {
            var m = world.Instantiate(kinds[i], new Vector3((i - (kinds.Count - 1) / 2f) * 1.55f, 1, 0), Mathx.Euler(0, 180, 0));
            // no mind and no agent: the walk is set by hand and they walk on the spot
            world.Destroy(m.GetComponent<INTELEKT>());
            world.Destroy(m.GetComponent<NavMeshAgent>());
            var a = m.GetComponent<Animator>()!;
            if (!cull) a.CullingMode = AnimatorCullingMode.AlwaysAnimate;
            a.SetInteger("idlingg", 0);
            a.SetInteger("rwalk", 1);
            a.Speed = 0.7f + 0.1f * i;
            animators.Add(a);
        }
        void Frame(bool save)
        {
            world.Step();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Render(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (save) ScreenCapture.SaveScreen(Path.GetFullPath(file));
            Raylib.EndDrawing();
        }
        for (int f = 0; f < 20; f++) Frame(false);
        camObj.Transform.EulerAngles = new Vector3(6, 180, 0);   // looks away
        for (int f = 0; f < 90; f++) Frame(false);
        culledWhileAway = animators.Count(a => a.IsCulled);
        camObj.Transform.EulerAngles = new Vector3(6, 0, 0);     // and back
        Frame(true);
        Console.WriteLine($"saved {Path.GetFullPath(file)}");
        using var md5 = MD5.Create();
        var pixels = File.ReadAllBytes(Path.GetFullPath(file));
        return Convert.ToHexString(md5.ComputeHash(pixels));
    }
}
