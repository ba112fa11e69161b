/*
 * Starts the built desktop program in a process of its own and returns its exit code and text. Run
 * assembles the command line and environment, takes the program's path from Dll, and blocks until
 * the process ends or the timeout passes. Dll needs src/Desktop to be built beforehand, in the
 * same configuration and framework as the tests. OnPath lets a caller check first that a program
 * such as a wrapper is installed.
 */
using System.Diagnostics;
using System.Text;

namespace Grimhold.Game.Tests.Desktop;

/// <summary>Runs the built desktop executable (src/Desktop's Grimhold.dll) as a child process.</summary>
internal static class DesktopApp
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string Dll
    {
        get
        {
            var baseDir = AppContext.BaseDirectory; // tests/Game.Tests/bin/<Configuration>/<tfm>/
            // The last two folders of the test output choose the build: tests run from bin/Debug
            // start the program under src/Desktop/bin/Debug.
            var tfm = new DirectoryInfo(baseDir).Name;
            var config = new DirectoryInfo(baseDir).Parent!.Name;
            var dir = new DirectoryInfo(baseDir);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Grimhold.sln"))) dir = dir.Parent;
            if (dir == null) throw new InvalidOperationException("repository root (Grimhold.sln) not found above " + baseDir);
            var dll = Path.Combine(dir.FullName, "src", "Desktop", "bin", config, tfm, "Grimhold.dll");
            if (!File.Exists(dll)) throw new InvalidOperationException($"{dll} is missing: build src/Desktop first");
            return dll;
        }
    }

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    /// <summary>Runs <c>dotnet Grimhold.dll args</c>, or under <paramref name="wrapper"/> (e.g. xvfb-run) when given.</summary>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, IEnumerable<string>? wrapper = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(wrapper?.First() ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8, StandardErrorEncoding = Encoding.UTF8,
        };
        // The wrapper's first element is already the program to start, so its remaining elements
        // come next and then dotnet as an argument.
        if (wrapper != null) { foreach (var w in wrapper.Skip(1)) psi.ArgumentList.Add(w); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        // Applied last, so a caller's value replaces an inherited one of the same name.
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet");
        // Both pipes are drained while the process runs; a child that fills an unread pipe blocks
        // and would not exit.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Under a wrapper the app is a grandchild, and a survivor would hold the pipes open
            // and stall the reads below.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the app did not finish in {timeout.TotalSeconds} s; output:\n{outTask.Result}\n{errTask.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, outTask.Result, errTask.Result);
    }
}
