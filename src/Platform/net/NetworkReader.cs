using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Net;

/// <summary>Reading ran past the end of a frame or met a value it cannot accept; the frame is dropped.</summary>
public sealed class NetworkReadException : Exception
{
    public NetworkReadException(string message) : base(message) { }
}

/// <summary>
/// Reads the wire encodings written by <see cref="NetworkWriter"/> from one frame's arguments. Every read is
/// bounds-checked and throws <see cref="NetworkReadException"/> when the frame is short; the session catches
/// it and drops the frame. Object references resolve through the receiving world: an unknown id reads as none.
/// </summary>
public sealed class NetworkReader
{
    /// <summary>Lists longer than this are refused rather than allocated.</summary>
    public const int MaxListCount = 4096;

    private byte[] _data;
    private int _start;
    private int _end;
    private int _position;

    public NetworkReader(byte[] data) : this(data, 0, data.Length) { }

    public NetworkReader(byte[] data, int offset, int count)
    {
        _data = data;
        Reset(data, offset, count);
    }

    internal void Reset(byte[] data, int offset, int count)
    {
        if ((uint)offset > (uint)data.Length || (uint)count > (uint)(data.Length - offset)) throw new ArgumentOutOfRangeException(nameof(count));
        _data = data;
        _start = offset;
        _end = offset + count;
        _position = offset;
    }

    /// <summary>The world whose network ids object references resolve against (null: every reference reads as none).</summary>
    public NetworkSystem? Network { get; set; }

    /// <summary>When reading a command on the server: the connection that sent it (for the argument guard).</summary>
    public NetworkConnection? Sender { get; internal set; }

    public int Position => _position - _start;
    public int Remaining => _end - _position;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || _end - _position < n) throw new NetworkReadException($"frame ends {n - (_end - _position)} byte(s) early");
        var s = new ReadOnlySpan<byte>(_data, _position, n);
        _position += n;
        return s;
    }

    /// <summary>The next <paramref name="count"/> bytes as a slice of the frame: (array, offset) for a reader of their own.</summary>
    internal (byte[] data, int offset) TakeSlice(int count)
    {
        int at = _position;
        Take(count);
        return (_data, at);
    }

    public byte ReadByte() => Take(1)[0];
    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);
    public bool ReadBool() => ReadByte() != 0;
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public uint ReadPackedUInt32()
    {
        byte a = ReadByte();
        if (a <= 240) return a;
        if (a <= 248) return (uint)(240 + (a - 241) * 256 + ReadByte());
        if (a == 249) { var s = Take(2); return (uint)(2288 + s[0] * 256 + s[1]); }
        if (a == 250) { var s = Take(3); return (uint)(s[0] | (s[1] << 8) | (s[2] << 16)); }
        if (a == 251) return BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        throw new NetworkReadException($"bad packed number lead byte {a}");
    }

    public int ReadInt() => unchecked((int)ReadPackedUInt32());
    public uint ReadNetId() => ReadPackedUInt32();

    public string ReadString()
    {
        int n = ReadUInt16();
        if (n == 0) return "";
        if (n >= NetworkWriter.MaxStringBytes) throw new NetworkReadException($"string of {n} bytes exceeds the limit");
        var bytes = Take(n);
        return Network != null ? Network.WireStrings.Get(bytes) : Encoding.UTF8.GetString(bytes);
    }

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>The identity a network id names here, or null for 0 or an id this machine does not know.</summary>
    public NetworkIdentity? ReadIdentity()
    {
        uint id = ReadNetId();
        if (id == 0 || Network == null) return null;
        var identity = Network.FindIdentity(id);
        if (identity != null && Sender != null && !Network.AllowsReference(Sender, identity))
            throw new NetworkRefusedException($"connection {Sender.ConnectionId} may not name object {id} ({identity.Name})");
        return identity;
    }

    public GameObject? ReadGameObject() => ReadIdentity()?.GameObject;

    /// <summary>A 16-bit count then that many items; a count above <paramref name="maxCount"/> fails the read.</summary>
    public List<T> ReadList<T>(Func<NetworkReader, T> readItem, int maxCount = MaxListCount)
    {
        int n = ReadUInt16();
        if (n > maxCount) throw new NetworkReadException($"list of {n} items exceeds the limit of {maxCount}");
        var list = new List<T>(Math.Min(n, Remaining));
        for (int i = 0; i < n; i++) list.Add(readItem(this));
        return list;
    }
}

/// <summary>A command argument names an object that the sending connection may not act for.</summary>
public sealed class NetworkRefusedException : Exception
{
    public NetworkRefusedException(string message) : base(message) { }
}
