/*
 * Sends component states of chosen sizes from a host to one client and checks that each either
 * arrives or is refused on the host with one count and one logged error. HugeState supplies the
 * bytes, and Setup adds its template to the common test game. The remaining tests compare the
 * frame cap with the transport's packet limit and drive the in-memory network directly, on a
 * simulated clock, to watch order, delay and the oversize count.
 */
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Net;

/// <summary>State of any size, for frames near the cap.</summary>
internal sealed class HugeState : NetworkBehaviour
{
    [NonCloned] public byte[] Bytes = Array.Empty<byte>();
    /// <summary>
    /// The dirty bit marks the component as changed, which is what gets the new array sent after
    /// the spawn.
    /// </summary>
    public void Set(int n) { Bytes = new byte[n]; Array.Fill(Bytes, (byte)7); SetDirtyBit(1); }
    public override bool OnSerialize(NetworkWriter w, bool initial)
    {
        w.WriteBytes(Bytes);
        return true;
    }
    /// <summary>
    /// No length is written ahead of the bytes, so everything left in the reader is taken as the
    /// state. The reader therefore has to end where this component's data ends.
    /// </summary>
    public override void OnDeserialize(NetworkReader r, bool initial) => Bytes = r.ReadBytes(r.Remaining).ToArray();
}

/// <summary>
/// The frame cap is what the UDP transport really carries: a frame up to it arrives on both transports, a longer
/// one is refused, logged and counted on the sending side instead of vanishing; the in-memory network's loss
/// and latency reach the reliable channel too.
/// </summary>
public class HardeningFrameCapTests
{
    private static void Setup(World w, NetworkManager m)
    {
        TestGame.Setup(w, m);
        var huge = w.CreateTemplate("huge");
        huge.AddComponent<NetworkIdentity>();
        huge.AddComponent<HugeState>();
        m.SpawnableTemplates.Add(huge);
    }

    /// <summary>
    /// The columns are real UDP or not, the state size in bytes, and whether it should arrive. Both
    /// transports list the same sizes with the same outcome. The sizes count only the state, so the
    /// frame around it is somewhat longer.
    /// </summary>
    public static TheoryData<bool, int, bool> Sizes() => new()
    {
        { false, 1000, true },
        { false, 63_000, true },
        { false, 64_900, false },
        { false, 65_400, false },
        { true, 1000, true },
        { true, 63_000, true },
        { true, 64_900, false }, // lost without a word over UDP before the cap matched the transport
        { true, 65_400, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_frame_arrives_whole_or_is_refused_logged_and_counted(bool udp, int bytes, bool arrives)
    {
        using var m = SimulatedMatch.Start(1, Setup, TestGame.Options(udp));
        var host = m.Host;
        var obj = host.Instantiate(host.Template("huge")!, default, System.Numerics.Quaternion.Identity);
        // Spawned while Bytes is still empty, so the spawn itself stays small and only the later
        // change is near the cap.
        host.Network.Spawn(obj);
        uint id = obj.GetComponent<NetworkIdentity>()!.NetId;
        Assert.True(m.RunUntil(() => m.Clients[0].Network.FindObject(id) != null, 5f));

        // Both counters are read before the large state is set, so that the checks below see only
        // what this send caused.
        int errors = host.Log.Errors.Count();
        long refusedBefore = host.Network.OversizedFramesRefused;
        obj.GetComponent<HugeState>()!.Set(bytes);
        // For a refused size the length never matches, so this runs out its whole time and gives
        // false.
        bool got = m.RunUntil(() => m.Clients[0].Network.FindObject(id)!.GetComponent<HugeState>()!.Bytes.Length == bytes, udp ? 3f : 2f);
        Assert.Equal(arrives, got);
        if (arrives) return;
        // Exactly one more: a refused state that was tried again on later steps would raise the
        // count further and fail here.
        Assert.Equal(refusedBefore + 1, host.Network.OversizedFramesRefused);
        Assert.Contains(host.Log.Errors.Skip(errors), e => e.Contains("too long to send", StringComparison.Ordinal));
    }

    [Fact]
    public void The_cap_is_what_the_udp_transport_carries()
    {
        // The longest frame plus 4 bytes must still fit into one reliable packet.
        Assert.True(new World().Network.MaxFrameBytes + 4 <= ITransport.MaxReliablePacketBytes);
        Assert.Equal(ITransport.MaxReliablePacketBytes, new InMemoryNetwork().MaxPacketSize);
    }

    private sealed class Sink : ITransportHandler
    {
        public readonly List<(double At, byte First)> Got = new();
        public Func<double> Clock = () => 0;
        public void OnTransportConnected(int id) { }
        public void OnTransportData(int id, int channel, ReadOnlySpan<byte> data) => Got.Add((Clock(), data[0]));
        public void OnTransportDisconnected(int id, string reason) { }
    }

    [Fact]
    public void In_memory_loss_delays_reliable_packets_but_keeps_them_whole_and_in_order()
    {
        double now = 0;
        var net = new InMemoryNetwork(seed: 3) { Latency = 0.05, LossRate = 0.3 };
        var server = net.CreateTransport(() => now);
        var client = net.CreateTransport(() => now);
        Assert.True(server.StartServer(9, 4, out _));
        Assert.True(client.StartClient("memory", 9, out _));
        var sink = new Sink { Clock = () => now };
        var none = new Sink();
        // Both ends are polled for 0.2 s of simulated time, four times the latency, so that the
        // connection stands before anything is sent.
        for (; now < 0.2; now += 0.01) { server.Poll(none); client.Poll(none); }
        double sentAt = now;
        // All hundred leave at the same simulated instant, each holding its own index, so the
        // first bytes show the order and differences in arrival time come from the network alone.
        for (int i = 0; i < 100; i++) client.Send(0, ITransport.ReliableChannel, new[] { (byte)i });
        for (; now < 10; now += 0.01) server.Poll(sink);
        Assert.Equal(Enumerable.Range(0, 100).Select(i => (byte)i), sink.Got.Select(g => g.First));
        Assert.Contains(sink.Got, g => g.At - sentAt > 0.05 + 0.1); // some waited for a retransmission
        Assert.True(net.OversizedPackets == 0);
        // One byte over the limit is enough to be counted, while the hundred small packets above
        // left the count at 0.
        client.Send(0, ITransport.ReliableChannel, new byte[ITransport.MaxReliablePacketBytes + 1]);
        Assert.Equal(1, net.OversizedPackets);
    }
}
