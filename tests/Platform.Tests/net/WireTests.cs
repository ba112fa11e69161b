/*
 * Pins down the byte format that NetworkWriter produces and NetworkReader accepts, together with
 * the message ids and the registry that maps them to handlers. Format tests compare exact bytes
 * before reading them back, so a matching mistake in both classes would still show. Others cover
 * the limits: too long strings and lists, short frames, and ranges outside the buffer. Object
 * references need a reader whose Network is set, so those tests build a World or a SimulatedMatch
 * first.
 */
using System.Numerics;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Net;

public class WireTests
{
    /// <summary>
    /// The rows sit on both sides of each size change. Up to 240 the value is its own byte. Up to
    /// 2287 two bytes hold value minus 240: 2287 gives 2047, which is 7 * 256 + 255, so 241 + 7 and
    /// 255. Up to 67823 the byte 249 precedes value minus 2288, high byte first. Beyond that 250
    /// and 251 announce three or four plain bytes, low byte first.
    /// </summary>
    [Theory]
    [InlineData(0u, new byte[] { 0 })]
    [InlineData(240u, new byte[] { 240 })]
    [InlineData(241u, new byte[] { 241, 1 })]
    [InlineData(2287u, new byte[] { 248, 255 })]
    [InlineData(2288u, new byte[] { 249, 0, 0 })]
    [InlineData(67823u, new byte[] { 249, 255, 255 })]
    [InlineData(67824u, new byte[] { 250, 240, 8, 1 })]
    [InlineData(16777215u, new byte[] { 250, 255, 255, 255 })]
    [InlineData(16777216u, new byte[] { 251, 0, 0, 0, 1 })]
    [InlineData(uint.MaxValue, new byte[] { 251, 255, 255, 255, 255 })]
    public void PackedIntegersAtEveryRangeBoundary(uint value, byte[] expected)
    {
        var w = new NetworkWriter();
        w.WritePackedUInt32(value);
        Assert.Equal(expected, w.ToArray());
        var r = new NetworkReader(expected);
        Assert.Equal(value, r.ReadPackedUInt32());
        Assert.Equal(0, r.Remaining);
    }

    /// <summary>
    /// The int is reinterpreted as unsigned before packing, so a negative number takes five bytes
    /// however small it is: -240 becomes 0xFFFFFF10, sent as 251 and then 16, 255, 255, 255.
    /// </summary>
    [Theory]
    [InlineData(-1, new byte[] { 251, 255, 255, 255, 255 })]
    [InlineData(int.MinValue, new byte[] { 251, 0, 0, 0, 128 })]
    [InlineData(-240, new byte[] { 251, 16, 255, 255, 255 })]
    [InlineData(7, new byte[] { 7 })]
    public void IntsTravelAsTheirBitPattern(int value, byte[] expected)
    {
        var w = new NetworkWriter();
        w.WriteInt(value);
        Assert.Equal(expected, w.ToArray());
        Assert.Equal(value, new NetworkReader(expected).ReadInt());
    }

    [Theory]
    [InlineData("vesk_controlll_network:Cmd:Cmd_get_untagget", 3233115817u)]
    [InlineData("interpolation_vesk:Cmd:CmdSendPosition", 507950131u)]
    [InlineData("", 0u)]
    public void MessageIdsFollowTheHashRule(string text, uint expected)
    {
        Assert.Equal(expected, MessageIds.Hash(text));
    }

    /// <summary>
    /// An id is the hash of class, kind and name joined by colons. Renaming a class or a method
    /// therefore changes its id, and both ends must agree on the names.
    /// </summary>
    [Fact]
    public void CommandAndRpcIdsAreBuiltFromClassKindAndName()
    {
        Assert.Equal(3233115817u, MessageIds.CommandId("vesk_controlll_network", "Cmd_get_untagget"));
        Assert.Equal(MessageIds.Hash("vesk_controlll_network:Rpc:Rpc_guys_he_open_sunduk"), MessageIds.RpcId("vesk_controlll_network", "Rpc_guys_he_open_sunduk"));
    }

