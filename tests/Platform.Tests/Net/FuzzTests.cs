/*
 * Feeds broken frames into the in-memory transports of a simulated match and checks that both ends
 * keep working. One test attacks the host with noise, mutated real packets and well-framed
 * nonsense; the other sends noise and such frames to a client from the server's side. The match is
 * stepped after each batch, so the frames take the path of normal traffic, and an exception
 * escaping from a step fails the test. Each test ends with a real command whose RPC must still
 * arrive.
 */
using Grimhold.Platform.Net;
using Xunit;
using static Grimhold.Platform.Tests.Net.TestGame;

namespace Grimhold.Platform.Tests.Net;

public class FuzzTests
{
    [Fact]
    public void RandomAndMutatedFramesNeverEscapeAndTheHostKeepsServing()
    {
        using var m = SimulatedMatch.Start(2, Setup, Options(false));
        AddPlayers(m);
        var c1 = m.Clients[0];
        var c2 = m.Clients[1];
        var p1 = c1.Network.LocalPlayer!.GetComponent<TestPlayer>()!;

        // real frames to mutate: the client's command traffic as it appears on the wire
        var seeds = new List<byte[]>();
        // Subscribed after the players were added, so joining traffic is not among the seeds. The
        // list stops growing at 64 packets.
        m.Memory.PacketSent += (_, d) => { if (seeds.Count < 64) seeds.Add(d); };
        for (int i = 0; i < 8; i++) p1.CallCmd_say("seed" + i, c1.Find("crate"));
        m.Run(0.2f);
        Assert.NotEmpty(seeds);
        int playersBefore = Players(m.Host).Count;

        var rnd = new Random(1234);
        var serverSide = (InMemoryTransport)m.Host.Network.ServerTransport!;
        var remoteIds = m.Host.Network.Connections.Keys.Where(k => k != 0).ToArray();
        // Copied to a list before the storm, so the drop counts come from these same connections
        // even if one were to leave the dictionary.
        var hostConns = m.Host.Network.Connections.Values.Where(c => !c.IsLocal).ToList();
        for (int round = 0; round < 400; round++)
        {
            for (int k = 0; k < 10; k++)
            {
                // A third of the packets each, on average: noise, a mutated seed, or a valid frame
                // with arbitrary content.
                byte[] packet = rnd.Next(3) switch
                {
                    0 => RandomBytes(rnd, rnd.Next(0, 80)),
                    1 => Mutate(rnd, seeds[rnd.Next(seeds.Count)]),
                    _ => Frame(rnd, p1.NetId),
                };
                serverSide.InjectReceived(remoteIds[rnd.Next(remoteIds.Length)], rnd.Next(2), packet);
            }
            m.Step();
        }
        // 400 rounds of 10 make 4000 packets. The low bar of 100 merely proves that garbage got as
        // far as being counted.
        Assert.True(hostConns.Sum(c => c.MessagesDropped) > 100);

        // still serving: a command from each client runs and its RPC reaches every machine
        foreach (var c in new[] { c1, c2 })
        {
            var own = c.Network.LocalPlayer!.GetComponent<TestPlayer>()!;
            own.CallCmd_say("after", null);
            Assert.True(m.RunUntil(() => m.All.All(w => PlayerOf(w, own.NetId)!.RpcsRun.Contains("after/-7")), 5f));
        }
        // No injected frame may have added or removed a player.
        Assert.Equal(playersBefore, Players(m.Host).Count);
        Assert.True(m.Host.Network.IsServerActive);
    }

    [Fact]
    public void GarbageFromTheServerSideNeverEscapesAClient()
    {
        using var m = SimulatedMatch.Start(1, Setup, Options(false));
        AddPlayers(m);
        var client = m.Clients[0];
        var t = (InMemoryTransport)client.Network.ClientTransport!;
        // ids no live object has: the server is trusted to destroy or replace what it names
        var rnd = new Random(99);
        for (int round = 0; round < 300; round++)
        {
            // Passes an id from 1000 to 1099; Frame uses it about half the time and a random one
            // otherwise.
            for (int k = 0; k < 5; k++) t.InjectReceived(0, rnd.Next(2), rnd.Next(2) == 0 ? RandomBytes(rnd, rnd.Next(80)) : Frame(rnd, (uint)rnd.Next(1000, 1100)));
            m.Step();
        }
        var own = client.Network.LocalPlayer!.GetComponent<TestPlayer>()!;
        own.CallCmd_say("still here", null);
        Assert.True(m.RunUntil(() => own.RpcsRun.Contains("still here/-7"), 5f));
    }

    private static byte[] RandomBytes(Random rnd, int n)
    {
        var b = new byte[n];
        rnd.NextBytes(b);
        return b;
    }

    /// <summary>
    /// Applies one to three edits to a copy, so the seed can be used again. A cut at position 0
    /// empties the packet, and the loop then ends because no byte is left to pick.
    /// </summary>
    private static byte[] Mutate(Random rnd, byte[] src)
    {
        var b = src.ToList();
        int edits = rnd.Next(1, 4);
        for (int i = 0; i < edits && b.Count > 0; i++)
        {
            int at = rnd.Next(b.Count);
            switch (rnd.Next(4))
            {
                case 0: b[at] = (byte)rnd.Next(256); break;
                case 1: b.RemoveAt(at); break;
                case 2: b.Insert(at, (byte)rnd.Next(256)); break;
                // Truncates: at = 4 in a 10-byte packet keeps bytes 0 to 3.
                default: b.RemoveRange(at, b.Count - at); break;
            }
        }
        return b.ToArray();
    }

    /// <summary>A well-framed message of any kind with random ids and a random body.</summary>
    private static byte[] Frame(Random rnd, uint knownNetId)
    {
        var kinds = Enum.GetValues<MessageKind>();
        // One time in five the kind is a bare number from 0 to 19, which need not be a defined
        // kind.
        var kind = rnd.Next(5) == 0 ? (MessageKind)rnd.Next(0, 20) : kinds[rnd.Next(kinds.Length)];
        // Real command and RPC ids take a frame past the id lookup more often than random numbers
        // would.
        uint id = rnd.Next(3) switch
        {
            0 => MessageIds.CommandId(nameof(TestPlayer), "Cmd_say"),
            1 => MessageIds.RpcId(nameof(TestPlayer), "Rpc_heard"),
            _ => (uint)rnd.Next(),
        };
        var body = RandomBytes(rnd, rnd.Next(0, 40));
        if (rnd.Next(2) == 0) body[0..Math.Min(2, body.Length)].AsSpan().Clear();
        var w = new NetworkWriter();
        NetworkSystem.WriteFrame(w, kind, id, rnd.Next(2) == 0 ? knownNetId : (uint)rnd.Next(), body);
        return w.ToArray();
    }
}
