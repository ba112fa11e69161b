/*
 * Checks that strings read by a NetworkReader attached to a world's network equal a plain decode,
 * and that texts of at most 64 UTF-8 bytes come back as one shared string. Each test frames bytes
 * by hand with Framed, so malformed text can be read too.
 */
using System.Text;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Net;

/// <summary>Texts read through a world's network come back from its kept table; they must read exactly as decoded.</summary>
public class WireStringTests
{
    /// <summary>
    /// Puts the two-byte count in front, low byte first: 9 bytes of text start with 9, 0.
    /// </summary>
    private static byte[] Framed(byte[] utf8)
    {
        var f = new byte[2 + utf8.Length];
        f[0] = (byte)utf8.Length;
        f[1] = (byte)(utf8.Length >> 8);
        utf8.CopyTo(f, 2);
        return f;
    }

    /// <summary>
    /// The limit is in bytes, so 64 and 65 sit on either side of it. The malformed bytes must
    /// decode with the same replacement characters as Encoding.UTF8 gives.
    /// </summary>
    public static TheoryData<string, byte[]> Texts() => new()
    {
        { "part name", Encoding.UTF8.GetBytes("leftarmik") },
        { "cyrillic", Encoding.UTF8.GetBytes("Игрок убит") },
        { "broken utf-8", new byte[] { 0x41, 0xC3, 0x28, 0xFF, 0xE2, 0x82 } },
        { "exactly the kept length", Encoding.UTF8.GetBytes(new string('k', 64)) },
        { "longer than kept", Encoding.UTF8.GetBytes(new string('z', 65)) },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_read_twice_reads_as_its_bytes_decode_and_a_short_one_is_the_same_string(string what, byte[] utf8)
    {
        var net = new World(1, what).Network;
        var frame = Framed(utf8);
        string first = new NetworkReader(frame) { Network = net }.ReadString();
        string again = new NetworkReader(frame) { Network = net }.ReadString();
        string plain = new NetworkReader(frame).ReadString(); // no network: decoded every time
        Assert.Equal(Encoding.UTF8.GetString(utf8), first);
        Assert.Equal(first, again);
        Assert.Equal(first, plain);
        Assert.Equal(utf8.Length <= 64, ReferenceEquals(first, again));
    }

    [Fact]
    public void Many_texts_sharing_slots_each_read_back_as_themselves()
    {
        var net = new World(1, "slots").Network;
        var texts = Enumerable.Range(0, 2000).Select(i => $"zomb{i}(Clone)").ToList();
        // The second round reads each text again after others may have taken its slot, so a match
        // on the slot alone would return a wrong string.
        for (int round = 0; round < 2; round++)
            foreach (var t in texts)
                Assert.Equal(t, new NetworkReader(Framed(Encoding.UTF8.GetBytes(t))) { Network = net }.ReadString());
    }

    [Fact]
    public void Reading_a_repeated_short_text_allocates_nothing()
    {
        var net = new World(1, "garbage").Network;
        var frame = Framed(Encoding.UTF8.GetBytes("rightnoga"));
        var r = new NetworkReader(frame) { Network = net };
        // The first read decodes and stores the text, which allocates, so it stays outside the
        // measurement. The loop reuses the same reader for the same reason.
        r.ReadString();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            r.Reset(frame, 0, frame.Length);
            r.ReadString();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
