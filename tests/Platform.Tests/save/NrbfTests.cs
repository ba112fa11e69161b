/*
 * Pins the binary save format from both sides: NrbfWriter turns a shape and an array of values
 * into bytes, and NrbfReader turns bytes back into values looked up by member name. Written
 * streams are compared with literal bytes, with the system's NrbfDecoder and by round trip, while
 * RawNrbf builds streams with other layouts or faults. The tests share one shape with four
 * members. A bad stream must surface as NrbfFormatException from Read or as false with an error
 * text from TryRead, and bad shapes or values as ArgumentException.
 */
using System.Formats.Nrbf;
using Grimhold.Platform.Save;
using Xunit;

namespace Grimhold.Platform.Tests.Save;

public class NrbfTests
{
    /// <summary>
    /// The writer takes its values in this order, while the reader goes by name. Two String members
    /// let a test tell shared string objects from separate ones.
    /// </summary>
    private static readonly NrbfClassShape Shape = new("Rec", new NrbfMember[]
    {
        new("n", NrbfMemberType.Int32),
        new("f", NrbfMemberType.Boolean),
        new("s1", NrbfMemberType.String),
        new("s2", NrbfMemberType.String),
    });

    private const string Lib = "Lib, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Uses the throwing entry point; tests that need the false result call TryRead themselves.
    /// </summary>
    private static NrbfValues Read(byte[] bytes) => NrbfReader.Read(new MemoryStream(bytes), Shape);

