/*
 * Supplies the matchmaker tests with the child processes they talk to: a redis-server shared by
 * the run, and relays. A test calls Require, which starts the server on first use and hands the
 * same instance to later callers, then passes an address from NewUrl to whatever needs a store.
 * RelayProcess takes such an address, launches the matchmaker's assembly under dotnet and learns
 * the relay's endpoint from the first line it prints. The redis process is killed by a ProcessExit
 * handler, whereas a RelayProcess must be disposed by its maker.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit;

namespace Grimhold.Matchmaker.Tests;

/// <summary>
/// One real redis-server for the run, started by the tests on a free loopback port and stopped when the run ends.
/// Each test takes its own key prefix, so tests share the server without seeing each other's matches. Outside CI a
/// machine without redis-server skips these tests; in CI (CI=true) they fail.
/// </summary>
public sealed class RedisServer
{
    /// <summary>
    /// The Lazy runs StartOne once and keeps its outcome, null included, so a failed start is not
    /// tried again by later tests.
    /// </summary>
    private static readonly Lazy<RedisServer?> Shared = new(StartOne);
    private static string _why = "";

    public int Port { get; }
    private readonly Process _process;

    private RedisServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The running server, or a skip (a failure in CI) saying why there is none.</summary>
    public static RedisServer Require()
    {
        var s = Shared.Value;
        // A server that died after starting counts as none, hence the check on each call.
        if (s != null && !s._process.HasExited) return s;
        string reason = $"redis-server could not be started: {_why}";
        if (InCi) Assert.Fail($"{reason} (CI=true: a test that cannot run fails)");
        Skip.If(true, reason);
        throw new InvalidOperationException("unreachable");
    }

    /// <summary>A store address with a fresh key prefix.</summary>
    public string NewUrl() => $"redis://127.0.0.1:{Port}/t{Guid.NewGuid():N}";

    /// <summary>
    /// Binding to port 0 lets the system choose. The listener closes on return, so the port is
    /// merely likely to stay free, and StartOne picks a new one for each attempt.
    /// </summary>
    public static int FreeTcpPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static RedisServer? StartOne()
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int port = FreeTcpPort();
            Process p;
            try
            {
                var info = new ProcessStartInfo("redis-server")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "yes" })
                    info.ArgumentList.Add(a);
                // A launch that throws ends the search at once, as another port would not help
                // when the executable is missing.
                p = Process.Start(info)!;
            }
            catch (Exception e) { _why = e.Message; return null; }
            // Redirected output has to be drained, or the child would block once a pipe filled up;
            // the text itself is thrown away.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var until = Environment.TickCount64 + 5000;
            // Polls about every 50 ms for up to 5 s, and stops early if the process exits, for
            // instance because its port was taken.
            while (Environment.TickCount64 < until && !p.HasExited)
            {
                if (Ping(port))
                {
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { p.Kill(); } catch (InvalidOperationException) { } };
                    return new RedisServer(p, port);
                }
                Thread.Sleep(50);
            }
            _why = p.HasExited ? $"it exited with code {p.ExitCode}" : "it did not answer PING within 5 s";
            try { p.Kill(); } catch (InvalidOperationException) { }
        }
        return null;
    }

    private static bool Ping(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            var s = c.GetStream();
            // Redis accepts a plain text line as a command. A refused connection or a read that
            // times out lands in the catch and means "not yet".
            s.Write("PING\r\n"u8);
            var buf = new byte[16];
            s.ReadTimeout = 1000;
            int n = s.Read(buf);
            return Encoding.ASCII.GetString(buf, 0, n).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException) { return false; }
    }
}

/// <summary>A relay of the fleet as its own process (the matchmaker's executable with --relay-only).</summary>
public sealed class RelayProcess : IDisposable
{
    public readonly Process Process;
    public readonly IPEndPoint Relay;

    public RelayProcess(string storeUrl, string address = "127.0.0.1")
    {
        string dll = typeof(MatchmakerHost).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 leaves the choice to the system, so the real port is known only from the line the
        // process prints.
        foreach (var a in new[] { dll, "--relay-only", "--relay", address + ":0", "--store", storeUrl }) info.ArgumentList.Add(a);
        info.Environment["GRIMHOLD_LOOPBACK_ONLY"] = "1";
        Process = Process.Start(info)!;
        var line = Task.Run(() => Process.StandardOutput.ReadLine());
        // ReadLine has no timeout of its own, so it runs in a task that is waited on for 20 s. A
        // null line means the output closed first.
        if (!line.Wait(20_000) || line.Result == null || !line.Result.StartsWith("relay relay=", StringComparison.Ordinal))
        {
            // Standard error is read to its end only after an exit; on a live process this would
            // block.
            string err = Process.HasExited ? Process.StandardError.ReadToEnd() : "";
            Kill();
            throw new InvalidOperationException($"relay process did not start: '{(line.IsCompleted ? line.Result : "(no line)")}' {err}");
        }
        Relay = IPEndPoint.Parse(line.Result.Split(' ')[1]["relay=".Length..]);
    }

    public string Address => MatchService.Endpoint(Relay);

    public void Kill()
    {
        // Tolerates a process that is already gone, so Dispose may follow an explicit Kill.
        try { Process.Kill(entireProcessTree: true); Process.WaitForExit(5000); } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        Process.Dispose();
    }
}
