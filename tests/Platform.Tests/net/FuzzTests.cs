/*
 * Feeds random, mutated and deliberately malformed frames into a simulated match and checks that
 * they are dropped and counted while valid commands still get through. FuzzTests injects bulk
 * garbage straight into the in-memory transports, on the host side and on the client side, and
 * also checks how a flood of errors is logged. MalformedFrameTests takes one defect at a time,
 * sends it through a client's connection and looks for its particular log text. The tests finish
 * with a valid command or a further bad frame, to show that processing goes on after the garbage.
 * Fixed seeds keep the random choices repeatable.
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
        // Keeps the first 64 packets and ignores later ones, so the garbage rounds below do not
        // change the pool. Mutate works on a copy, which leaves these seeds intact for reuse.
        m.Memory.PacketSent += (_, d) => { if (seeds.Count < 64) seeds.Add(d); };
        for (int i = 0; i < 8; i++) p1.CallCmd_say("seed" + i, c1.Find("crate"));
        m.Run(0.2f);
        Assert.NotEmpty(seeds);
        int playersBefore = Players(m.Host).Count;

        var rnd = new Random(1234);
        var serverSide = (InMemoryTransport)m.Host.Network.ServerTransport!;
        // Id 0 is left out, so the garbage arrives under the remote clients' ids.
        var remoteIds = m.Host.Network.Connections.Keys.Where(k => k != 0).ToArray();
        // Copied to a list before the fuzzing, so the drop counters can still be read even if a
        // connection leaves the dictionary meanwhile.
        var hostConns = m.Host.Network.Connections.Values.Where(c => !c.IsLocal).ToList();
        for (int round = 0; round < 400; round++)
        {
            for (int k = 0; k < 10; k++)
            {
                // An even three-way choice: pure noise of 0 to 79 bytes, a damaged real packet, or
                // a correctly framed message with doubtful contents. The last two get further into
                // the parser than noise usually does.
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
        // Of the 4000 injected packets well over a hundred must be counted as dropped, otherwise
        // the garbage was not reaching the checks. The rest need not be dropped, since a mutation
        // can leave a packet valid.
        Assert.True(hostConns.Sum(c => c.MessagesDropped) > 100);

        // still serving: a command from each client runs and its RPC reaches every machine
        foreach (var c in new[] { c1, c2 })
        {
            var own = c.Network.LocalPlayer!.GetComponent<TestPlayer>()!;
            own.CallCmd_say("after", null);
            Assert.True(m.RunUntil(() => m.All.All(w => PlayerOf(w, own.NetId)!.RpcsRun.Contains("after/-7")), 5f));
        }
        // No garbage frame may have added or removed a player on the host.
        Assert.Equal(playersBefore, Players(m.Host).Count);
        Assert.True(m.Host.Network.IsServerActive);
    }

    [Fact]
    public void AFloodOfBadFramesIsCountedInFullButLoggedAtAFewLinesASecond()
    {
        using var m = SimulatedMatch.Start(1, Setup, Options(false));
        AddPlayers(m);
        var conn = m.Host.Network.Connections.Values.Single(c => !c.IsLocal);
        var serverSide = (InMemoryTransport)m.Host.Network.ServerTransport!;
        int linesBefore = m.Host.Log.Lines.Count;
        long droppedBefore = conn.MessagesDropped;
        for (int step = 0; step < 30; step++) // half a second of a client sending garbage as fast as it can
        {
            // Three bytes are too few for a frame's two 16-bit header fields, so each packet is
            // exactly one drop: 30 steps of 100 give the 3000 expected below.
            for (int k = 0; k < 100; k++) serverSide.InjectReceived(conn.ConnectionId, 0, new byte[] { 3, 0, 5 });
            m.Step();
        }
        Assert.Equal(droppedBefore + 3000, conn.MessagesDropped);
        Assert.InRange(m.Host.Log.Lines.Skip(linesBefore).Count(l => l.Text.Contains("short frame")), 1, 20);

        // The summary speaks of 2980 more, so 20 of the 3000 were written in full, which is the
        // upper bound of the range checked above.
        m.Run(1f); // once the second is over, what was not written is summed up
        Assert.Contains(m.Host.Log.Lines, l => l.Text.Contains($"2980 more") && l.Text.Contains(conn.ToString()));

        // the next bad frame is written again
        serverSide.InjectReceived(conn.ConnectionId, 0, new byte[] { 1, 0 });
        m.Step();
        // The flood's frames had three bytes, so a line naming two bytes can only come from this
        // last frame.
        Assert.True(m.Host.Log.Contains("short frame (2 bytes)"));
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
            // Half the packets are noise and half are framed messages. Frame uses the id passed
            // in, 1000 to 1099, only about half the time and draws any other number otherwise.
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
    /// Makes one to three edits on a copy: overwrite a byte, remove one, insert one, or cut
    /// everything from a position on. A cut at position 0 empties the packet, and the loop then
    /// stops because no index is left to pick.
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
                default: b.RemoveRange(at, b.Count - at); break;
            }
        }
        return b.ToArray();
    }

    /// <summary>A well-framed message of any kind with random ids and a random body.</summary>
    private static byte[] Frame(Random rnd, uint knownNetId)
    {
        var kinds = Enum.GetValues<MessageKind>();
        // One time in five the kind is a raw number from 0 to 19, whether or not the enum defines
        // it; otherwise it is a defined one.
        var kind = rnd.Next(5) == 0 ? (MessageKind)rnd.Next(0, 20) : kinds[rnd.Next(kinds.Length)];
        // Real command and RPC ids take two thirds of the draws, so many frames get past the id
        // lookup and on to reading arguments.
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

public class MalformedFrameTests
{
    public static IEnumerable<object[]> Cases()
    {
        uint say = MessageIds.CommandId(nameof(TestPlayer), "Cmd_say");
        yield return new object[] { "short", new byte[] { 3, 0, 5 }, "short frame" };
        // The length field says 40, but only two bytes follow the four header bytes.
        yield return new object[] { "runs past the packet", new byte[] { 40, 0, 5, 0, 1, 2 }, "runs past the end of its packet" };
        yield return new object[] { "unknown kind", Frame((MessageKind)77, say, "hi"), "unknown or misdirected kind 77" };
        yield return new object[] { "unknown id", Frame(MessageKind.Command, 12345, "hi"), "unknown command id 12345" };
        // The length is corrected after the cut, so the frame passes the length check and fails
        // only while its arguments are being read.
        yield return new object[] { "fails to read", Truncated(Frame(MessageKind.Command, say, "hello"), 3), "failed to read" };
        // The extra byte is counted in the frame length, so both arguments read well and exactly
        // one byte is left over.
        yield return new object[] { "too long", Frame(MessageKind.Command, say, "hi", extra: 1), "frame too long (1 bytes left unread)" };
        // Length 2 matches the two bytes that follow, so the failure comes from the packed number
        // itself.
        yield return new object[] { "bad packed id", new byte[] { 2, 0, 5, 0, 255, 1 }, "bad packed number" };
    }

    /// <summary>
    /// Writes a string and a net id as arguments, the pair that Cmd_say takes, and then any surplus
    /// bytes.
    /// </summary>
    private static byte[] Frame(MessageKind kind, uint id, string text, int extra = 0)
    {
        var args = new NetworkWriter();
        args.WriteString(text);
        args.WriteNetId(0);
        for (int i = 0; i < extra; i++) args.WriteByte(9);
        var f = new NetworkWriter();
        NetworkSystem.WriteFrame(f, kind, id, 0xFFFF_FF00, args.Span); // object id replaced by PatchObjectId
        return f.ToArray();
    }

    /// <summary>Cuts the arguments but keeps the frame's length field consistent with what is left.</summary>
    private static byte[] Truncated(byte[] frame, int cut)
    {
        var b = frame[..^cut];
        // The length counts what follows the four header bytes. Only the low byte is filled and
        // the high one cleared, so this holds for up to 255 such bytes.
        b[0] = (byte)(b.Length - 4);
        b[1] = 0;
        return b;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachMalformedFrameIsDroppedAndLoggedWithoutRunning(string what, byte[] packet, string logged)
    {
        using var m = SimulatedMatch.Start(1, TestGame.Setup, TestGame.Options(false));
        TestGame.AddPlayers(m);
        var client = m.Clients[0];
        var own = client.Network.LocalPlayer!;
        // The player's net id exists only once the match is running, while the cases are built
        // beforehand, so it is filled in here.
        var bytes = PatchObjectId(packet, own.NetId);
        var conn = m.Host.Network.Connections.Values.Single(c => !c.IsLocal);
        long dropped = conn.MessagesDropped;
        client.Network.SendRawToServer(0, bytes);
        m.Run(0.2f);
        Assert.True(m.Host.Log.Contains(logged), $"{what}: no line containing '{logged}'");
        Assert.Equal(dropped + 1, conn.MessagesDropped);
        // Read from the host's own copy of the player, where commands run. Being empty now also
        // makes the count of 1 below belong to the valid command alone.
        Assert.Empty(m.Host.Network.FindObject(own.NetId)!.GetComponent<TestPlayer>()!.CommandsRun);

        // the connection keeps working
        own.GetComponent<TestPlayer>()!.CallCmd_say("ok", null);
        Assert.True(m.RunUntil(() => m.Host.Network.FindObject(own.NetId)!.GetComponent<TestPlayer>()!.CommandsRun.Count == 1, 2f));
    }

    /// <summary>Frames are built with object id 0xFFFFFF00 (five bytes); put the real small id in its place.</summary>
    private static byte[] PatchObjectId(byte[] packet, uint netId)
    {
        var r = new NetworkReader(packet);
        // The hand-written packets of 3 and 6 bytes hold no placeholder id and go out unchanged.
        if (packet.Length < 14) return packet;
        try
        {
            r.ReadUInt16(); r.ReadUInt16(); r.ReadPackedUInt32();
            // Position now marks the start of the object id, just past length, kind and message
            // id. The rest is copied from five bytes further on, the packed size of the
            // placeholder.
            int at = r.Position;
            if (r.ReadPackedUInt32() != 0xFFFF_FF00) return packet;
            var w = new NetworkWriter();
            w.WriteBytes(packet.AsSpan(0, at));
            w.WritePackedUInt32(netId);
            w.WriteBytes(packet.AsSpan(at + 5));
            var b = w.ToArray();
            // The real id usually packs shorter, so the length must be rewritten, low byte first.
            // With a one-byte id the frame shrinks by four and so does this number; left alone, it
            // would run past the packet.
            b[0] = (byte)((b.Length - 4) & 0xFF);
            b[1] = (byte)((b.Length - 4) >> 8);
            return b;
        }
        catch (NetworkReadException) { return packet; }
    }
}
