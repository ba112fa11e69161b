using Grimhold.Platform.Audio;

namespace Grimhold.Game.Content;

/// <summary>The short tune played when the local player dies: a slow falling minor line over a low drone.</summary>
public static class HudTunes
{
    private static readonly Lazy<AudioClip> s_death = new(() => new AudioClip("death_tune", RenderDeath(), Synth.Rate));

    public static AudioClip Death => s_death.Value;

    private static float[] RenderDeath()
    {
        // D minor, falling: A G F E D, the last one held
        float[] notes = { 69, 67, 65, 64, 62 };
        float[] lengths = { 0.55f, 0.55f, 0.55f, 0.55f, 1.8f };
        float total = lengths.Sum() + 0.5f;
        var buf = new float[Synth.Samples(total)];
        float t0 = 0;
        for (int k = 0; k < notes.Length; k++)
        {
            float f = Synth.MidiHz(notes[k]);
            int i0 = (int)(t0 * Synth.Rate), n = Synth.Samples(lengths[k] + 0.4f);
            for (int j = 0; j < n && i0 + j < buf.Length; j++)
            {
                float t = (float)j / Synth.Rate;
                float env = Synth.Gate(t, 0.02f, 0.35f, lengths[k] + 0.4f);
                buf[i0 + j] += (Synth.Triangle(t * f) * 0.6f + Synth.Sine(t * f * 2) * 0.15f) * env * 0.5f;
            }
            t0 += lengths[k];
        }
        float drone = Synth.MidiHz(38);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            buf[i] += (Synth.Saw(t * drone) * 0.12f + Synth.Sine(t * drone) * 0.25f) * Synth.Gate(t, 0.4f, 0.8f, total);
        }
        return Synth.Declick(Synth.Normalize(buf, 0.8f));
    }
}
