namespace Grimhold.Platform.Audio;

/// <summary>
/// Small deterministic synthesizer: oscillators, noise, envelopes, filters and mixing into float buffers.
/// Everything is computed from a seed, so a clip is the same on every machine and every run.
/// </summary>
public sealed class Synth
{
    public const int Rate = 22050;
    private uint _rng;

    public Synth(uint seed) { _rng = seed == 0 ? 0x9E3779B9u : seed; }

    public static int Samples(float seconds) => Math.Max(1, (int)(seconds * Rate));

    /// <summary>White noise −1…1 (xorshift).</summary>
    public float Noise()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    public float Range(float a, float b) => a + (b - a) * (Noise() * 0.5f + 0.5f);

    // ---- waveforms of a phase in cycles ----
    public static float Sine(double phase) => MathF.Sin((float)(phase % 1.0) * MathF.Tau);
    public static float Saw(double phase) => (float)(2 * (phase - Math.Floor(phase)) - 1);
    public static float Square(double phase, float duty = 0.5f) => (phase - Math.Floor(phase)) < duty ? 1f : -1f;
    public static float Triangle(double phase) { float p = (float)(phase - Math.Floor(phase)); return p < 0.5f ? 4 * p - 1 : 3 - 4 * p; }

    // ---- envelopes (t in seconds) ----
    /// <summary>Linear attack then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static float Perc(float t, float attack, float decay) =>
        t < 0 ? 0 : t < attack ? t / Math.Max(attack, 1e-5f) : MathF.Exp(-(t - attack) / Math.Max(decay, 1e-5f));

    /// <summary>Attack, hold at 1, then linear release to 0 by <paramref name="length"/>.</summary>
    public static float Gate(float t, float attack, float release, float length)
    {
        if (t < 0 || t > length) return 0;
        if (t < attack) return t / Math.Max(attack, 1e-5f);
        float tr = length - release;
        return t > tr ? Math.Max(0, (length - t) / Math.Max(release, 1e-5f)) : 1f;
    }

    /// <summary>
    /// Resonant two-pole state-variable filter (trapezoidal integration, stable at any cutoff and Q) with
    /// low, band and high outputs.
    /// </summary>
    public sealed class Svf
    {
        private float _ic1, _ic2;
        public float Low, Band, High;
        public float Process(float x, float cutoffHz, float q = 0.7f)
        {
            float g = MathF.Tan(MathF.PI * Math.Clamp(cutoffHz, 20, Rate * 0.45f) / Rate);
            float k = 1f / Math.Max(0.3f, q);
            float a1 = 1f / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
            float v3 = x - _ic2;
            float v1 = a1 * _ic1 + a2 * v3;
            float v2 = _ic2 + a2 * _ic1 + a3 * v3;
            _ic1 = 2 * v1 - _ic1;
            _ic2 = 2 * v2 - _ic2;
            Low = v2; Band = v1; High = x - k * v1 - v2;
            return v2;
        }
    }

    /// <summary>One-pole low-pass.</summary>
    public sealed class OnePole
    {
        private float _y;
        public float Process(float x, float cutoffHz)
        {
            float a = 1 - MathF.Exp(-MathF.Tau * Math.Clamp(cutoffHz, 5, Rate * 0.45f) / Rate);
            _y += a * (x - _y);
            return _y;
        }
    }

    /// <summary>Soft saturation.</summary>
    public static float Drive(float x, float amount) => MathF.Tanh(x * amount) / MathF.Tanh(amount);

    /// <summary>Scales the buffer so its peak is <paramref name="peak"/>, and removes any DC offset first.</summary>
    public static float[] Normalize(float[] buf, float peak = 0.89f)
    {
        double mean = 0;
        foreach (var v in buf) mean += v;
        mean /= Math.Max(1, buf.Length);
        float max = 0;
        for (int i = 0; i < buf.Length; i++) { buf[i] -= (float)mean; max = Math.Max(max, MathF.Abs(buf[i])); }
        if (max > 1e-6f) { float k = peak / max; for (int i = 0; i < buf.Length; i++) buf[i] *= k; }
        return buf;
    }

    /// <summary>Short fades at both ends so a clip starts and stops without a click.</summary>
    public static float[] Declick(float[] buf, float seconds = 0.004f)
    {
        int n = Math.Min(buf.Length / 2, (int)(seconds * Rate));
        for (int i = 0; i < n; i++) { float g = (float)i / n; buf[i] *= g; buf[^(i + 1)] *= g; }
        return buf;
    }

    /// <summary>Makes a loop seamless by cross-fading its last <paramref name="seconds"/> into its start.</summary>
    public static float[] LoopCrossfade(float[] buf, float seconds)
    {
        int n = Math.Min(buf.Length / 3, (int)(seconds * Rate));
        var outp = new float[buf.Length - n];
        Array.Copy(buf, outp, outp.Length);
        for (int i = 0; i < n; i++)
        {
            float g = (float)i / n;
            outp[i] = buf[i] * g + buf[outp.Length + i] * (1 - g);
        }
        return outp;
    }

    public static float MidiHz(float note) => 440f * MathF.Pow(2, (note - 69) / 12f);
}
