/*
 * Tests the relay with datagrams sent by Peer objects, checking both what arrives and what the
 * relay's counters say. Most tests begin with Match, which creates a match, joins one client and
 * waits until the host's registration is counted. xUnit builds a new instance of the class for
 * each test, so the service in _s and its counters start fresh. The last test makes a service of
 * its own with four relay threads.
 */
using System.Text;
using Grimhold.Platform.Net;
using Xunit;

namespace Grimhold.Matchmaker.Tests;

public sealed class RelayTests : IDisposable
{
    private readonly Service _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Create must come first, since Join needs its network id. Only the host registers here; in
    /// the tests that expect a reply, the client speaks before the host answers it. The caller owns
    /// both peers and disposes them.
    /// </summary>
    private async Task<(Peer host, Peer client, MatchTicket ht, MatchTicket ct)> Match()
    {
        var ht = await _s.Create();
        var ct = await _s.Join(ht.networkId);
        var host = new Peer(_s.Host.RelayEndPoint, ht);
        var client = new Peer(_s.Host.RelayEndPoint, ct);
        host.Send(RelayTrailer.Register, ReadOnlySpan<byte>.Empty);
        // Sending returns before the relay has read the datagram. Without this wait a client's
        // first message could be handled while the host is still unknown.
        await MatchRoutesTests.WaitFor(() => _s.Host.Relay.Registrations == 1);
        return (host, client, ht, ct);
    }

    [Fact]
    public async Task The_relay_carries_bytes_between_host_and_client_both_ways()
    {
        var (host, client, ht, ct) = await Match();
        using var _h = host; using var _c = client;

        client.Send(RelayTrailer.ToHost, "hello host"u8);
        var atHost = host.Receive();
        Assert.NotNull(atHost);
        Assert.Equal("hello host", Encoding.ASCII.GetString(atHost.Value.payload));
        // The source is the node id the relay reports for the sender, which lets the host tell its
        // clients apart and address the reply below.
        Assert.Equal(ct.nodeId, atHost.Value.source);

        host.Send(ct.nodeId, "hello client"u8);
        var atClient = client.Receive();
        Assert.NotNull(atClient);
        Assert.Equal("hello client", Encoding.ASCII.GetString(atClient.Value.payload));
        Assert.Equal(ht.nodeId, atClient.Value.source);

        var (fromClient, toClient) = _s.Host.Relay.BytesOf(ct.nodeId);
        // Traffic is counted with its trailer: "hello host" is 10 bytes and "hello client" is 12,
        // and the trailer's size depends on the direction.
        Assert.Equal(10 + RelayTrailer.ToRelaySize, fromClient);
        Assert.Equal(12 + RelayTrailer.FromRelaySize, toClient);
    }

