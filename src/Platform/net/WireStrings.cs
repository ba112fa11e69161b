using System.Text;

namespace Grimhold.Platform.Net;

/// <summary>
/// Short texts that arrive again and again (body part names, object names, nicknames) read back as the string made
/// the first time, so a repeated message makes no garbage. A fixed table of one world's network: a new text takes
/// the slot of whatever text hashed there before; longer texts are decoded every time. Strings do not change, so
/// handing the same one out again is safe; what a text decodes to is exactly what decoding its bytes gives.
/// </summary>
internal sealed class WireStrings
{
    public const int MaxBytes = 64;
    private const int Slots = 256;

    private readonly byte[]?[] _bytes = new byte[Slots][];
    private readonly string?[] _texts = new string[Slots];

    public string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxBytes) return Encoding.UTF8.GetString(utf8);
        uint h = 2166136261;
        foreach (byte b in utf8) h = (h ^ b) * 16777619;
        int slot = (int)((h ^ (h >> 16)) & (Slots - 1));
        var known = _bytes[slot];
        if (known != null && utf8.SequenceEqual(known)) return _texts[slot]!;
        var text = Encoding.UTF8.GetString(utf8);
        _bytes[slot] = utf8.ToArray();
        _texts[slot] = text;
        return text;
    }
}
