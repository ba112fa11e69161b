/*
 * Starts a headless host in a separate process and connects a bare client world to it over
 * loopback. The host's script quits after five seconds, and Watch then requires the client to drop
 * with the reason for a remote close. The process runs on a background task because the client has
 * to be stepped while the host is alive.
 */
using System.Diagnostics;
using System.Net;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Game.Tests.Desktop;

/// <summary>A headless host process that quits tells its clients at once instead of leaving them to time out.</summary>
[Collection(GamePortsCollection.Name)]
public sealed class HostQuitTests : IDisposable
{
    private readonly AppDir _dir = new("grimhold-quit-");

    public void Dispose() => _dir.Dispose();

    [SkippableFact]
    public void Clients_hear_the_host_close_the_connection_when_its_process_quits()
    {
        var ports = TestPorts.FreePair();
        var script = _dir.Write("host.txt", "wait 5\nquit\n");
        var hostRun = Task.Run(() => DesktopApp.Run(new[]
        {
            "--headless", "--data-dir", _dir.Path("h"), "--lan-broadcast", "127.255.255.255", "--host", "1levvv",
            "--script", script,
        }.Concat(TestPorts.Args(ports)), TimeSpan.FromSeconds(90)));

        // a bare client on loopback: no scenes of its own, it only watches the connection
        var client = new World(3, "client");
        client.Network.TransportFactory = () => new LiteNetTransport { BindAddress = IPAddress.Loopback };
        try
        {
            Watch(client, hostRun, ports.Game);
        }
        finally { client.Network.Reset(); }
    }

    /// <summary>
    /// Works in two phases: connect while the host runs, then wait for the drop after it has
    /// exited. The client must be connected before the host's script quits, or the first assertion
    /// fails.
    /// </summary>
    private static void Watch(World client, Task<DesktopApp.Result> hostRun, int port)
    {
        var clock = Stopwatch.StartNew();
        while (!client.Network.IsClientConnected && !hostRun.IsCompleted && clock.Elapsed.TotalSeconds < 60)
        {
            // A connection attempt that ended before the host was listening leaves the client
            // inactive, so it is started again on a later pass.
            if (!client.Network.IsClientActive) client.Network.StartClient("127.0.0.1", port);
            client.Step();
            Thread.Sleep(10);
        }
        Assert.True(client.Network.IsClientConnected, "the client never reached the host process");

        // Result blocks until the host process has ended, and the client is not stepped meanwhile;
        // the loop below lets it handle the drop.
        var host = hostRun.Result;
        Assert.True(host.ExitCode == 0, host.Output + host.Errors);
        clock.Restart();
        while (client.Network.IsClientActive && clock.Elapsed.TotalSeconds < 15)
        {
            client.Step();
            Thread.Sleep(10);
        }
        Assert.False(client.Network.IsClientActive, "the client never noticed the host going");
        // A timeout would also make the client inactive, so the logged reason is what proves that
        // the host closed the connection.
        Assert.True(client.Log.Contains("Disconnected from the server: RemoteConnectionClose"),
            string.Join("\n", client.Log.Lines.Select(l => l.Text)));
    }
}
