/*
 * Holds songs as note and rhythm data and renders one into a single sample buffer meant to loop.
 * Render walks the bars and their 16 steps, and Add mixes each note or hit into one of four
 * buffers: pad, bass, arpeggio or drums. A last pass over the samples filters pad and bass, echoes
 * the arpeggio and sums the four. Voices run inside Add, sample by sample, so filters and the
 * noise source advance in rendering order.
 */
namespace Grimhold.Platform.Audio;

/// <summary>Loop-able music made of a chord pad, a bass line, an arpeggio and drums, one chord a bar.</summary>
internal static class Music
{
    /// <summary>
    /// Each rhythm string needs at least 16 characters, one a sixteenth, or Render's indexing
    /// throws; 'x' is a hit and anything else a rest. Each chord needs a first note, which the bass
    /// and the octave doubling read. Swing is a fraction of a sixteenth.
    /// </summary>
    internal sealed record Song(
        uint Seed, float Tempo, int Root, int[][] Chords,
        string Bass, string Kick, string Snare, string Hat,
        float PadCutoff = 900, float ArpLevel = 0.12f, int ArpOctave = 12, bool Minor = true, float Swing = 0);

    // chords as semitones above the song's root
    private static readonly int[] m = { 0, 3, 7 }, M = { 0, 4, 7 };
    /// <summary>
    /// Returns a new array, so the shared m and M stay unchanged: Up(M, -2) gives { -2, 2, 5 }.
    /// </summary>
    private static int[] Up(int[] c, int k) => c.Select(x => x + k).ToArray();

    /// <summary>
    /// Static initialisers run in textual order, so songs must stay below m and M; above them, Up
    /// would receive null.
    /// </summary>
    internal static readonly Song Level1 = new(101, 84, 50, // D minor, slow and uneasy
        new[] { m, Up(M, -2), Up(M, -4), Up(M, -5), m, Up(M, -2), Up(m, -7), Up(M, -5) },
        Bass: "x.......x.....x.", Kick: "x.......x.......", Snare: "....x.......x...", Hat: "..x...x...x...x.");
    internal static readonly Song Level2 = new(102, 96, 45, // A minor, the maze: tense, with a pulse
        new[] { m, m, Up(M, 1), Up(M, 1), Up(m, 5), Up(m, 5), Up(M, 3), Up(M, -1) },
        Bass: "x.x.x.x.x.x.x.x.", Kick: "x...x...x...x...", Snare: "........x.......", Hat: "x.x.x.x.x.x.x.x.", PadCutoff: 700, ArpLevel: 0.1f);
    internal static readonly Song Level3 = new(103, 100, 52, // E minor, outdoors: a little wider
        new[] { m, Up(M, -4), Up(M, -9), Up(M, -2), m, Up(M, -4), Up(M, 3), Up(M, -2) },
        Bass: "x..x..x.x..x..x.", Kick: "x.....x.x.......", Snare: "....x.......x...", Hat: "..x...x...x...xx", PadCutoff: 1200, ArpLevel: 0.14f);
    internal static readonly Song Level4 = new(104, 112, 48, // C minor, defence: driving
        new[] { m, Up(M, 8), Up(M, 3), Up(M, 10), m, Up(M, 8), Up(M, 7), Up(M, 7) },
        Bass: "x.xxx.x.x.xxx.x.", Kick: "x...x...x...x.x.", Snare: "....x.......x...", Hat: "xxxxxxxxxxxxxxxx", PadCutoff: 1000, ArpLevel: 0.1f);
    internal static readonly Song Boss = new(105, 132, 40, // E minor with the tritone: the boss
        new[] { m, m, Up(M, 6), Up(M, 6), Up(m, 5), Up(m, 5), Up(M, 1), Up(M, 6) },
        Bass: "xxx.xxx.xxx.x.x.", Kick: "x.x.x.x.x.x.x.xx", Snare: "....x.......x..x", Hat: "x.xxx.xxx.xxx.xx", PadCutoff: 1400, ArpLevel: 0.13f);
    /// <summary>
    /// The snare is silent here, yet still needs its 16 dots because Render indexes every step.
    /// </summary>
    internal static readonly Song Ending = new(106, 76, 53, // F major, calm: the way out
        new[] { M, Up(M, 7), Up(m, 9), Up(M, 5), M, Up(M, 7), Up(M, 5), Up(M, 7) },
        Bass: "x.......x...x...", Kick: "x...............", Snare: "................", Hat: "....x.......x...", PadCutoff: 1600, ArpLevel: 0.16f, Minor: false);

