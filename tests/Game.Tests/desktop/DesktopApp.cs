using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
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

    /// <summary>Wraps a window run in a virtual 1280x720 display.</summary>
    public static readonly string[] Xvfb = { "xvfb-run", "-a", "-s", "-screen 0 1280x720x24" };

    public const string NoXvfb = "xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri); the window test needs a display";

    /// <summary>Can a UDP socket be bound to <paramref name="port"/> on <paramref name="address"/> (loopback when not given)?</summary>
    public static bool PortFree(int port, IPAddress? address = null)
    {
        try
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(address ?? IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>Runs <c>dotnet Grimhold.dll args</c>, or under <paramref name="wrapper"/> (e.g. xvfb-run) when given.</summary>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, IEnumerable<string>? wrapper = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(wrapper?.First() ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8, StandardErrorEncoding = Encoding.UTF8,
        };
        if (wrapper != null) { foreach (var w in wrapper.Skip(1)) psi.ArgumentList.Add(w); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet");
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the app did not finish in {timeout.TotalSeconds} s; output:\n{outTask.Result}\n{errTask.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, outTask.Result, errTask.Result);
    }
}

/// <summary>
/// A fresh temporary directory for one process test: data directories, scripts, dumps and screenshots go in it.
/// Deleted on dispose; the pictures in its "shots" folder are copied to GRIMHOLD_KEEP_SCREENSHOTS first when
/// that is set, for a look at a window run.
/// </summary>
internal sealed class AppDir : IDisposable
{
    public AppDir(string prefix) => Root = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Root { get; }

    /// <summary>Where the window runs save their screenshots.</summary>
    public string Shots => Path("shots");

    public string Path(string name) => System.IO.Path.Combine(Root, name);

    /// <summary>Writes <paramref name="text"/> (a script, usually) to <paramref name="name"/> and returns its path.</summary>
    public string Write(string name, string text)
    {
        var path = Path(name);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        var keep = Environment.GetEnvironmentVariable("GRIMHOLD_KEEP_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep) && Directory.Exists(Shots))
        {
            Directory.CreateDirectory(keep);
            foreach (var f in Directory.GetFiles(Shots)) File.Copy(f, System.IO.Path.Combine(keep, System.IO.Path.GetFileName(f)), true);
        }
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
