using System.Numerics;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Net;

public class WireTests
{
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
        w.WriteFloat(-0.25f);
        var r = new NetworkReader(w.ToArray());
        Assert.Equal("Привет, grimhold", r.ReadString());
        Assert.Equal("", r.ReadString());
        Assert.Equal(new Vector3(1.5f, -2f, float.MaxValue), r.ReadVector3());
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), r.ReadQuaternion());
        Assert.True(r.ReadBool());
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
        Assert.Equal(32769, w.Length);

        w.Reset();
        w.WriteString(new string('я', 16384)); // 32768 bytes of UTF-8
        Assert.True(w.Failed);
        Assert.Contains("32768", w.Error);
    }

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
}
