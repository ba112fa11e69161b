/*
 * Times how long each level scene takes to load and settle into idle stepping. For every scene Run
 * discards one load, repeats Load the requested number of times and prints the medians. Load makes
 * a new world on each call, so no run inherits objects from an earlier one.
 */
using System.Diagnostics;
using Grimhold.Game.Content;
using Grimhold.Game.Session;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// Loading each level scene on a host: building the scene (geometry, in-game screen, templates) and its first
/// step (the walking-surface bake on the arenas, the maze's first generation step), median over a few loads,
/// against an idle step of the loaded level.
/// </summary>
public sealed class LevelBuildBench : IRunBench
{
    public string Name => "level-build";
    public string Description => "time to build each level scene and run its first step on a host, median over 7 loads";

    public int Run(string[] args)
    {
        int loads = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 7;
        Console.WriteLine($"level scene loads on a host, median over {loads} (ms):");
        Console.WriteLine("  scene    build   first step   idle step   (build + first) / 60 Hz frame   objects");
        foreach (var scene in NetworkManager_Custom.LevelScenes)
        {
            // The discarded load keeps one-time costs, such as compiling methods on first use, out
            // of the medians.
            Load(scene, out _, out _, out _, out _); // warm-up
            var build = new List<double>(); var first = new List<double>(); var idle = new List<double>();
            int objects = 0;
            for (int i = 0; i < loads; i++)
            {
                Load(scene, out double b, out double f, out double d, out objects);
                build.Add(b); first.Add(f); idle.Add(d);
            }
            double mb = Median(build), mf = Median(first), mi = Median(idle);
            // The ratio is in 60 Hz frames of about 16.67 ms: a 20 ms build and a 13.3 ms first
            // step give 2.00. The object count is from the last load.
            Console.WriteLine($"  {scene}  {mb,7:F1}  {mf,11:F1}  {mi,10:F3}  {(mb + mf) / (1000.0 / 60),30:F2}  {objects,8}");
        }
        return 0;
    }

    private static void Load(string scene, out double buildMs, out double firstMs, out double idleMs, out int objects)
    {
        var w = new World(7, "bench");
        GameScenes.Register(w);
        // Registration and the player template are finished before the stopwatch starts, so
        // buildMs covers LoadScene alone.
        PlayerTemplate.Build(w);
        var sw = Stopwatch.StartNew();
        w.Scenes.LoadScene(scene);
        buildMs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        w.Step();
        firstMs = sw.Elapsed.TotalMilliseconds;
        // Thirty untimed steps let the start-up work pass before sixty are averaged.
        for (int i = 0; i < 30; i++) w.Step();
        sw.Restart();
        for (int i = 0; i < 60; i++) w.Step();
        idleMs = sw.Elapsed.TotalMilliseconds / 60;
        objects = w.Objects.Count(o => o.IsAlive);
    }

    private static double Median(List<double> v)
    {
        // Sorts a copy and needs at least one value: seven give the one at index 3, four give the
        // mean of indexes 1 and 2.
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