    public static float[] Render(Song song)
    {
        // Four beats of four steps a bar: at tempo 84 a beat is about 0.714 s, a step 0.179 s and
        // a bar 2.857 s.
        float beat = 60f / song.Tempo, step = beat / 4, bar = beat * 4;
        int bars = song.Chords.Length;
        // The tail leaves room for notes ringing past the last bar, such as the pad's extra 0.4 s;
        // LoopCrossfade gets the same value.
        float length = bars * bar, tail = 0.6f;
        int n = Synth.Samples(length + tail);
        var pad = new float[n];
        var bass = new float[n];
        var arp = new float[n];
        var drums = new float[n];
        var s = new Synth(song.Seed);

        for (int b = 0; b < bars; b++)
        {
            var chord = song.Chords[b];
            float t0 = b * bar;
            // pad: two detuned saws a note, slow swell over the bar
            foreach (var note in chord.Append(chord[0] + 12))
            {
                float f = Synth.MidiHz(song.Root + 12 + note);
                Add(pad, t0, bar + 0.4f, (t, _) =>
                    (Synth.Saw(t * f * 1.003) + Synth.Saw(t * f * 0.997) + 0.5f * Synth.Sine(t * f * 0.5)) * Synth.Gate(t, 0.35f, 0.45f, bar + 0.4f) * 0.1f);
            }
            for (int k = 0; k < 16; k++)
            {
                float ts = t0 + k * step + (k % 2 == 1 ? song.Swing * step : 0);
                if (song.Bass[k] == 'x')
                {
                    // Odd-numbered bars, counted from 0, raise a hit on step 14 by a fifth,
                    // leading into the next bar.
                    float f = Synth.MidiHz(song.Root - 12 + chord[0] + (k == 14 && b % 2 == 1 ? 7 : 0));
                    Add(bass, ts, step * 1.8f, (t, _) => (Synth.Square(t * f, 0.35f) * 0.5f + Synth.Sine(t * f) * 0.8f) * Synth.Perc(t, 0.004f, 0.16f) * 0.55f);
                }
                // arpeggio up and down the chord, every other sixteenth
                if (k % 2 == 0 && song.ArpLevel > 0)
                {
                    // Index 3 lies past a triad and becomes the root an octave up, so { 0, 3, 7 }
                    // plays 0, 3, 7, 12, 7, 3, 0, 3.
                    int[] order = { 0, 1, 2, 3, 2, 1, 0, 1 };
                    int idx = order[k / 2 % order.Length];
                    int note = idx < chord.Length ? chord[idx] : chord[0] + 12;
                    float f = Synth.MidiHz(song.Root + song.ArpOctave + 12 + note);
                    float level = song.ArpLevel * (k % 8 == 0 ? 1f : 0.7f);
                    Add(arp, ts, step * 3, (t, _) => (Synth.Triangle(t * f) + 0.25f * Synth.Sine(t * f * 2)) * Synth.Perc(t, 0.003f, 0.12f) * level);
                }
                if (song.Kick[k] == 'x')
                    Add(drums, ts, 0.35f, (t, _) => Synth.Sine(t * (45 + 70 * MathF.Exp(-t / 0.03f))) * Synth.Perc(t, 0.001f, 0.12f) * 0.9f);
                if (song.Snare[k] == 'x')
                {
                    // A fresh filter for each hit keeps the ringing of an earlier one out of it.
                    var bp = new Synth.Svf();
                    Add(drums, ts, 0.25f, (t, _) => { bp.Process(s.Noise(), 1900, 0.9f); return (bp.Band * 0.9f + Synth.Sine(t * 185) * 0.4f) * Synth.Perc(t, 0.001f, 0.06f) * 0.5f; });
                }
                if (song.Hat[k] == 'x')
                {
                    var hp = new Synth.Svf();
                    float level = k % 4 == 0 ? 0.16f : 0.1f;
                    Add(drums, ts, 0.08f, (t, _) => { hp.Process(s.Noise(), 7000, 0.8f); return hp.High * Synth.Perc(t, 0.0005f, 0.018f) * level; });
                }
            }
        }

        var padLp = new Synth.Svf();
        var bassLp = new Synth.Svf();
        var mix = new float[n];
        // a soft echo on the arpeggio gives the room some depth
        int delay = Synth.Samples(beat * 0.75f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Synth.Rate;
            // The cutoff sways by 35% over two bars, 585 to 1215 for a PadCutoff of 900; an even
            // bar count brings it back to its starting phase at the loop point.
            float cutoff = song.PadCutoff * (1 + 0.35f * MathF.Sin(t * MathF.Tau / (bar * 2)));
            float p = padLp.Process(pad[i], cutoff, 0.9f);
            float bs = bassLp.Process(bass[i], 500, 1.1f);
            // Reads samples that already hold their own echo, so repeats fade as 0.35, 0.1225 and
            // so on; this needs i to ascend.
            if (i >= delay) arp[i] += arp[i - delay] * 0.35f;
            mix[i] = Synth.Drive(p * 0.8f + bs + arp[i] + drums[i], 1.2f);
        }
        return Synth.Normalize(Synth.LoopCrossfade(mix, tail), 0.8f);
    }

    /// <summary>
    /// Adds to what the buffer holds, so notes may overlap, and cuts off whatever runs past its
    /// end. Time restarts at 0 for each voice.
    /// </summary>
    private static void Add(float[] buf, float start, float length, Func<float, int, float> voice)
    {
        int i0 = (int)(start * Synth.Rate), count = Synth.Samples(length);
        for (int j = 0; j < count && i0 + j < buf.Length; j++)
            buf[i0 + j] += voice((float)j / Synth.Rate, j);
    }
}
