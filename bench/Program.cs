using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Grimhold.Bench;

/// <summary>
/// Benchmarks. Micro-benchmarks are BenchmarkDotNet classes anywhere in this assembly; whole-run
/// measurements (frame time, whole matches) implement <see cref="IRunBench"/> and run with `--run NAME`.
/// </summary>
public interface IRunBench
{
    string Name { get; }
    string Description { get; }
    /// <summary>Runs the measurement and prints its results (ratios against the baseline in the same run).</summary>
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var runs = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IRunBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IRunBench)Activator.CreateInstance(t)!)
            .OrderBy(r => r.Name)
            .ToList();
        if (args.Length >= 2 && args[0] == "--run")
        {
            var r = runs.FirstOrDefault(x => x.Name == args[1]);
            if (r == null) { Console.Error.WriteLine($"no run bench named {args[1]}"); return 2; }
            return r.Run(args.Skip(2).ToArray());
        }
        if (args.Length == 1 && args[0] == "--list-runs")
        {
            foreach (var r in runs) Console.WriteLine($"{r.Name}\t{r.Description}");
            return 0;
        }
        if (args.Length == 0 || args[0] == "--help")
        {
            Console.WriteLine("usage: bench --run NAME [args] | --list-runs | BenchmarkDotNet options (e.g. --filter '*Packed*')");
            foreach (var r in runs) Console.WriteLine($"  --run {r.Name}\t{r.Description}");
            if (args.Length == 0) return 0;
        }
        // In-process: the project file name differs from the assembly name, and the bench needs no isolation.
        var config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
        return 0;
    }
}