    [Fact]
    public void ValuesRoundTripInOrder()
    {
        var w = new NetworkWriter();
        w.WriteString("Привет, grimhold");
        w.WriteString(null);
        w.WriteVector3(new Vector3(1.5f, -2f, float.MaxValue));
        w.WriteQuaternion(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        w.WriteBool(true);
        w.WriteBool(false);
        w.WriteFloat(-0.25f);
        // The last six bytes are the two bools and the four-byte float, so this slice is the bools
        // alone, one byte each.
        Assert.Equal(new byte[] { 1, 0 }, w.ToArray()[^6..^4]);
        var r = new NetworkReader(w.ToArray());
        Assert.Equal("Привет, grimhold", r.ReadString());
        // Null and the empty string look the same on the wire, so a null does not survive the
        // trip.
        Assert.Equal("", r.ReadString());
        Assert.Equal(new Vector3(1.5f, -2f, float.MaxValue), r.ReadVector3());
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), r.ReadQuaternion());
        Assert.True(r.ReadBool());
        Assert.False(r.ReadBool());
        Assert.Equal(-0.25f, r.ReadFloat());
        Assert.Equal(0, r.Remaining);
    }

    [Fact]
    public void StringHasTwoByteCountAndStaysBelow32768Bytes()
    {
        var w = new NetworkWriter();
        w.WriteString("ab");
        Assert.Equal(new byte[] { 2, 0, (byte)'a', (byte)'b' }, w.ToArray());

        w.Reset();
        w.WriteString(new string('x', 32767));
        Assert.False(w.Failed);
        // The two-byte count plus 32767 bytes of text, the longest string allowed.
        Assert.Equal(32769, w.Length);

        w.Reset();
        // The limit counts encoded bytes and not characters: 16384 letters of two bytes each are
        // one byte too many.
        w.WriteString(new string('я', 16384)); // 32768 bytes of UTF-8
        Assert.True(w.Failed);
        Assert.Contains("32768", w.Error);
        Assert.Contains("limit 32767", w.Error);
        Assert.Equal(new byte[] { 0, 0 }, w.ToArray());   // an empty string stands in, so the layout holds
        w.WriteString(new string('x', 40000));
        Assert.Contains("32768", w.Error);                  // the first failure is the one reported
    }

    /// <summary>
    /// All three references read as null: none given, an object without an identity, and an id that
    /// this world does not know. An unknown id is no error, so handlers have to expect null. 999
    /// packs as 243, 247, since 999 - 240 = 2 * 256 + 247.
    /// </summary>
    [Fact]
    public void ObjectReferencesAreNetIdsAndUnknownIdsReadAsNone()
    {
        var world = new World();
        var plain = world.CreateObject("plain");
        var w = new NetworkWriter();
        w.WriteGameObject(null);
        w.WriteGameObject(plain); // no network identity: 0
        w.WriteNetId(999);
        Assert.Equal(new byte[] { 0, 0, 243, 247 }, w.ToArray());
        var r = new NetworkReader(w.ToArray()) { Network = world.Network };
        Assert.Null(r.ReadGameObject());
        Assert.Null(r.ReadGameObject());
        Assert.Null(r.ReadGameObject());
    }

    /// <summary>
    /// Each row breaks at a different point: no byte at all, a packed number cut short, a first
    /// byte that starts no packed number, a string count of 24832 with nothing behind it, and one
    /// byte where the count needs two. All must end in NetworkReadException and not in an index
    /// error.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 249, 1 })]
    [InlineData(new byte[] { 252 })]
    [InlineData(new byte[] { 5, 0, (byte)'a' })]
    [InlineData(new byte[] { 0, 0x80 })]
    public void ShortOrBadInputThrowsTheReadError(byte[] bytes)
    {
        var r = new NetworkReader(bytes);
        Assert.Throws<NetworkReadException>(() => { r.ReadPackedUInt32(); r.ReadString(); });
    }

    [Fact]
    public void StringAndListLimitsHoldForFramesThatReallyCarryThatMuch()
    {
        // a string of exactly the limit, every byte present: refused for its length, not for a short frame
        var w = new NetworkWriter();
        // Written as raw count and bytes, because WriteString would refuse this length itself.
        w.WriteUInt16(NetworkWriter.MaxStringBytes);
        w.WriteBytes(Enumerable.Repeat((byte)'x', NetworkWriter.MaxStringBytes).ToArray());
        var ex = Assert.Throws<NetworkReadException>(() => new NetworkReader(w.ToArray()).ReadString());
        Assert.Contains("exceeds the limit", ex.Message);

        w.Reset();
        // The string limit is exclusive, so one byte less is the longest that passes. The list
        // limit below is inclusive: 4096 items are read and 4097 refused.
        w.WriteString(new string('x', NetworkWriter.MaxStringBytes - 1));
        Assert.Equal(NetworkWriter.MaxStringBytes - 1, new NetworkReader(w.ToArray()).ReadString().Length);

        // a list one over the limit, every item present
        var over = Enumerable.Range(0, NetworkReader.MaxListCount + 1).Select(i => (byte)(i % 200)).ToArray();
        w.Reset();
        // The writer does not check the count; all 4097 items go out behind the two-byte count,
        // and the refusal comes from the reader.
        w.WriteList(over, (x, b) => x.WriteByte(b));
        Assert.Equal(2 + over.Length, w.Length);
        ex = Assert.Throws<NetworkReadException>(() => new NetworkReader(w.ToArray()).ReadList(x => x.ReadByte()));
        Assert.Contains("exceeds the limit of 4096", ex.Message);

        w.Reset();
        w.WriteList(over[..NetworkReader.MaxListCount], (x, b) => x.WriteByte(b));
        var r = new NetworkReader(w.ToArray());
        Assert.Equal(over[..NetworkReader.MaxListCount], r.ReadList(x => x.ReadByte()));
        Assert.Equal(0, r.Remaining);

        // a caller's own smaller limit, and a null list, which travels as none
        w.Reset();
        w.WriteList(new byte[] { 1, 2, 3 }, (x, b) => x.WriteByte(b));
        w.WriteList<byte>(null, (x, b) => x.WriteByte(b));
        r = new NetworkReader(w.ToArray());
        Assert.Throws<NetworkReadException>(() => r.ReadList(x => x.ReadByte(), maxCount: 2));
        // A new reader starts again at the first byte, since the failed read had already gone into
        // the list. A count equal to the caller's limit is accepted.
        r = new NetworkReader(w.ToArray());
        Assert.Equal(new byte[] { 1, 2, 3 }, r.ReadList(x => x.ReadByte(), maxCount: 3));
        Assert.Empty(r.ReadList(x => x.ReadByte()));
    }

    /// <summary>
    /// The buffer has 4 bytes. An offset past its end is refused even with a count of 0, and 3 + 2
    /// is refused because the sum runs past the end although each number alone would fit.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(0, 5)]
    [InlineData(3, 2)]
    [InlineData(-1, 1)]
    [InlineData(1, -1)]
    public void AReaderOverARangeOutsideTheBufferIsRefused(int offset, int count)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new NetworkReader(new byte[4], offset, count));
    }

    [Fact]
    public void AReaderOverPartOfABufferReadsOnlyThatPart()
    {
        var r = new NetworkReader(new byte[] { 9, 7, 8, 9 }, 1, 2);
        Assert.Equal((0, 2), (r.Position, r.Remaining));
        Assert.Equal(7, r.ReadByte());
        Assert.Equal(8, r.ReadByte());
        Assert.Equal(2, r.Position);   // position counts from the start of the range
        // The buffer still has a 9 at this point, but it lies outside the range, so reading on
        // fails as at the end of a frame.
        Assert.Throws<NetworkReadException>(() => r.ReadByte());
    }

    [Fact]
    public void IdentitiesTravelAsTheirNetIdAndResolveOnlyThroughANetwork()
    {
        using var m = SimulatedMatch.Start(1, TestGame.Setup, TestGame.Options(false));
        var crate = m.Host.Find("crate")!;
        var id = crate.GetComponent<NetworkIdentity>()!;
        // Id 0 stands for no object, so with it the comparisons below would prove nothing.
        Assert.NotEqual(0u, id.NetId);

        var w = new NetworkWriter();
        w.WriteIdentity(id);
        w.WriteGameObject(crate);
        w.WriteIdentity(null);
        var one = new NetworkWriter();
        one.WriteNetId(id.NetId);
        // An identity and its game object are written alike, as the bare net id, so either read
        // method can take what the other write method produced.
        Assert.Equal(one.ToArray().Concat(one.ToArray()).Append((byte)0), w.ToArray());

        var r = new NetworkReader(w.ToArray()) { Network = m.Host.Network };
        Assert.Same(id, r.ReadIdentity());
        Assert.Same(crate, r.ReadGameObject());
        Assert.Null(r.ReadIdentity());

        // with no network every reference reads as none, even one this machine knows
        r = new NetworkReader(w.ToArray());
        Assert.Null(r.ReadIdentity());
        Assert.Null(r.ReadGameObject());
        // The two references were consumed even though they read as null; only the final zero byte
        // is left, so later fields would still line up.
        Assert.Equal(1, r.Remaining);

        // the argument guard is asked only for a command's known objects
        var asked = new List<uint>();
        // Refuses everything and notes what it was asked about, so the list shows exactly when the
        // reader consults it.
        m.Host.Network.CommandReferenceGuard = (_, i) => { asked.Add(i.NetId); return false; };
        r = new NetworkReader(w.ToArray()) { Network = m.Host.Network };
        Assert.Same(id, r.ReadIdentity());   // an RPC on a client names objects without a sender to check
        var sender = m.Host.Network.Connections.Values.First(c => !c.IsLocal);
        // Setting Sender is what marks the reader as holding a client's command; with it, the same
        // bytes that were read above are now refused.
        r = new NetworkReader(w.ToArray()) { Network = m.Host.Network, Sender = sender };
        Assert.Throws<NetworkRefusedException>(() => r.ReadIdentity());
        Assert.Equal(new[] { id.NetId }, asked);
        var unknown = new NetworkWriter();
        unknown.WriteNetId(4_000_000);   // an id nobody has
        r = new NetworkReader(unknown.ToArray()) { Network = m.Host.Network, Sender = sender };
        Assert.Null(r.ReadIdentity());   // none, and the guard is not asked
        Assert.Equal(new[] { id.NetId }, asked);
        m.Host.Network.CommandReferenceGuard = null;

        // a destroyed object travels as none
        m.Host.Destroy(crate);
        // The step lets the destruction finish before the references are written. The test still
        // holds both C# objects, so the writer has to notice that they are destroyed and not just
        // check for null.
        m.Step();
        w.Reset();
        w.WriteIdentity(id);
        w.WriteGameObject(crate);
        Assert.Equal(new byte[] { 0, 0 }, w.ToArray());
    }

    /// <summary>
    /// Derives from Component and not from NetworkBehaviour, so registering a message for it must
    /// throw.
    /// </summary>
    private sealed class NotNetworked : Component { }

    /// <summary>
    /// The first row makes two message names collide, the second two class names in front of the
    /// same message name. In both the later registration still returns the shared id, so the error
    /// in the log and the unchanged first entry are the signs of the refusal.
    /// </summary>
    [Theory]
    [InlineData("Aa", "BB", null, null)]
    [InlineData("Cmd_x", "Cmd_x", "Aa", "BB")]
    public void AMessageWhoseIdIsTakenIsRefusedAndTheFirstKeepsIt(string firstName, string secondName, string? firstClass, string? secondClass)
    {
        var world = new World();
        var reg = world.Network.Registry;
        int before = reg.Entries.Count;
        var ran = new List<string>();
        uint a = reg.RegisterCommand(typeof(TestPlayer), firstName, (_, _) => ran.Add("first"), className: firstClass);
        uint b = reg.RegisterCommand(typeof(TestPlayer), secondName, (_, _) => ran.Add("second"), className: secondClass);
        Assert.Equal(a, b);   // "Aa" and "BB" hash alike
        Assert.True(world.Log.Contains("already taken", LogLevel.Error));
        Assert.Equal(before + 1, reg.Entries.Count);
        Assert.Equal(firstName, reg.Find(a)!.Name);
        Assert.Equal(firstClass ?? nameof(TestPlayer), reg.Find(a)!.ClassName);
        // In the second row both messages have the same name, so a lookup by type and name could
        // find the first entry and would prove nothing.
        if (firstName != secondName) Assert.Null(reg.Find(typeof(TestPlayer), MessageKind.Command, secondName));

        // the same message again replaces its handler in place, and an RPC of that name is another message
        world.Log.Clear();
        var entry = reg.Find(a)!;
        Assert.Equal(a, reg.RegisterCommand(typeof(TestPlayer), firstName, (_, _) => ran.Add("again"), className: firstClass));
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
        // The entry object is new, but it keeps its id and its place in Entries, so the count does
        // not grow.
        Assert.NotSame(entry, reg.Find(a));
        Assert.Equal(before + 1, reg.Entries.Count);
        Assert.Same(reg.Find(a), reg.Entries[before]);
        uint rpc = reg.RegisterRpc(typeof(TestPlayer), firstName, (_, _) => { }, className: firstClass);
        // The kind is part of the hashed text, so a command and an RPC may share class and name.
        Assert.NotEqual(a, rpc);
        Assert.Equal(MessageKind.Rpc, reg.Find(rpc)!.Kind);
        Assert.Equal(before + 2, reg.Entries.Count);

        Assert.Throws<ArgumentException>(() => reg.RegisterCommand(typeof(NotNetworked), "Cmd_y", (_, _) => { }));
    }

    /// <summary>
    /// A negative length, or one beyond the current end, leaves the writer as it is; it neither
    /// throws nor pads with zeros.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(4, 3)]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void TruncateOnlyEverShortensTheWriter(int length, int expected)
    {
        var w = new NetworkWriter();
        w.WriteBytes(new byte[] { 1, 2, 3 });
        w.Truncate(length);
        Assert.Equal(expected, w.Length);
        // Writing goes on from the new end: after Truncate(1) the bytes are 1, 9, with nothing
        // left of the 2 and 3.
        w.WriteByte(9);
        Assert.Equal(new byte[] { 1, 2, 3 }[..expected].Append((byte)9), w.ToArray());
    }
}
