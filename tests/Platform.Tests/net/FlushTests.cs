/*
 * Sends numbered packets from a client to a server over real loopback UDP and checks that the
 * reliable channel hands over the full sequence in order while datagrams are being lost.
 * LossyRelay sits between the two transports: one background thread carries client datagrams to
 * the server, the other carries replies back, and both share the stop flag, the loss switch and
 * the drop counter. The test connects through the relay with loss off, switches it on, sends and
 * polls step by step, then keeps polling until the numbers are in or a deadline passes. Collect
 * gathers what each side receives.
 */
using System.Net;
using System.Net.Sockets;
using Grimhold.Platform.Net;
using Xunit;

namespace Grimhold.Platform.Tests.Net;

/// <summary>
/// A UDP relay on 127.0.0.1 between one client and a server that drops a share of the datagrams each way
/// once <see cref="Lossy"/> is set (deterministic for its seed).
/// </summary>
internal sealed class LossyRelay : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Thread _up, _down;
    private readonly double _loss;
    /// <summary>
    /// Written by the upward thread and read by the downward one, hence volatile. It stays null
    /// until the client's first datagram, and replies arriving before that are discarded because
    /// there is nowhere to send them.
    /// </summary>
    private volatile EndPoint? _client;
    private volatile bool _stop;
    public volatile bool Lossy;
    public int Dropped;

    public LossyRelay(int serverPort, double loss, int seed)
    {
        _loss = loss;
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Connecting a UDP socket fixes its peer, so Send needs no address and datagrams from
        // other endpoints are not received here.
        _back.Connect(new IPEndPoint(IPAddress.Loopback, serverPort));
        // The timeout makes a blocked receive throw SocketException every 50 ms, which Pump treats
        // as a reason to look at _stop again. Without it Dispose could wait forever in Join.
        _front.ReceiveTimeout = _back.ReceiveTimeout = 50;
        // Random is not thread-safe, so each direction has its own generator. Traffic one way then
        // cannot shift the drop sequence of the other.
        var upRandom = new Random(seed);
        var downRandom = new Random(seed + 1);
        _up = new Thread(() => Pump(_front, upRandom, up: true)) { IsBackground = true };
        _down = new Thread(() => Pump(_back, downRandom, up: false)) { IsBackground = true };
        _up.Start();
        _down.Start();
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    private void Pump(Socket from, Random random, bool up)
    {
        var buffer = new byte[2048];
        while (!_stop)
        {
            int n;
            EndPoint sender = new IPEndPoint(IPAddress.Loopback, 0);
            try { n = from.ReceiveFrom(buffer, ref sender); }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            // Noted before the loss check, so even a dropped datagram teaches the relay where to
            // send replies.
            if (up) _client = sender;
            // Lossy is tested first, so no random number is drawn while loss is off and the drop
            // sequence starts with the first datagram after the switch. Both threads add to
            // Dropped, hence the interlocked increment.
            if (Lossy && random.NextDouble() < _loss) { Interlocked.Increment(ref Dropped); continue; }
            try
            {
                if (up) _back.Send(buffer.AsSpan(0, n));
                else if (_client is { } c) _front.SendTo(buffer.AsSpan(0, n), SocketFlags.None, c);
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { return; }
        }
    }

    public void Dispose()
    {
        // The order matters: the flag ends the loops, the joins wait until neither thread uses a
        // socket, and then the sockets are closed.
        _stop = true;
        _up.Join();
        _down.Join();
        _front.Dispose();
        _back.Dispose();
    }
}

public class FlushTests
{
    private sealed class Collect : ITransportHandler
    {
        public readonly List<int> Reliable = new();
        public bool Connected;
        public void OnTransportConnected(int id) => Connected = true;
        public void OnTransportData(int id, int channel, ReadOnlySpan<byte> data)
        {
            if (channel != ITransport.ReliableChannel) return;
            // Unpacks consecutive 4-byte integers, so a 12-byte packet adds three entries; a tail
            // shorter than four bytes is ignored.
            for (int i = 0; i + 4 <= data.Length; i += 4) Reliable.Add(BitConverter.ToInt32(data.Slice(i, 4)));
        }
        public void OnTransportDisconnected(int id, string reason) { }
    }

    /// <summary>
    /// Flush is called in both variants, so the FlushEachStep setting is what differs between them.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Flushed_or_not_the_reliable_channel_delivers_everything_in_order_when_a_fifth_of_the_datagrams_are_lost(bool flush)
    {
        int port = SimulatedMatch.FreeUdpPort();
        using var server = new LiteNetTransport { BindAddress = IPAddress.Loopback, FlushEachStep = flush };
        using var client = new LiteNetTransport { BindAddress = IPAddress.Loopback, FlushEachStep = flush };
        Assert.True(server.StartServer(port, 4, out var error), error);
        using var relay = new LossyRelay(port, loss: 0.2, seed: 5);
        Assert.True(client.StartClient("127.0.0.1", relay.Port, out error), error);
        var atServer = new Collect();
        var atClient = new Collect();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!(atServer.Connected && atClient.Connected) && DateTime.UtcNow < deadline)
        {
            server.Poll(atServer);
            client.Poll(atClient);
            Thread.Sleep(1);
        }
        Assert.True(atServer.Connected && atClient.Connected, "no connection through the relay");

        relay.Lossy = true;
        const int Steps = 300, PerStep = 5;
        int next = 0;
        var packet = new byte[4 * 3];
        for (int step = 0; step < Steps; step++)
        {
            // a few packets of three numbers each per step, then the step's flush, as the session does
            for (int k = 0; k < PerStep; k++)
            {
                for (int j = 0; j < 3; j++) BitConverter.TryWriteBytes(packet.AsSpan(4 * j), next++);
                client.Send(0, ITransport.ReliableChannel, packet);
            }
            client.Flush();
            server.Poll(atServer);
            client.Poll(atClient);
            Thread.Sleep(1);
        }
        // Lost packets may still be waiting to be resent after the last step, so both ends keep
        // being polled, for up to 20 seconds.
        deadline = DateTime.UtcNow.AddSeconds(20);
        while (atServer.Reliable.Count < next && DateTime.UtcNow < deadline)
        {
            server.Poll(atServer);
            client.Poll(atClient);
            client.Flush();
            Thread.Sleep(1);
        }
        // Guards against a pass without real loss, which would prove nothing about recovery.
        Assert.True(relay.Dropped >= 10, $"only {relay.Dropped} datagrams dropped");
        // 300 steps of 5 packets with 3 numbers make 4500 values, 0 to 4499. Comparing the whole
        // sequence catches gaps, duplicates and reordering at once.
        Assert.Equal(Enumerable.Range(0, next), atServer.Reliable);
    }
}
