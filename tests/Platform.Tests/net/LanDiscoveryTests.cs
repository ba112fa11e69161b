/*
 * Exercises LAN announcements over real UDP sockets bound to loopback. Make builds a discovery
 * component with test settings, and Listener records each announcement reported to it. Worlds must
 * be stepped for announcements to be heard, so the socket tests loop over Step with short sleeps
 * until enough have come or a time limit passes. The last two tests call Encode and TryDecode
 * directly, without sockets.
 */
using System.Diagnostics;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Net;

public class LanDiscoveryTests
{
    private sealed class Listener : LanDiscovery
    {
        public readonly List<(string from, string data)> Heard = new();
        public override void OnReceivedBroadcast(string fromAddress, string data) => Heard.Add((fromAddress, data));
    }

    private static T Make<T>(World w, int port, int key = 2222) where T : LanDiscovery, new()
    {
        var d = w.CreateObject("net_manager").AddComponent<T>();
        d.BroadcastPort = port;
        d.BroadcastKey = key;
        // The loopback broadcast address is one that LoopbackGuard allows in test runs; the
        // default, the whole LAN, is refused there.
        d.BroadcastAddress = "127.255.255.255";
        d.BroadcastInterval = 0.05f;
        return d;
    }

    [Fact]
    public void ListenerHearsTheHostsAnnouncementOverLoopbackBroadcast()
    {
        int port = SimulatedMatch.FreeUdpPort();
        var hostWorld = new World(1, "host");
        var clientWorld = new World(2, "client");
        var host = Make<LanDiscovery>(hostWorld, port);
        var listener = Make<Listener>(clientWorld, port);
        var stranger = Make<Listener>(clientWorld, port, key: 9999);
        Assert.True(listener.Initialize() && listener.StartAsClient());
        Assert.True(stranger.StartAsClient());
        host.Initialize();
        // Set before the host starts, because every announcement heard is later compared with this
        // text, the first included.
        host.BroadcastData = "3levvv";
        Assert.True(host.StartAsServer());

        var clock = Stopwatch.StartNew();
        // Waiting for two announcements shows that the host repeats them. The limit is 5 s of real
        // time, since real sockets are used.
        while (listener.Heard.Count < 2 && clock.Elapsed.TotalSeconds < 5)
        {
            hostWorld.Step();
            clientWorld.Step();
            Thread.Sleep(5);
        }
        Assert.True(listener.Heard.Count >= 2, "no announcement heard");
        Assert.All(listener.Heard, h => Assert.Equal(("127.0.0.1", "3levvv"), h));
        Assert.Equal("3levvv", listener.BroadcastsReceived["127.0.0.1"]);
        Assert.Empty(stranger.Heard); // another key is another game

        listener.StopBroadcast();
        host.StopBroadcast();
        Assert.False(listener.IsRunning || host.IsRunning);
        stranger.StopBroadcast();
    }

    [Fact]
    public void SendersHeardAreKeptUpToALimitAndTheNewestStay()
    {
        int port = SimulatedMatch.FreeUdpPort();
        var w = new World(2, "client") { ThrowComponentExceptions = true };
        var listener = Make<Listener>(w, port);
        Assert.True(listener.StartAsClient());
        var packet = new byte[64];
        // Encode returns the number of bytes used; only those n bytes of the buffer are sent, the
        // same ones from each address.
        int n = LanDiscovery.Encode(packet, 2222, 1, 1, "2levvv");
        // announcements from 300 different loopback addresses, as a LAN full of forged senders would make,
        // in batches the socket's receive buffer holds
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 300; i++)
        {
            using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse($"127.0.{1 + i / 200}.{1 + i % 200}"), 0));
            s.SendTo(packet.AsSpan(0, n), System.Net.Sockets.SocketFlags.None, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
            // After every thirtieth packet the world steps until all i + 1 so far are heard; at i
            // = 29 that means 30. The 10 s limit is shared by all batches.
            if (i % 30 == 29)
                while (listener.Heard.Count <= i && clock.Elapsed.TotalSeconds < 10) { w.Step(); Thread.Sleep(1); }
        }
        Assert.Equal(300, listener.Heard.Count); // every announcement is still reported
        Assert.Equal(LanDiscovery.MaxSendersKept, listener.BroadcastsReceived.Count);
        Assert.Equal("2levvv", listener.BroadcastsReceived["127.0.2.100"]); // the last one heard
        listener.StopBroadcast();
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]                                        // short
    [InlineData(new byte[] { 0xAE, 8, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 2, 0, 65 })]  // count says 2, one byte follows
    [InlineData(new byte[] { 0xAE, 8, 0, 0, 2, 0, 0, 0, 1, 0, 0, 0, 0, 0 })]      // other version
    [InlineData(new byte[] { 0xAE, 8, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0xFF })] // not UTF-8
    public void MalformedOrForeignAnnouncementsAreIgnored(byte[] packet)
    {
        // Bad input has to give false; an exception from the decoder would fail the test as well.
        Assert.False(LanDiscovery.TryDecode(packet, 2222, 1, 1, out _));
    }

    [Fact]
    public void AnnouncementRoundTrips()
    {
        var buf = new byte[2048];
        // The seven Cyrillic letters take two bytes each in UTF-8, so these 14 characters need 21
        // bytes, and a length counted in characters would cut the text short.
        int n = LanDiscovery.Encode(buf, 2222, 1, 1, "уровень 2levvv");
        Assert.True(LanDiscovery.TryDecode(buf.AsSpan(0, n), 2222, 1, 1, out var data));
        Assert.Equal("уровень 2levvv", data);
    }
}
