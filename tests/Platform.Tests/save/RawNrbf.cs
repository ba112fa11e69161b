/*
 * Appends raw records to a memory stream through chained calls that return the same builder, until
 * Bytes hands out a copy of the result. Order, ids and counts are not checked, which lets tests
 * build broken streams on purpose. For a valid one, start with Header, give one value per class
 * member in declared order and close with End.
 */
using System.Text;

namespace Grimhold.Platform.Tests.Save;

/// <summary>Builds MS-NRBF streams record by record, independently of the game's writer.</summary>
internal sealed class RawNrbf
{
    private readonly MemoryStream _ms = new();
    private readonly BinaryWriter _w;

    /// <summary>
    /// BinaryWriter writes integers little-endian and puts a 7-bit encoded byte length before each
    /// string, as NRBF requires.
    /// </summary>
    public RawNrbf() { _w = new BinaryWriter(_ms, new UTF8Encoding(false), leaveOpen: true); }

    public RawNrbf Header(int rootId = 1, int headerId = -1, int major = 1, int minor = 0)
    {
        _w.Write((byte)0); _w.Write(rootId); _w.Write(headerId); _w.Write(major); _w.Write(minor);
        return this;
    }

    public RawNrbf Library(int id, string name) { _w.Write((byte)12); _w.Write(id); _w.Write(name); return this; }

    /// <summary>Member type: "i" primitive Int32, "b" primitive Boolean, "s" String, "o" Object.</summary>
    public RawNrbf Class(int id, string name, int libraryId, params (string name, string type)[] members)
    {
        _w.Write((byte)5); _w.Write(id); _w.Write(name); _w.Write(members.Length);
        foreach (var m in members) _w.Write(m.name);
        foreach (var m in members) _w.Write(m.type switch { "i" or "b" => (byte)0, "s" => (byte)1, "o" => (byte)2, _ => throw new ArgumentException(m.type) });
        // Only primitive members carry a further type code; for n, f, s1, s2 this writes 8 and 1.
        foreach (var m in members)
        {
            if (m.type == "i") _w.Write((byte)8);
            else if (m.type == "b") _w.Write((byte)1);
        }
        _w.Write(libraryId);
        return this;
    }

    public RawNrbf Int(int v) { _w.Write(v); return this; }
    public RawNrbf Bool(bool v) { _w.Write(v ? (byte)1 : (byte)0); return this; }
    public RawNrbf Str(int id, string v) { _w.Write((byte)6); _w.Write(id); _w.Write(v); return this; }
    public RawNrbf Ref(int id) { _w.Write((byte)9); _w.Write(id); return this; }
    public RawNrbf Null() { _w.Write((byte)10); return this; }
    public RawNrbf End() { _w.Write((byte)11); return this; }

    public byte[] Bytes() { _w.Flush(); return _ms.ToArray(); }
}