    [Fact]
    public async Task Garbage_unregistered_wrong_token_and_oversized_datagrams_are_dropped()
    {
        var (host, client, ht, ct) = await Match();
        using var _h = host; using var _c = client;
        using var stranger = new Peer(_s.Host.RelayEndPoint);
        var relay = _s.Host.Relay;

        // Each send here is meant for one counter: two that are no relay datagrams, an unknown
        // sender, a known sender with a wrong token, and a payload that is already at the limit
        // before its trailer is added.
        stranger.SendRaw(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\n\r\n"));
        stranger.SendRaw(new byte[] { 0x47, 0x52 });
        stranger.Send(RelayTrailer.ToHost, "I am nobody"u8, token: 1, sender: 12345);
        stranger.Send(RelayTrailer.ToHost, "I am the client"u8, token: ct.nodeId + 1UL, sender: ct.nodeId);
        client.Send(RelayTrailer.ToHost, new byte[RelayTrailer.MaxDatagram]);
        // a client may not name another node as its target: it always reaches its host, never a third peer
        client.Send(ht.nodeId + 7, "to the host anyway"u8);

        // The counters rise as the relay reads, so they are polled until they reach these exact
        // values.
        await MatchRoutesTests.WaitFor(() => relay.DroppedGarbage == 2 && relay.DroppedUnregistered == 1 && relay.DroppedBadToken == 1 && relay.DroppedOversized == 1);
        var got = host.Receive();
        Assert.Equal("to the host anyway", Encoding.ASCII.GetString(got!.Value.payload));
        // An empty second receive shows that the one valid message was all the host got.
        Assert.Null(host.Receive(200));
        // the wrong-token datagram did not move the client's address to the stranger
        host.Send(ct.nodeId, "still yours"u8);
        Assert.Equal("still yours", Encoding.ASCII.GetString(client.Receive()!.Value.payload));
        Assert.Null(stranger.Receive(200));
    }

    [Fact]
    public async Task A_dropped_or_fifth_peer_is_not_relayed()
    {
        var (host, client, ht, ct) = await Match();
        using var _h = host; using var _c = client;
        // Two more joins make four members with the host and the client, so the next request is
        // refused with 409.
        for (int i = 0; i < 2; i++) await _s.Join(ht.networkId);
        var (status, _) = await _s.Send(HttpMethod.Post, $"/matches/{ht.networkId}/join", "{}");
        Assert.Equal(409, status);
        // the refused fifth peer has no node: whatever id it makes up is unregistered
        using var fifth = new Peer(_s.Host.RelayEndPoint) { Node = ct.nodeId ^ 0x5a5a5a5a, Token = 42 };
        // XOR with a non-zero constant is sure to give an id other than the client's. This
        // datagram is the first of the two unregistered drops awaited below.
        fifth.Send(RelayTrailer.ToHost, "let me in"u8);
        // Awaited, so the client's next datagram leaves after the service has answered the drop.
        await _s.Send(HttpMethod.Post, $"/matches/{ht.networkId}/drop", $"{{\"nodeId\": {ct.nodeId}, \"token\": \"{ct.token}\"}}");
        client.Send(RelayTrailer.ToHost, "after drop"u8);
        // One drop is the fifth peer's, the other the removed client's: after leaving, a node is
        // treated like one that was unknown from the start.
        await MatchRoutesTests.WaitFor(() => _s.Host.Relay.DroppedUnregistered == 2);
        Assert.Null(host.Receive(200));
    }

    [Fact]
    public async Task Bounded_fuzz_of_random_and_mutated_datagrams_never_stops_the_relay()
    {
        var (host, client, ht, ct) = await Match();
        using var _h = host; using var _c = client;
        var relay = _s.Host.Relay;
        // The fixed seed repeats the same sequence of datagrams, though the time limit may cut it
        // short.
        var rng = new Random(2222);
        var valid = new byte[40 + RelayTrailer.ToRelaySize];
        // The trailer follows 40 bytes of payload, so offset 40 in the array is the trailer's
        // first byte.
        RelayTrailer.WriteToRelay(valid.AsSpan(40), RelayTrailer.ToHost, ct.nodeId, client.Token);
        using var fuzzer = new Peer(_s.Host.RelayEndPoint);
        var until = DateTime.UtcNow.AddSeconds(10);
        int sent = 0;
        for (; sent < 10_000 && DateTime.UtcNow < until; sent++)
        {
            byte[] d;
            if (rng.Next(2) == 0) { d = new byte[rng.Next(0, 1600)]; rng.NextBytes(d); }
            else
            {
                d = (byte[])valid.Clone();
                // flip a bit of the sender or its token: the datagram names a node it cannot prove
                int at = 44 + rng.Next(12);
                d[at] ^= (byte)(1 << rng.Next(8));
            }
            // A random length of 0 becomes one byte, so no empty datagram is sent.
            if (d.Length == 0) d = new byte[1];
            fuzzer.SendRaw(d);
            // A short pause after every 200 sends gives the relay time to empty its socket buffer.
            if (sent % 200 == 0) await Task.Delay(1);
        }
        long forwarded = relay.Forwarded;
        // wait until the relay has read what the socket kept
        long last = -1;
        // Ends when two readings 100 ms apart agree. Starting from -1 makes the loop run at least
        // once.
        while (relay.Dropped != last) { last = relay.Dropped; await Task.Delay(100); }
        // A full socket buffer may lose datagrams before the relay sees them, so half is enough:
        // 10,000 sent need 5,000 counted.
        Assert.True(relay.Dropped >= sent / 2, $"{relay.Dropped} of {sent} datagrams counted as dropped");
        Assert.Equal(0, forwarded);
        // none of it reached the host, and the relay still carries real traffic
        Assert.Null(host.Receive(100));
        client.Send(RelayTrailer.ToHost, "after the storm"u8);
        Assert.Equal("after the storm", Encoding.ASCII.GetString(host.Receive()!.Value.payload));
    }

    [Fact]
    public async Task A_relay_with_several_loops_carries_every_datagram_of_several_clients_to_the_host()
    {
        using var s = new Service(configure: o => o.RelayThreads = 4);
        var ht = await s.Create(size: 4);
        using var host = new Peer(s.Host.RelayEndPoint, ht);
        host.Send(RelayTrailer.Register, ReadOnlySpan<byte>.Empty);
        await MatchRoutesTests.WaitFor(() => s.Host.Relay.Registrations == 1);
        var clients = new List<Peer>();
        // Three clients and the host fill the match of size 4.
        for (int c = 0; c < 3; c++) clients.Add(new Peer(s.Host.RelayEndPoint, await s.Join(ht.networkId)));
        try
        {
            // rounds small enough for any socket buffer; inside a round the loops may hand datagrams on in any order
            var got = new HashSet<(uint, int)>();
            for (int round = 0; round < 15; round++)
            {
                // Each round sends 60 datagrams, 20 per client, and the loop below collects them
                // before the next round. The payload is a running number, from 0 to 14 * 20 + 19 =
                // 299.
                for (int i = 0; i < 20; i++)
                    foreach (var c in clients) c.Send(RelayTrailer.ToHost, BitConverter.GetBytes(round * 20 + i));
                for (int k = 0; k < 20 * clients.Count; k++)
                {
                    var d = host.Receive();
                    Assert.NotNull(d);
                    // Sender and number together identify a datagram, so a failed Add means a
                    // duplicate.
                    Assert.True(got.Add((d.Value.source, BitConverter.ToInt32(d.Value.payload))), "a datagram arrived twice");
                }
            }
            // Three clients times 300 numbers make 900 pairs. Comparing sets ignores the order of
            // arrival.
            Assert.Equal(clients.SelectMany(c => Enumerable.Range(0, 300).Select(i => (c.Node, i))).ToHashSet(), got);
            Assert.Equal(900, s.Host.Relay.Forwarded);
            Assert.Null(host.Receive(100));
        }
        finally { foreach (var c in clients) c.Dispose(); }
    }
}
