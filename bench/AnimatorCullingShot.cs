using System.Numerics;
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
/// animator posing all the time gives PREFIX-always.png, which must be the same picture byte for byte. Then the
/// fog: the camera stands back past where the fog ends, facing them (PREFIX-fogged.png: nothing of them shows, and
/// they are not posed), and walks up to them (PREFIX-near.png); both again against always-posing monsters.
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
        bool same = true;
        void Compare(string what, string[] culled, string[] always, int culledCount)
        {
            for (int i = 0; i < culled.Length; i++)
            {
                Console.WriteLine($"{what} picture {i + 1}: {(culled[i] == always[i] ? "identical" : "DIFFER")} ({culled[i][..12]} / {always[i][..12]})");
                same &= culled[i] == always[i];
            }
            Console.WriteLine($"{what}: {culledCount} animators culled before the last picture");
        }
        var back = Shoot(renderer, new[] { $"{prefix}-back.png" }, cull: true, fog: false, out int away);
        var always = Shoot(renderer, new[] { $"{prefix}-always.png" }, cull: false, fog: false, out _);
        Compare("looked away and back", back, always, away);
        var fogged = Shoot(renderer, new[] { $"{prefix}-fogged.png", $"{prefix}-near.png" }, cull: true, fog: true, out int inFog);
        var foggedAlways = Shoot(renderer, new[] { $"{prefix}-fogged-always.png", $"{prefix}-near-always.png" }, cull: false, fog: true, out _);
        Compare("past the fog and near", fogged, foggedAlways, inFog);
        renderer.Dispose();
        Raylib.CloseWindow();
        return same ? 0 : 1;
    }

    private static string[] Shoot(RaylibRenderer renderer, string[] files, bool cull, bool fog, out int culledBefore)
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
        void Frame(string? save)
        {
            world.Step();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Render(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (save != null) ScreenCapture.SaveScreen(Path.GetFullPath(save));
            Raylib.EndDrawing();
            if (save != null) Console.WriteLine($"saved {Path.GetFullPath(save)}");
        }
        for (int f = 0; f < 20; f++) Frame(null);
        if (!fog)
        {
            camObj.Transform.EulerAngles = new Vector3(6, 180, 0);   // looks away
            for (int f = 0; f < 90; f++) Frame(null);
            culledBefore = animators.Count(a => a.IsCulled);
            camObj.Transform.EulerAngles = new Vector3(6, 0, 0);     // and back
            Frame(files[0]);
        }
        else
        {
            camObj.Transform.Position = new Vector3(0, 1.6f, -45f);   // the fog ends at 40 m
            camObj.Transform.EulerAngles = new Vector3(1, 0, 0);
            for (int f = 0; f < 90; f++) Frame(f == 89 ? files[0] : null);
            culledBefore = animators.Count(a => a.IsCulled);
            camObj.Transform.Position = new Vector3(0, 1.6f, -8.5f);
            camObj.Transform.EulerAngles = new Vector3(6, 0, 0);
            Frame(files[1]);
        }
        return ScreenCapture.Digests(files);
    }
}
