/*
 * Runs two hosts and a client in one process on the loopback address, with ports passed as
 * command-line arguments, to show that separate port pairs keep sessions apart. Machine builds
 * each instance, both hosts start before the client searches, and RunUntil then steps all three
 * together until the client has joined.
 */
using System.Diagnostics;
using System.Net;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Services;
using Xunit;

namespace Grimhold.Game.Tests.Session;

/// <summary>The game port and the LAN announcement port come from the command line: two hosts share one machine.</summary>
public class PortsSessionTests
{
    private static MenuWorld Machine((int Game, int Lan) ports, int seed)
    {
        // Built without starting, so that the launch options and the transport factory are in
        // place before Start runs.
        var m = new MenuWorld(start: false, seed: seed);
        m.World.Launch = LaunchOptions.Parse(new[] { "--lan-broadcast", MenuWorld.TestBroadcast }.Concat(TestPorts.Args(ports)).ToArray(), out _)!;
        m.World.Network.TransportFactory = () => new LiteNetTransport { BindAddress = IPAddress.Loopback };
        m.Start();
        return m;
    }

    /// <summary>
    /// Joining needs both ends to advance, so each pass steps every machine once. The limit is real
    /// time, not game time, and a condition that already holds returns true without a step.
    /// </summary>
    private static bool RunUntil(IEnumerable<MenuWorld> machines, Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            foreach (var m in machines) m.World.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void Two_hosts_on_one_machine_each_on_its_own_ports_and_a_client_joins_the_one_on_its_port()
    {
        var a = TestPorts.FreePair();
        var b = TestPorts.FreePair();
        using var hostA = Machine(a, 1);
        using var hostB = Machine(b, 2);
        // The client shares host B's pair, so B is the host it should find.
        using var client = Machine(b, 3);
        var all = new[] { hostA, hostB, client };

        hostA.Net.Server_Lan_map4();
        hostB.Net.Server_Lan_map5();
        Assert.True(hostA.World.Network.IsServerActive, string.Join("\n", hostA.World.Log.Errors));
        Assert.True(hostB.World.Network.IsServerActive, string.Join("\n", hostB.World.Log.Errors));
        Assert.Equal((a.Game, b.Game), (hostA.Net.NetworkPort, hostB.Net.NetworkPort));
        Assert.Equal((a.Lan, b.Lan), (hostA.Net.Discovery!.BroadcastPort, hostB.Net.Discovery!.BroadcastPort));

        // the finder on host B's ports hears B only, and joins it on B's game port
        client.Click("Canvas/Panel/Button4");
        client.Click("Button_finding");
        Assert.True(RunUntil(all, () => client.World.Network.ConnectionToServer is { IsReady: true }), "the client never joined");
        Assert.Equal(("5levvv", b.Game), (client.Net.OnlineScene, client.Net.NetworkPort));
        Assert.Equal("5levvv", client.World.Scenes.ActiveSceneName);
        // B holds one connection more than A, which shows the client reached B alone.
        Assert.Equal(2, hostB.World.Network.Connections.Count);
        Assert.Single(hostA.World.Network.Connections);
        foreach (var m in all) m.World.Network.Reset();
    }
}
