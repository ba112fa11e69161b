/*
 * Checks who gets and keeps a connection slot, at three levels. Real UDP transports on separate
 * loopback addresses compete for a small server, which shows the slot limit and when a full server
 * gives up a connection for a newcomer. A simulated match shows the host dropping a peer that
 * connects and stays silent. ConnectAttempts is tested alone with times passed in, so its limit
 * needs no waiting. Counter tallies connects and disconnects on either end.
 */
using System.Net;
using Grimhold.Platform.Net;
using Xunit;

namespace Grimhold.Platform.Tests.Net;

/// <summary>Connection slots: pending connections count, silent ones are dropped, a source may only ask so often.</summary>
public class HardeningConnectionsTests
{
    private sealed class Counter : ITransportHandler
    {
        public int Connected, Disconnected;
        public void OnTransportConnected(int id) => Connected++;
        public void OnTransportData(int id, int channel, ReadOnlySpan<byte> data) { }
        public void OnTransportDisconnected(int id, string reason) => Disconnected++;
    }

    [Fact]
    public void Ten_clients_connecting_at_once_get_no_more_than_the_four_slots()
    {
        int port = SimulatedMatch.FreeUdpPort();
        using var server = new LiteNetTransport { BindAddress = IPAddress.Loopback };
        Assert.True(server.StartServer(port, 4, out var error), error);
        // ten machines: each its own loopback address
        var clients = Enumerable.Range(0, 10).Select(i => new LiteNetTransport { BindAddress = new IPAddress(new byte[] { 127, 0, 0, (byte)(20 + i) }) }).ToList();
        try
        {
            // A true result only means the client has started; whether it is let in shows in the
            // counters after polling.
            foreach (var c in clients) Assert.True(c.StartClient("127.0.0.1", port, out _));
            var onServer = new Counter();
            var onClients = clients.Select(_ => new Counter()).ToList();
            // the server polls only now and then, so the requests pile up between two polls
            Thread.Sleep(300);
            for (int i = 0; i < 150; i++)
            {
                server.Poll(onServer);
                for (int k = 0; k < clients.Count; k++) clients[k].Poll(onClients[k]);
                Thread.Sleep(10);
            }
            // Counted at both ends: the server accepted four, and exactly four clients learned of
            // it, so none of the other six believes it is connected.
            Assert.Equal(4, onServer.Connected);
            Assert.Equal(4, onClients.Count(c => c.Connected > 0));
        }
        finally { foreach (var c in clients) c.Dispose(); }
    }

    [Theory]
    [InlineData(false, 50, true)]
    [InlineData(true, 50, false)]  // settled connections are never dropped
    [InlineData(false, 40, false)] // a source still settling in pushes nobody out
    public void A_full_server_drops_a_connection_that_never_settled_in_for_a_newcomer(bool settled, int newcomerAddress, bool newcomerGetsIn)
    {
        int port = SimulatedMatch.FreeUdpPort();
        // IsSettled gives the same answer for every connection, so each case has either settled
        // connections only or none.
        using var server = new LiteNetTransport { BindAddress = IPAddress.Loopback, SettleMs = 300, IsSettled = _ => settled };
        Assert.True(server.StartServer(port, 2, out var error), error);
        var onServer = new Counter();
        var squatters = Enumerable.Range(0, 2).Select(i => new LiteNetTransport { BindAddress = new IPAddress(new byte[] { 127, 0, 0, (byte)(40 + i) }) }).ToList();
        using var newcomer = new LiteNetTransport { BindAddress = new IPAddress(new byte[] { 127, 0, 0, (byte)newcomerAddress }) };
        var seen = new Counter();
        try
        {
            foreach (var c in squatters) Assert.True(c.StartClient("127.0.0.1", port, out _));
            var idle = new Counter();
            // Sixty rounds of 10 ms take at least 600 ms, twice SettleMs, so the squatters have
            // outstayed their settling time when the newcomer asks. They are polled throughout to
            // keep their connections alive.
            for (int i = 0; i < 60; i++) { server.Poll(onServer); foreach (var c in squatters) c.Poll(idle); Thread.Sleep(10); }
            Assert.Equal(2, onServer.Connected);
            Assert.True(newcomer.StartClient("127.0.0.1", port, out _));
            // Stops as soon as the newcomer is in; a refusal has to hold for all 200 rounds, at
            // least two seconds.
            for (int i = 0; i < 200 && seen.Connected == 0; i++) { server.Poll(onServer); foreach (var c in squatters) c.Poll(idle); newcomer.Poll(seen); Thread.Sleep(10); }
            Assert.Equal(newcomerGetsIn, seen.Connected == 1);
            // Admission must cost exactly one squatter its slot. A refused newcomer must cause no
            // disconnect at all.
            Assert.Equal(newcomerGetsIn ? 1 : 0, onServer.Disconnected);
            Assert.Equal(newcomerGetsIn ? 1 : 0, server.EvictedConnections);
        }
        finally { foreach (var c in squatters) c.Dispose(); }
    }

    [Fact]
    public void A_connection_that_never_says_ready_is_dropped_after_ten_seconds_and_its_slot_freed()
    {
        using var m = SimulatedMatch.Start(1, TestGame.Setup, TestGame.Options(false));
        var host = m.Host;
        // a peer that connects and then sends nothing at all
        var silent = m.Memory.CreateTransport(host);
        Assert.True(silent.StartClient("127.0.0.1", m.Port, out _));
        var sink = new Counter();
        m.Run(1f);
        silent.Poll(sink);
        Assert.Equal(3, host.Network.Connections.Count); // host's own, the real client, the silent one
        // Brings the run to 9 seconds, just inside the limit, so all three connections must
        // remain. The 2 seconds after that pass the ten-second mark.
        m.Run(8f);
        Assert.Equal(3, host.Network.Connections.Count);
        m.Run(2f);
        Assert.Equal(2, host.Network.Connections.Count);
        Assert.Equal(1, host.Network.TimedOutConnections);
        Assert.True(m.Clients[0].Network.ConnectionToServer!.IsReady); // the honest client stays
        Assert.Contains(host.Log.Lines, l => l.Text.Contains("sent no Ready within 10 s", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("10.0.0.5", 1000, "10.0.0.5", 1001, true)]   // one address, whatever the port
    [InlineData("127.0.0.1", 1000, "127.0.0.1", 1001, true)]
    [InlineData("127.0.0.1", 1000, "127.0.0.2", 1000, false)]
    [InlineData("10.0.0.5", 1000, "10.0.0.6", 1000, false)]
    public void Connect_attempts_are_limited_per_source(string a, int portA, string b, int portB, bool sameSource)
    {
        var limit = new ConnectAttempts();
        var first = new IPEndPoint(IPAddress.Parse(a), portA);
        var second = new IPEndPoint(IPAddress.Parse(b), portB);
        // Uses up the whole burst at a single moment, so the next attempt at that same time has to
        // fail.
        for (int i = 0; i < ConnectAttempts.Burst; i++) Assert.True(limit.Allow(first, 100));
        Assert.False(limit.Allow(first, 100));
        // The same address shares the spent allowance even from another port; a different address
        // still has its own.
        Assert.Equal(!sameSource, limit.Allow(second, 100));
        // Half a second is too short to earn an attempt, which holds while PerSecond is below 2.
        // The refusals here must not lengthen the wait, since the next line expects success one
        // full interval after time 100.
        Assert.False(limit.Allow(first, 100.5));
        Assert.True(limit.Allow(first, 100 + 1 / ConnectAttempts.PerSecond)); // one more after a while
    }
}
