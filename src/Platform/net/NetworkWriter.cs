using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Net;

/// <summary>
/// Writes message arguments in the game's wire encodings: packed unsigned 32-bit numbers, ints as their bit
/// pattern, little-endian floats, strings with a 2-byte byte count, vectors, quaternions and object references
/// as network ids. Never throws on bad input: a value that cannot be written (a string of 32768 bytes or more)
/// marks the writer failed, and the session refuses to send a failed writer.
/// </summary>
public sealed class NetworkWriter
{
    /// <summary>Strings must encode to fewer bytes than this.</summary>
    public const int MaxStringBytes = 32768;

    private byte[] _buffer;
    private int _position;

    public NetworkWriter(int capacity = 64) { _buffer = new byte[Math.Max(16, capacity)]; }

    public int Length => _position;
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _position);
    public byte[] ToArray() => Span.ToArray();
    /// <summary>The backing array (valid up to <see cref="Length"/>) for reading a frame in place.</summary>
    internal byte[] Buffer => _buffer;

    /// <summary>Set when a value could not be written; the text says which.</summary>
    public string? Error { get; private set; }
    public bool Failed => Error != null;

    public void Reset() { _position = 0; Error = null; }

    public void Fail(string error) => Error ??= error;

    private Span<byte> Grow(int count)
    {
        if (_position + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _position + count));
        var s = _buffer.AsSpan(_position, count);
        _position += count;
        return s;
    }

    internal void SetUInt16At(int offset, ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(offset, 2), value);
    internal void Truncate(int length) { if (length >= 0 && length <= _position) _position = length; }

    public void WriteByte(byte v) => Grow(1)[0] = v;
    public void WriteBytes(ReadOnlySpan<byte> data) => data.CopyTo(Grow(data.Length));
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);
    public void WriteUInt16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);

    /// <summary>The packed unsigned 32-bit encoding: 1 to 5 bytes.</summary>
    public void WritePackedUInt32(uint v)
    {
        if (v <= 240) { WriteByte((byte)v); return; }
        if (v <= 2287)
        {
            var s = Grow(2);
            s[0] = (byte)((v - 240) / 256 + 241);
            s[1] = (byte)((v - 240) % 256);
            return;
        }
        if (v <= 67823)
        {
            var s = Grow(3);
            s[0] = 249;
            s[1] = (byte)((v - 2288) / 256);
            s[2] = (byte)((v - 2288) % 256);
            return;
        }
        if (v <= 16777215)
        {
            var s = Grow(4);
            s[0] = 250;
            s[1] = (byte)v; s[2] = (byte)(v >> 8); s[3] = (byte)(v >> 16);
            return;
        }
        var t = Grow(5);
        t[0] = 251;
        BinaryPrimitives.WriteUInt32LittleEndian(t[1..], v);
    }

    /// <summary>An int as its two's-complement bit pattern, packed (a negative value takes five bytes).</summary>
    public void WriteInt(int v) => WritePackedUInt32(unchecked((uint)v));

    public void WriteNetId(uint netId) => WritePackedUInt32(netId);

    /// <summary>2-byte byte count, then UTF-8. Null travels as an empty string.</summary>
    public void WriteString(string? s)
    {
        if (string.IsNullOrEmpty(s)) { WriteUInt16(0); return; }
        int n = Encoding.UTF8.GetByteCount(s);
        if (n >= MaxStringBytes)
        {
            Fail($"string of {n} bytes is too long to send (limit {MaxStringBytes - 1})");
            WriteUInt16(0);
            return;
        }
        WriteUInt16((ushort)n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }

    public void WriteVector3(Vector3 v) { WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z); }
    public void WriteQuaternion(Quaternion q) { WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W); }

    /// <summary>An object reference: its network id, or 0 for none or for an object without network identity.</summary>
    public void WriteGameObject(GameObject? obj)
    {
        var id = obj == null || obj.IsDestroyed ? null : obj.GetComponent<NetworkIdentity>();
        WriteNetId(id?.NetId ?? 0);
    }

    public void WriteIdentity(NetworkIdentity? id) => WriteNetId(id == null || id.IsDestroyed ? 0 : id.NetId);

    /// <summary>A 16-bit count (the low 16 bits of the list length) followed by the items; null writes count 0.</summary>
    public void WriteList<T>(IReadOnlyList<T>? items, Action<NetworkWriter, T> writeItem)
    {
        if (items == null) { WriteUInt16(0); return; }
        int n = items.Count & 0xFFFF;
        WriteUInt16((ushort)n);
        for (int i = 0; i < n; i++) writeItem(this, items[i]);
    }
}
