using System.Buffers.Binary;

namespace Grimhold.Platform.Net;

/// <summary>
/// The trailer every datagram to and from the matchmaker's relay carries after the game's own bytes. Towards the
/// relay: target node (4), sender node (4), sender token (8), magic (2). From the relay: source node (4), magic (2).
/// The game's packets are otherwise unchanged; the relay strips and adds trailers and never reads the payload.
/// </summary>
#if GRIMHOLD_MATCHMAKER
internal static class RelayTrailer
#else
public static class RelayTrailer
#endif
{
    /// <summary>"GR": the last two bytes of every relay datagram.</summary>
    public const ushort Magic = 0x5247;

    public const int ToRelaySize = 18;
    public const int FromRelaySize = 6;
    public const int TokenSize = 8;

    /// <summary>Target of a datagram that only registers the sender's address with the relay (its keep-alive).</summary>
    public const uint Register = 0xFFFFFFFF;

    /// <summary>Target a client names for its host (the relay knows who hosts the match).</summary>
    public const uint ToHost = 0;

    /// <summary>Largest datagram the relay accepts, trailer included (one unfragmented UDP payload).</summary>
    public const int MaxDatagram = 1472;

    public static void WriteToRelay(Span<byte> at, uint target, uint sender, ulong token)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(at, target);
        BinaryPrimitives.WriteUInt32LittleEndian(at[4..], sender);
        BinaryPrimitives.WriteUInt64LittleEndian(at[8..], token);
        BinaryPrimitives.WriteUInt16LittleEndian(at[16..], Magic);
    }

    /// <summary>Reads the trailer at the end of <paramref name="datagram"/>; false when it is too short or has no magic.</summary>
    public static bool TryReadToRelay(ReadOnlySpan<byte> datagram, out uint target, out uint sender, out ulong token)
    {
        target = sender = 0; token = 0;
        if (datagram.Length < ToRelaySize) return false;
        var t = datagram[^ToRelaySize..];
        if (BinaryPrimitives.ReadUInt16LittleEndian(t[16..]) != Magic) return false;
        target = BinaryPrimitives.ReadUInt32LittleEndian(t);
        sender = BinaryPrimitives.ReadUInt32LittleEndian(t[4..]);
        token = BinaryPrimitives.ReadUInt64LittleEndian(t[8..]);
        return true;
    }

    public static void WriteFromRelay(Span<byte> at, uint source)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(at, source);
        BinaryPrimitives.WriteUInt16LittleEndian(at[4..], Magic);
    }

    public static bool TryReadFromRelay(ReadOnlySpan<byte> datagram, out uint source)
    {
        source = 0;
        if (datagram.Length < FromRelaySize) return false;
        var t = datagram[^FromRelaySize..];
        if (BinaryPrimitives.ReadUInt16LittleEndian(t[4..]) != Magic) return false;
        source = BinaryPrimitives.ReadUInt32LittleEndian(t);
        return true;
    }

    /// <summary>Tokens travel as 16 hexadecimal digits in the matchmaker's JSON.</summary>
    public static string FormatToken(ulong token) => token.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    public static bool TryParseToken(string? text, out ulong token)
    {
        token = 0;
        return text is { Length: 16 } && ulong.TryParse(text, System.Globalization.NumberStyles.AllowHexSpecifier,
            System.Globalization.CultureInfo.InvariantCulture, out token);
    }
}
