using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Net;

public class LoopbackGuardTests
{
    [Fact]
    public void Test_runs_refuse_to_announce_or_connect_outside_loopback()
    {
        // set for the whole test assembly by its module initializer
        Assert.True(LoopbackGuard.Active);

        var w = new World(1, "host");
        var d = w.CreateObject("net_manager").AddComponent<LanDiscovery>();
        d.BroadcastPort = SimulatedMatch.FreeUdpPort();
        // the product default, the whole LAN: must be refused here, never sent
        d.BroadcastAddress = System.Net.IPAddress.Broadcast.ToString();
        Assert.True(d.Initialize());
        Assert.False(d.StartAsServer());
        Assert.False(d.IsRunning);
        Assert.Contains(w.Log.Errors, e => e.Contains($"refused to send to {System.Net.IPAddress.Broadcast}"));

        Assert.True(LoopbackGuard.Allows(System.Net.IPAddress.Parse("127.255.255.255")));
        Assert.False(LoopbackGuard.Allows(System.Net.IPAddress.Parse("10.0.0.1")));
    }
}
