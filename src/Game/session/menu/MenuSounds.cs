using Grimhold.Platform.Audio;

namespace Grimhold.Game.Session;

/// <summary>
/// The four menu sounds, synthesized once per process (clips are immutable): 0 a panel opens or an option is
/// chosen (a short rising blip), 1 a panel closes or a purchase is refused (falling), 2 a weapon is bought
/// (a metal clack), 3 ammunition is bought (two quick ticks).
/// </summary>
public static class MenuSounds
{
    private static readonly Lazy<AudioClip[]> s_clips = new(() => new[]
    {
        new AudioClip("menu_open", Sweep(520, 880, 0.11f), Synth.Rate),
        new AudioClip("menu_close", Sweep(700, 360, 0.12f), Synth.Rate),
        new AudioClip("menu_buy_weapon", Clack(), Synth.Rate),
        new AudioClip("menu_buy_ammo", Ticks(), Synth.Rate),
    });

    public static IReadOnlyList<AudioClip> All => s_clips.Value;

    private static float[] Sweep(float from, float to, float length)
    {
        var buf = new float[Synth.Samples(length)];
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate, k = t / length;
            float hz = from + (to - from) * k;
            phase += hz / Synth.Rate;
            buf[i] = (0.7f * Synth.Sine(phase) + 0.3f * Synth.Triangle(phase * 2)) * Synth.Perc(t, 0.004f, length * 0.6f);
        }
        return Synth.Declick(Synth.Normalize(buf, 0.6f));
    }

    private static float[] Clack()
    {
        var s = new Synth(71);
        var f = new Synth.Svf();
        var buf = new float[Synth.Samples(0.3f)];
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            phase += 180.0 / Synth.Rate;
            float ring = Synth.Square(phase * 7.3, 0.3f) * 0.25f + Synth.Sine(phase * 11.1) * 0.35f;
            float hit = f.Process(s.Noise(), 3200, 1.2f);
            buf[i] = (ring * Synth.Perc(t, 0.002f, 0.12f) + hit * Synth.Perc(t, 0.001f, 0.03f)) * 0.9f;
        }
        return Synth.Declick(Synth.Normalize(buf, 0.7f));
    }

    private static float[] Ticks()
    {
        var s = new Synth(73);
        var f = new Synth.Svf();
        var buf = new float[Synth.Samples(0.22f)];
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float a = Synth.Perc(t, 0.001f, 0.025f), b = t > 0.09f ? Synth.Perc(t - 0.09f, 0.001f, 0.03f) : 0;
            buf[i] = f.Process(s.Noise(), 4200, 2f) * (a + b);
        }
        return Synth.Declick(Synth.Normalize(buf, 0.6f));
    }
}
