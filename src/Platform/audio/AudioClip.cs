/*
 * Holds one block of mono samples with its rate; the constructor copies the caller's array and
 * Samples hands out only a read-only view, so several worlds and threads can share one clip.
 */
namespace Grimhold.Platform.Audio;

/// <summary>An immutable mono sound: float samples in −1…1 at a sample rate.</summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        // Length divides by the rate, so zero is refused here.
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        _samples = (float[])samples.Clone();
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount => _samples.Length;
    public ReadOnlySpan<float> Samples => _samples;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)_samples.Length / SampleRate;

    public override string ToString() => $"{Name} ({Length:F2} s)";
}