    [Fact]
    public void Writer_lays_out_header_library_class_values_and_end_byte_for_byte()
    {
        // Integers are little-endian, so -2 becomes FE FF FF FF. Object ids run on after class 1
        // and library 2, giving the strings 3 and 4, and even the empty text gets its own object
        // with length 0.
        var bytes = NrbfWriter.ToBytes(Shape, new object?[] { -2, true, "ab", "" }, "L");
        byte[] expected =
        {
            0, 1,0,0,0, 0xFF,0xFF,0xFF,0xFF, 1,0,0,0, 0,0,0,0,            // header: root 1, header -1, v1.0
            12, 2,0,0,0, 1, (byte)'L',                                    // library 2 "L"
            5, 1,0,0,0, 3, (byte)'R',(byte)'e',(byte)'c', 4,0,0,0,        // class 1 "Rec", 4 members
            1,(byte)'n', 1,(byte)'f', 2,(byte)'s',(byte)'1', 2,(byte)'s',(byte)'2',
            0, 0, 1, 1,                                                   // primitive, primitive, string, string
            8, 1,                                                         // Int32, Boolean
            2,0,0,0,                                                      // library id
            0xFE,0xFF,0xFF,0xFF,                                          // n = -2
            1,                                                            // f = true
            6, 3,0,0,0, 2,(byte)'a',(byte)'b',                            // string object 3 "ab"
            6, 4,0,0,0, 0,                                                // string object 4 ""
            11,
        };
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void Written_stream_decodes_with_the_system_decoder_to_the_same_values()
    {
        // 200 one-byte letters and two Cyrillic letters of two bytes each make 204 bytes in UTF-8,
        // more than the 127 that a single 7-bit length byte can hold.
        string longText = new string('x', 200) + "ёж";   // length prefix takes two bytes
        var bytes = NrbfWriter.ToBytes(Shape, new object?[] { int.MinValue, false, longText, null }, Lib);

        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes), out var map);
        Assert.Equal("Rec", root.TypeName.FullName);
        Assert.Equal(new[] { "n", "f", "s1", "s2" }, root.MemberNames);
        Assert.Equal(int.MinValue, root.GetInt32("n"));
        Assert.False(root.GetBoolean("f"));
        Assert.Equal(longText, root.GetString("s1"));
        // The null given for s2 was written as an empty string object, so null and empty text
        // can't be told apart after saving.
        Assert.Equal("", root.GetString("s2"));
        // library, class and one fresh string object per text member (ids are pinned by the golden test)
        Assert.Equal(4, map.Count);
        Assert.Single(map.Values, r => r.RecordType == SerializationRecordType.BinaryLibrary);
        Assert.Equal(2, map.Values.OfType<PrimitiveTypeRecord<string>>().Count());
    }

    [Theory]
    [InlineData(0, false, "", "")]
    [InlineData(int.MaxValue, true, "YourName417", "axe")]
    [InlineData(-1, true, "Игрок \"1\"", "🙂 tab\t")]
    public void Round_trip_keeps_every_value(int n, bool f, string s1, string s2)
    {
        var v = Read(NrbfWriter.ToBytes(Shape, new object?[] { n, f, s1, s2 }, Lib));
        // The fallbacks differ from the values expected in each row (99, the negated bool, "?"),
        // so a member that quietly fell back to its default would fail here.
        Assert.Equal(n, v.GetInt32("n", 99));
        Assert.Equal(f, v.GetBoolean("f", !f));
        Assert.Equal(s1, v.GetString("s1", "?"));
        Assert.Equal(s2, v.GetString("s2", "?"));
        Assert.Empty(v.Missing);
        Assert.Empty(v.Ignored);
    }

    [Fact]
    public void Shared_string_through_a_member_reference_and_a_null_object_read_as_text()
    {
        // s1 is an empty string object, s2 refers to that very object
        var shared = new RawNrbf().Header().Library(2, Lib)
            .Class(1, "Rec", 2, ("n", "i"), ("f", "b"), ("s1", "s"), ("s2", "s"))
            .Int(5).Bool(true).Str(3, "").Ref(3).End().Bytes();
        var v = Read(shared);
        Assert.Equal("", v.GetString("s1", "?"));
        Assert.Equal("", v.GetString("s2", "?"));

        // A null record carries no id. The reader gives empty text for it, not the caller's "?",
        // so the member counts as present.
        var nulls = new RawNrbf().Header().Library(2, Lib)
            .Class(1, "Rec", 2, ("n", "i"), ("f", "b"), ("s1", "s"), ("s2", "s"))
            .Int(5).Bool(true).Null().Str(3, "axe").End().Bytes();
        v = Read(nulls);
        Assert.Equal("", v.GetString("s1", "?"));
        Assert.Equal("axe", v.GetString("s2", "?"));
    }

    [Fact]
    public void Members_are_matched_by_name_with_extras_ignored_and_absent_ones_listed()
    {
        // Values follow the order declared in this class record, not the order of Shape. The
        // reader has to get past the 77 of the unknown member to reach the 42 that belongs to n.
        var bytes = new RawNrbf().Header().Library(2, Lib)
            .Class(1, "Rec", 2, ("s2", "s"), ("extra", "i"), ("n", "i"), ("s1", "s"))
            .Str(3, "second").Int(77).Int(42).Str(4, "first").End().Bytes();
        var v = Read(bytes);
        Assert.Equal(42, v.GetInt32("n", 0));
        Assert.Equal("first", v.GetString("s1", ""));
        Assert.Equal("second", v.GetString("s2", ""));
        Assert.Equal(new[] { "f" }, v.Missing);
        Assert.Equal(new[] { "extra" }, v.Ignored);
        // An absent member yields the caller's fallback, so true here shows that no false was made
        // up for it.
        Assert.True(v.GetBoolean("f", true));
    }

    /// <summary>
    /// Each row holds a label, a stream and a fragment that the error must contain. The fragment
    /// separates streams that can't be decoded ("serialization stream") from those that decode but
    /// don't match Shape, where the message speaks of the class or the member.
    /// </summary>
    public static TheoryData<string, byte[], string> BadStreams()
    {
        // Matches Shape in names and types, so the rows that use it go wrong elsewhere: class
        // name, dangling reference, missing end record or version.
        var members = new[] { ("n", "i"), ("f", "b"), ("s1", "s"), ("s2", "s") };
        // Gives each row a fresh builder, because RawNrbf appends to its own stream and a shared
        // one would mix the rows.
        RawNrbf Start() => new RawNrbf().Header().Library(2, Lib);
        return new()
        {
            { "empty", Array.Empty<byte>(), "serialization stream" },
            { "other class", Start().Class(1, "Other", 2, members).Int(1).Bool(true).Str(3, "").Str(4, "").End().Bytes(), "\"Other\"" },
            { "int member holds text", Start().Class(1, "Rec", 2, ("n", "s"), ("f", "b"), ("s1", "s"), ("s2", "s")).Str(3, "5").Bool(true).Str(4, "").Str(5, "").End().Bytes(), "member n should be Int32 but holds a String" },
            { "text member holds int", Start().Class(1, "Rec", 2, ("n", "i"), ("f", "b"), ("s1", "i"), ("s2", "s")).Int(1).Bool(true).Int(3).Str(4, "").End().Bytes(), "member s1" },
            { "int member holds a null object", Start().Class(1, "Rec", 2, ("n", "o"), ("f", "b"), ("s1", "s"), ("s2", "s")).Null().Bool(true).Str(3, "").Str(4, "").End().Bytes(), "member n should be Int32 but holds null" },
            { "bool member holds int", Start().Class(1, "Rec", 2, ("n", "i"), ("f", "i"), ("s1", "s"), ("s2", "s")).Int(1).Int(1).Str(3, "").Str(4, "").End().Bytes(), "member f" },
            { "reference to nothing", Start().Class(1, "Rec", 2, members).Int(1).Bool(true).Str(3, "").Ref(9).End().Bytes(), "member s2" },
            { "no message end", Start().Class(1, "Rec", 2, members).Int(1).Bool(true).Str(3, "").Str(4, "").Bytes(), "serialization stream" },
            { "root is a string", new RawNrbf().Header().Str(1, "Rec").End().Bytes(), "not the class" },
            { "version 2", new RawNrbf().Header(major: 2).Library(2, Lib).Class(1, "Rec", 2, members).Int(1).Bool(true).Str(3, "").Str(4, "").End().Bytes(), "serialization stream" },
        };
    }

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void Bad_streams_are_reported_with_a_reason(string what, byte[] bytes, string reason)
    {
        var ex = Assert.Throws<NrbfFormatException>(() => Read(bytes));
        Assert.Contains(reason, ex.Message);
        // Both entry points must agree: TryRead returns false with exactly the message that Read
        // throws.
        Assert.False(NrbfReader.TryRead(new MemoryStream(bytes), Shape, out _, out var error), what);
        Assert.Equal(ex.Message, error);
    }

    /// <summary>
    /// The shapes are wrapped in delegates so that the constructor throws inside the test's
    /// Assert.Throws and not while the rows are being collected.
    /// </summary>
    public static TheoryData<string, Func<NrbfClassShape>> BadShapes() => new()
    {
        { "needs a name", () => new NrbfClassShape("", new NrbfMember[] { new("n", NrbfMemberType.Int32) }) },
        { "cannot be empty", () => new NrbfClassShape("Rec", new NrbfMember[] { new("n", NrbfMemberType.Int32), new("", NrbfMemberType.String) }) },
        { "Member n appears twice", () => new NrbfClassShape("Rec", new NrbfMember[] { new("n", NrbfMemberType.Int32), new("n", NrbfMemberType.Boolean) }) },
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void A_shape_without_a_name_or_with_empty_or_repeated_members_is_refused(string reason, Func<NrbfClassShape> make)
    {
        var ex = Assert.Throws<ArgumentException>(make);
        Assert.Contains(reason, ex.Message);
    }

    /// <summary>
    /// The fragments name class, member and expected type, so the message alone points to the wrong
    /// value. Null is refused for an Int32 although a text member accepts it.
    /// </summary>
    public static TheoryData<string, object?[], string?, string> BadValues() => new()
    {
        { "too few values", new object?[] { 1, true, "a" }, Lib, "4 members but 3 values" },
        { "too many values", new object?[] { 1, true, "a", "b", 5 }, Lib, "4 members but 5 values" },
        { "text for an int", new object?[] { "1", true, "a", "b" }, Lib, "Rec.n is Int32 but was given String" },
        { "int for a bool", new object?[] { 1, 1, "a", "b" }, Lib, "Rec.f is Boolean" },
        { "int for a text", new object?[] { 1, true, 3, "b" }, Lib, "Rec.s1 is String" },
        { "null for an int", new object?[] { null, true, "a", "b" }, Lib, "given null" },
        { "no library name", new object?[] { 1, true, "a", "b" }, null, "libraryName" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Values_that_do_not_fit_the_shape_are_refused_before_a_byte_is_written(string what, object?[] values, string? lib, string reason)
    {
        var ms = new MemoryStream();
        // ThrowsAny accepts derived types such as ArgumentNullException, whereas Throws in the
        // shape test wants ArgumentException exactly.
        var ex = Assert.ThrowsAny<ArgumentException>(() => NrbfWriter.Write(ms, Shape, values, lib!));
        Assert.True(ex.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {ex.Message}");
        // Length 0 shows that checking is finished before writing starts, so refused values leave
        // no partial header behind.
        Assert.Equal(0, ms.Length);
    }

    [Fact]
    public void Writer_and_reader_leave_the_callers_stream_open()
    {
        var ms = new MemoryStream();
        NrbfWriter.Write(ms, Shape, new object?[] { 1, true, "a", "b" }, Lib);
        // Disposing a BinaryWriter without leaveOpen would close this MemoryStream and turn
        // CanWrite false.
        Assert.True(ms.CanWrite);
        // Writing leaves the position at the end; without the rewind the reader would find no
        // bytes.
        ms.Position = 0;
        NrbfReader.Read(ms, Shape);
        Assert.True(ms.CanRead);
    }

    [Fact]
    public void A_lone_surrogate_is_written_as_the_replacement_character_instead_of_throwing()
    {
        // Half of a surrogate pair has no UTF-8 form, and a strict encoder would throw on it. One
        // high half sits inside text and one low half stands alone; each becomes a single U+FFFD.
        var bytes = NrbfWriter.ToBytes(Shape, new object?[] { 1, true, "a\uD800b", "\uDC00" }, Lib);
        var v = Read(bytes);
        Assert.Equal("a\uFFFDb", v.GetString("s1", "?"));
        Assert.Equal("\uFFFD", v.GetString("s2", "?"));
    }

    [Fact]
    public void Every_truncation_of_a_good_stream_is_reported()
    {
        var good = NrbfWriter.ToBytes(Shape, new object?[] { 7, true, "abc", "de" }, Lib);
        // Covers lengths from 0 to one byte short of the whole, where only the end record is
        // missing. The full stream is read afterwards to show that the cut causes the failures.
        for (int len = 0; len < good.Length; len++)
            Assert.False(NrbfReader.TryRead(new MemoryStream(good, 0, len), Shape, out _, out _), $"prefix of {len} bytes");
        Assert.True(NrbfReader.TryRead(new MemoryStream(good), Shape, out _, out _));
    }

    [Fact]
    public void Random_and_mutated_bytes_never_throw_out_of_the_reader()
    {
        // The fixed seed replays the same inputs, so a failing iteration can be repeated.
        var rng = new Random(20261223);
        var good = NrbfWriter.ToBytes(Shape, new object?[] { 7, true, "abc", "de" }, Lib);
        for (int i = 0; i < 3000; i++)
        {
            byte[] data;
            // The remainder of i picks the input: 0 gives up to 199 random bytes, 1 a good stream
            // with one to three overwrites, 2 the same and then resized. An overwrite can land on
            // text or repeat the old byte, so some streams stay valid.
            if (i % 3 == 0)
            {
                data = new byte[rng.Next(0, 200)];
                rng.NextBytes(data);
            }
            else
            {
                data = (byte[])good.Clone();
                int flips = rng.Next(1, 4);
                for (int k = 0; k < flips; k++) data[rng.Next(data.Length)] = (byte)rng.Next(256);
                // The new length lies between 0 and 7 more than the old one, so this either cuts
                // the stream or pads it with zeros.
                if (i % 3 == 2) Array.Resize(ref data, rng.Next(data.Length + 8));
            }
            var ok = NrbfReader.TryRead(new MemoryStream(data), Shape, out var values, out var error);
            // Either outcome is accepted if it is complete: values on success, a non-empty error
            // on failure. An exception escaping TryRead fails the test by itself.
            Assert.True(ok ? values != null : !string.IsNullOrEmpty(error));
        }
    }
}
