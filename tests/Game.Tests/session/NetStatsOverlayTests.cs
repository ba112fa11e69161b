/*
 * Runs a simulated match of one host and one client to check the network readout: chat traffic
 * must give rates above zero, the text must keep its three-line form, and F3 must show the label
 * and then hide it. A separate theory pins how a rate turns into text.
 */
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Input;
using Grimhold.Platform.Net;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Session;

public sealed class NetStatsOverlayTests
{
    [Fact]
    public void F3_toggles_the_readout_of_ping_and_bytes_per_second_both_ways()
    {
        using var m = SimulatedMatch.Start(1, HudLevel.Setup, new MatchOptions { OnlineScene = HudLevel.Level, OfflineScene = HudLevel.Menu, Latency = 0.04 });
        var (host, c) = (m.Host, m.Clients[0]);
        var overlay = c.FindObjectOfType<NetStatsOverlay>()!;
        var hostOverlay = host.FindObjectOfType<NetStatsOverlay>()!;
        Assert.True(m.RunUntil(() => c.Find("SPECTATOR") != null, 3f));

        // the client asks for its player and gets the spawn; then a second of chat lines both ways
        var me = c.Find("SPECTATOR")!.GetComponent<vesk_controlll_network>()!;
        for (int i = 0; i < 30; i++) { me.SendChatLine("line " + i); m.Step(); }
        // The rates are per second, so the match runs on for more than a second after the last
        // chat line before they are read.
        m.Run(1.2f);

        var (rin, rout) = NetStatsOverlay.Totals(c.Network);
        Assert.True(rin > 0 && rout > 0);
        Assert.True(overlay.BytesOutPerSecond > 0);
        Assert.True(overlay.BytesInPerSecond > 0);
        Assert.True(hostOverlay.BytesInPerSecond > 0);
        Assert.Equal("Ping: host", hostOverlay.Text.Split('\n')[0]);
        Assert.Matches(@"^Ping: (\d+ ms|…)\nIn: \d+(\.\d)? K?B/s\nOut: \d+(\.\d)? K?B/s$", overlay.Text);

        int LabelsAfterStep() { m.Step(); return c.Ui.LabelCount; }
        int baseline = LabelsAfterStep();               // the frame-rate label alone
        c.Input.KeyTap(KeyCode.F3);
        Assert.Equal(baseline + 1, LabelsAfterStep());
        Assert.True(overlay.Shown);
        c.Input.KeyTap(KeyCode.F3);
        Assert.Equal(baseline, LabelsAfterStep());
        Assert.False(overlay.Shown);
    }

    /// <summary>
    /// The unit changes at 1024. Below it the fraction is cut, not rounded, so 1023.9 reads 1023;
    /// above it one decimal is kept, so 15360 / 1024 reads 15.0.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 B/s")]
    [InlineData(1023.9f, "1023 B/s")]
    [InlineData(1024f, "1.0 KB/s")]
    [InlineData(15360f, "15.0 KB/s")]
    public void Rates_read_in_bytes_then_kilobytes(float bytes, string text) => Assert.Equal(text, NetStatsOverlay.Rate(bytes));
}
