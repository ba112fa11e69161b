/*
 * Drives the LAN search from the menu with a one-machine rig, so no host can answer. One click on
 * the search button must show the waiting text, start a discovery client, and after about ten
 * seconds report that nothing was found with discovery stopped. A second click then has to go
 * through the same cycle.
 */
using Grimhold.Game.Session;
using Grimhold.Game.Tests.Session;
using Grimhold.Platform.Net;
using Xunit;

namespace Grimhold.Game.Tests.Desktop;

[Collection(GamePortsCollection.Name)]
public class DesktopFeelLanFindTests
{
    [Fact]
    public void Find_wifi_game_says_after_ten_seconds_that_no_game_was_found_and_find_tries_again()
    {
        using var lan = new LanRig(1);
        var client = lan[0];
        client.Click("Canvas/Panel/Button4");
        client.Click("Button_finding");
        Assert.Equal(MenuTexts.Waiting, client.Menu.MessageText);
        Assert.True(lan.RunUntil(() => client.Net.Discovery!.IsClient), "the client never started listening");
        // Timing starts once discovery listens, not at the click, and uses world time, so 9.9 to
        // 10.2 measures the search alone.
        double started = client.World.Time.Time;

        Assert.True(lan.RunUntil(() => client.Menu.MessageText == MenuTexts.NoLanGame, 12f), "no word that nothing was found");
        Assert.InRange(client.World.Time.Time - started, 9.9, 10.2);
        Assert.True(client.Menu.message_b!.ActiveSelf);
        Assert.False(client.Net.Discovery!.IsRunning);
        Assert.False(client.World.Network.IsClientActive);

        // the same button tries again
        client.Click("Button_finding");
        Assert.Equal(MenuTexts.Waiting, client.Menu.MessageText);
        Assert.True(lan.RunUntil(() => client.Net.Discovery!.IsClient));
        Assert.True(lan.RunUntil(() => client.Menu.MessageText == MenuTexts.NoLanGame, 12f));
    }
}
