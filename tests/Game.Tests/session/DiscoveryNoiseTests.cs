using Grimhold.Game.Session;
using Xunit;

namespace Grimhold.Game.Tests.Session;

public class DiscoveryNoiseTests
{
    [Fact]
    public void Announcements_that_name_no_level_are_ignored_with_one_warning_per_sender()
    {
        using var m = new MenuWorld();
        var d = m.Net.Discovery!;
        for (int i = 0; i < 200; i++) d.OnReceivedBroadcast("127.0.0.9", "not a level " + i);
        d.OnReceivedBroadcast("127.0.0.10", "HELLO");
        Assert.Equal(2, m.World.Log.Count("names no level"));
        Assert.Equal("", d.adress);
        Assert.False(m.Net.IsInvoking(nameof(NetworkManager_Custom.Connecting_Now)));
    }
}
