/*
 * Encode builds the whole file in memory, a 44-byte header and then two bytes a sample, and Write
 * saves it, replacing any file at the path.
 */
namespace Grimhold.Platform.Audio;

/// <summary>Writes a clip as a 16-bit mono PCM WAV (for listening to and checking the synthesized sounds).</summary>
public static class WavFile
{
    public static byte[] Encode(AudioClip clip)
    {
        var samples = clip.Samples;
        using var ms = new MemoryStream(44 + samples.Length * 2);
        using var w = new BinaryWriter(ms);
        int data = samples.Length * 2;
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(clip.SampleRate); w.Write(clip.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        // Clamping stops loud samples wrapping round: 1.5 becomes 32767.
        foreach (var v in samples) w.Write((short)Math.Clamp((int)MathF.Round(v * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }

    public static void Write(AudioClip clip, string path) => File.WriteAllBytes(path, Encode(clip));
}
