/*
 * Turns a fixed table of named recipes into audio clips, each synthesized at most once per process
 * and then kept. Get finds the recipe, then the cache entry, and runs the recipe inside a Lazy, so
 * preloading workers and a game thread can ask for one name together without doing the work twice.
 * An effect recipe typically seeds a Synth, fills a buffer with filtered noise and oscillators
 * under envelopes, then normalizes it and fades its ends. Filters, phase counters and the noise
 * generator carry state between samples, so those loops must run in order. Music is left to
 * Music.Render.
 */
using System.Collections.Concurrent;

namespace Grimhold.Platform.Audio;

/// <summary>
/// The game's sounds, synthesized on first use and shared by every world of the process (clips are immutable).
/// Names: shots "shot_pistol", "shot_shotgun", "shot_rifle", "shot_smg", "shot_machinegun", "rocket_launch",
/// "shot_flamer", "flamethrower_loop"; reloads "reload_pistol", "reload_shotgun", "reload_rifle", "reload_smg",
/// "reload_machinegun", "reload_launcher", "reload_flamer"; empty clicks "click_pistol" … "click_flamer" (same
/// endings); "ricochet", "blood_hit"; "axe_swing", "axe_draw", "axe_hit"; "footstep1"…"footstep4"; "growl1"…"growl3", "bite", "spit";
/// "explosion", "pickup", "chest", "door", "ui_click"; music loops "music_level1"…"music_level4", "music_boss",
/// "music_ending".
/// </summary>
public static class SynthLibrary
{
    /// <summary>
    /// The values are delegates, so building the table synthesizes nothing. It is only read after
    /// initialization, which lets several threads look names up without a lock. Where a recipe
    /// takes parameters, the first is the noise seed: footstep1 to footstep4 run the same code with
    /// another seed and tone.
    /// </summary>
    private static readonly Dictionary<string, Func<float[]>> s_recipes = new()
    {
        ["shot_pistol"] = () => Gunshot(1, crack: 2400, body: 0.16f, thump: 150, tail: 0.09f, length: 0.35f),
        ["shot_shotgun"] = () => Gunshot(2, crack: 1500, body: 0.3f, thump: 95, tail: 0.2f, length: 0.7f, grit: 0.5f),
        ["shot_rifle"] = () => Gunshot(3, crack: 3200, body: 0.12f, thump: 120, tail: 0.13f, length: 0.45f, grit: 0.25f),
        ["shot_smg"] = () => Gunshot(4, crack: 2900, body: 0.08f, thump: 170, tail: 0.06f, length: 0.22f),
        ["shot_machinegun"] = () => Gunshot(5, crack: 2000, body: 0.15f, thump: 100, tail: 0.15f, length: 0.42f, grit: 0.35f),
        ["rocket_launch"] = RocketLaunch,
        ["shot_flamer"] = FlamePuff,
        ["reload_pistol"] = () => Reload(61, 1.0f, 2600, new[] { 0.12f, 0.55f, 0.8f }),
        ["reload_shotgun"] = () => Reload(62, 1.2f, 1500, new[] { 0.15f, 0.45f, 0.75f, 1.0f }),
        ["reload_rifle"] = () => Reload(63, 1.2f, 2000, new[] { 0.1f, 0.5f, 0.95f }),
        ["reload_smg"] = () => Reload(64, 1.0f, 2300, new[] { 0.1f, 0.45f, 0.78f }),
        ["reload_machinegun"] = () => Reload(65, 1.6f, 1700, new[] { 0.15f, 0.6f, 0.9f, 1.3f }),
        ["reload_launcher"] = () => Reload(66, 1.4f, 900, new[] { 0.2f, 1.1f }),
        ["reload_flamer"] = () => Reload(67, 1.2f, 1200, new[] { 0.2f, 0.9f }, hiss: true),
        ["axe_draw"] = () => Whoosh(13, 0.45f, 500, 1800),
        ["click_pistol"] = () => DryClick(71, 3200, 0.07f),
        ["click_shotgun"] = () => DryClick(72, 1900, 0.09f),
        ["click_rifle"] = () => DryClick(73, 2600, 0.075f),
        ["click_smg"] = () => DryClick(74, 3000, 0.065f),
        ["click_machinegun"] = () => DryClick(75, 2200, 0.085f),
        ["click_launcher"] = () => DryClick(76, 1200, 0.1f),
        ["click_flamer"] = () => DryClick(77, 1500, 0.09f),
        ["ricochet"] = Ricochet,
        ["blood_hit"] = BloodHit,
        ["flamethrower_loop"] = FlameLoop,
        ["axe_swing"] = () => Whoosh(11, 0.38f, 700, 2600),
        ["axe_hit"] = AxeHit,
        ["footstep1"] = () => Footstep(21, 1.0f),
        ["footstep2"] = () => Footstep(22, 0.92f),
        ["footstep3"] = () => Footstep(23, 1.08f),
        ["footstep4"] = () => Footstep(24, 0.85f),
        ["growl1"] = () => Growl(31, 72, 1.3f, 0.8f),
        ["growl2"] = () => Growl(32, 95, 1.0f, 1.1f),
        ["growl3"] = () => Growl(33, 58, 1.6f, 0.6f),
        ["bite"] = Bite,
        ["spit"] = Spit,
        ["explosion"] = Explosion,
        ["pickup"] = Pickup,
        ["chest"] = () => CreakAndThud(51, 0.55f, 0.85f, 240),
        ["door"] = () => CreakAndThud(52, 0.9f, 1.3f, 150),
        ["ui_click"] = UiClick,
        ["music_level1"] = () => Music.Render(Music.Level1),
        ["music_level2"] = () => Music.Render(Music.Level2),
        ["music_level3"] = () => Music.Render(Music.Level3),
        ["music_level4"] = () => Music.Render(Music.Level4),
        ["music_boss"] = () => Music.Render(Music.Boss),
        ["music_ending"] = () => Music.Render(Music.Ending),
    };

    /// <summary>
    /// GetOrAdd may build two Lazy objects when threads race, but only the stored one has its Value
    /// read, so the losing recipe never runs. The default Lazy mode lets one thread synthesize
    /// while the others wait, and it also keeps an exception: a recipe that throws would throw
    /// again on later requests.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> s_clips = new();

    public static IReadOnlyCollection<string> Names => s_recipes.Keys;

    /// <summary>The clip with that name; an unknown name is an error.</summary>
    public static AudioClip Get(string name)
    {
        // Checked before the cache, so the cache never gains a key that has no recipe.
        if (!s_recipes.TryGetValue(name, out var recipe)) throw new KeyNotFoundException($"no synthesized sound named '{name}'");
        // a known clip is found without a new closure (the factory and its recipe are made only for a new one)
        if (s_clips.TryGetValue(name, out var made)) return made.Value;
        // The entry is stored before Value is read. Synthesis therefore happens outside the
        // dictionary, and a second caller finds the entry and waits on it.
        return s_clips.GetOrAdd(name, static (n, r) => new Lazy<AudioClip>(() => new AudioClip(n, r(), Synth.Rate)), recipe).Value;
    }

    /// <summary>
    /// Asks the recipe table, not the cache, so it is true before the clip has been made and
    /// triggers no synthesis.
    /// </summary>
    public static bool Exists(string name) => s_recipes.ContainsKey(name);

    /// <summary>Makes every clip now (start-up) rather than on first use.</summary>
    public static void PreloadAll() { foreach (var n in s_recipes.Keys) Get(n); }

    /// <summary>
    /// Makes every clip on worker threads while the caller goes on (the window shows the menu meanwhile). A clip
    /// asked for before its turn is made at once by the asker, and only once: the worker then finds it ready.
    /// The task's result is the time it took, in milliseconds.
    /// </summary>
    public static Task<long> PreloadInBackground() => Task.Run(() =>
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Returns when the last clip is ready, so the measured time covers the whole set,
        // including waits for clips another thread is making. A recipe's exception ends up in the
        // returned task.
        Parallel.ForEach(s_recipes.Keys, n => Get(n)); // independent, immutable clips
        return sw.ElapsedMilliseconds;
    });

    // ---------------- effects ----------------

    private static float[] Gunshot(uint seed, float crack, float body, float thump, float tail, float length, float grit = 0.15f)
    {
        // crack and thump are starting frequencies in Hz; body, tail and length are seconds. A
        // length of 0.35 gives 0.35 * 22050 = 7717 samples, rounded down.
        var s = new Synth(seed);
        var buf = new float[Synth.Samples(length)];
        var bp = new Synth.Svf();
        var lp = new Synth.Svf();
        var echo = new Synth.OnePole();
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            // One draw feeds both noise filters. An extra draw would shift the rest of the
            // sequence and so change the sound for the same seed.
            float n = s.Noise();
            // the crack: bright noise falling in pitch
            bp.Process(n, crack * (1 - 0.6f * MathF.Min(1, t / body)), 1.2f);
            // Process returns the low-pass output, so the band-pass is read from Band after the
            // call. For the pistol the cutoff slides from 2400 Hz to 960 Hz in 0.16 s and stays
            // there, while the level decays with a constant of 0.056 s.
            float crackV = bp.Band * Synth.Perc(t, 0.0008f, body * 0.35f) * 1.6f;
            // the body: low-passed noise with a longer tail
            float bodyV = lp.Process(n, 900 + 2200 * Synth.Perc(t, 0, 0.03f), 0.8f) * Synth.Perc(t, 0.001f, tail) * (0.7f + grit);
            // the thump: a falling sine
            float f = thump * (0.4f + 0.6f * MathF.Exp(-t / 0.03f));
            // Phase is summed step by step because the frequency changes; a jump in phase would
            // click. A thump of 150 starts at 150 Hz and sinks towards 60 Hz.
            ph += f / Synth.Rate;
            float thumpV = Synth.Sine(ph) * Synth.Perc(t, 0.001f, 0.07f) * 0.9f;
            float dry = crackV + bodyV + thumpV;
            // a dark room reflection
            float refl = echo.Process(i > 1800 ? buf[i - 1800] : 0, 1200) * 0.35f;
            // The reflection reads finished output from 1800 samples (about 82 ms) back, so echoes
            // feed later echoes, each duller and quieter. Storing the driven value here keeps that
            // feedback bounded.
            buf[i] = Synth.Drive(dry + refl, 1.6f);
        }
        // Normalize comes first because it shifts the buffer to remove DC; fading before that
        // would leave the ends off zero. The fade covers 88 samples at each end.
        return Synth.Declick(Synth.Normalize(buf, 0.9f));
    }

    /// <summary>
    /// Layers a noise sweep, a low rumble and an opening pop. The same noise value drives both
    /// filters.
    /// </summary>
    private static float[] RocketLaunch()
    {
        var s = new Synth(6);
        var buf = new float[Synth.Samples(1.3f)];
        var f1 = new Synth.Svf();
        var rumble = new Synth.OnePole();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float n = s.Noise();
            // Falls from 2900 Hz towards 300 Hz; after 0.35 s it is at about 1256 Hz.
            float sweep = 300 + 2600 * MathF.Exp(-t / 0.35f);
            f1.Process(n, sweep, 2.2f);
            // The gate's 1.3 s repeats the buffer length, so change both together. Its release
            // starts at 0.8 s.
            float whoosh = f1.Band * Synth.Gate(t, 0.02f, 0.5f, 1.3f);
            // A one-pole filter at 120 Hz strips most of the noise's level, hence the large gain.
            float low = rumble.Process(n, 120) * 3.5f * Synth.Perc(t, 0.01f, 0.5f);
            // The phase is time multiplied by a falling factor, so the momentary pitch drops
            // faster than the factor does: 200 - 1920t Hz at first, or 104 Hz at 0.05 s.
            float pop = Synth.Sine(t * (200 - 120 * MathF.Min(1, t * 8))) * Synth.Perc(t, 0.001f, 0.05f);
            buf[i] = Synth.Drive(whoosh * 1.3f + low + pop, 1.4f);
        }
        return Synth.Declick(Synth.Normalize(buf, 0.85f));
    }

    private static float[] FlameLoop()
    {
        var s = new Synth(7);
        // The cross-fade consumes 0.3 s of this, leaving a loop of about 2 s.
        var buf = new float[Synth.Samples(2.3f)];
        var f1 = new Synth.Svf();
        var f2 = new Synth.OnePole();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float n = s.Noise();
            // The product of the sines stays within -1 to 1, so the flutter scales the level
            // between 0.4 and 1.
            float flutter = 0.7f + 0.3f * MathF.Sin(t * MathF.Tau * 7.3f) * MathF.Sin(t * MathF.Tau * 2.1f);
            f1.Process(n, 1100 + 500 * MathF.Sin(t * MathF.Tau * 0.9f), 0.9f);
            float roar = f2.Process(n, 260) * 2.2f;
            buf[i] = (f1.Band * 0.9f + roar) * flutter;
        }
        // The cross-fade makes the first output sample the one that followed the last in the raw
        // buffer, so the wrap is continuous. Normalizing afterwards shifts and scales all samples
        // alike and keeps the seam. Declick is left out because its fades would make a dip on each
        // repeat.
        return Synth.Normalize(Synth.LoopCrossfade(buf, 0.3f), 0.7f);
    }

    /// <summary>A short gush of flame: roaring noise that opens and closes.</summary>
    private static float[] FlamePuff()
    {
        var s = new Synth(8);
        var buf = new float[Synth.Samples(0.28f)];
        var f1 = new Synth.Svf();
        var low = new Synth.OnePole();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float n = s.Noise();
            // The cutoff climbs from 700 Hz to 1600 Hz in 10 ms, then sinks back towards 700 Hz.
            f1.Process(n, 700 + 900 * Synth.Perc(t, 0.01f, 0.08f), 1.1f);
            float roar = low.Process(n, 220) * 2.4f;
            // The gate ends with the 0.28 s buffer and begins closing at 0.16 s.
            buf[i] = (f1.Band + roar) * Synth.Gate(t, 0.02f, 0.12f, 0.28f);
        }
        return Synth.Declick(Synth.Normalize(buf, 0.75f));
    }

    /// <summary>A reload: a metallic clack at each of <paramref name="clacks"/> (seconds), a slide between, optionally a hiss.</summary>
    private static float[] Reload(uint seed, float length, float tone, float[] clacks, bool hiss = false)
    {
        // clacks must hold at least one time, in ascending order, because the slide runs from the
        // first to the last. A clack at or beyond length is not heard.
        var s = new Synth(seed);
        var buf = new float[Synth.Samples(length)];
        var bp = new Synth.Svf();
        // Despite its name this filters the hiss; the sliding noise between clacks comes from bp.
        var slide = new Synth.Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float n = s.Noise();
            float v = 0;
            for (int k = 0; k < clacks.Length; k++)
            {
                float u = t - clacks[k];
                // After 0.09 s, about five decay constants, a clack is below one percent of its
                // peak, so the rest is skipped.
                if (u < 0 || u > 0.09f) continue;
                // The sine rises by 13 percent of tone per clack: with tone 2600 the third rings
                // at 3276 Hz. The square stays at half of tone.
                float ring = Synth.Sine(u * tone * (1 + 0.13f * k)) * 0.6f + Synth.Square(u * tone * 0.5f) * 0.15f;
                v += (ring + n * 0.8f) * Synth.Perc(u, 0.0005f, 0.018f);
            }
            bp.Process(n, tone * 1.5f, 2f);
            // Gate returns 0 for negative time, so the slide waits for the first clack. For the
            // pistol it lasts 0.8 - 0.12 = 0.68 s; the 0.1 s minimum keeps the gate at least as
            // long as its release when there is a single clack.
            v += bp.Band * 0.25f * Synth.Gate(t - clacks[0], 0.05f, 0.1f, Math.Max(0.1f, clacks[^1] - clacks[0]));
            if (hiss)
            {
                slide.Process(n, 5200, 0.7f);
                // Starts 0.1 s after the first clack and lasts 0.5 s, so the flamer hisses from
                // 0.3 to 0.8 s.
                v += slide.High * 0.2f * Synth.Gate(t - clacks[0] - 0.1f, 0.05f, 0.2f, 0.5f);
            }
            buf[i] = Synth.Drive(v, 1.3f);
        }
        return Synth.Declick(Synth.Normalize(buf, 0.7f));
    }

    /// <summary>The dry click of an empty weapon: a tiny, bright tick.</summary>
    private static float[] DryClick(uint seed, float tone, float length)
    {
        var s = new Synth(seed);
        var buf = new float[Synth.Samples(length)];
        var bp = new Synth.Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            // The high Q makes the noise ring near tone, which is what gives each weapon's click
            // its own pitch.
            bp.Process(s.Noise(), tone, 4f);
            float tick = (bp.Band * 1.5f + Synth.Sine(t * tone * 0.7f) * 0.4f) * Synth.Perc(t, 0.0003f, 0.016f);
            // A second, weaker tick 35 ms after the first. The length passed in must exceed that
            // for it to be heard.
            float rattle = bp.Band * 0.6f * Synth.Perc(t - 0.035f, 0.0005f, 0.012f);
            buf[i] = tick + (t > 0.035f ? rattle : 0);
        }
        return Synth.Declick(Synth.Normalize(buf, 0.8f));
    }

    /// <summary>A bullet glancing off stone: a whining tone falling in pitch over a chip of grit.</summary>
    private static float[] Ricochet()
    {
        var s = new Synth(81);
        var buf = new float[Synth.Samples(0.45f)];
        var bp = new Synth.Svf();
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            // Drops from 3200 Hz to 1300 Hz over 0.4 s, then holds; summing the phase keeps the
            // glide smooth.
            ph += (3200 - 1900 * MathF.Min(1, t / 0.4f)) / Synth.Rate;
            float whine = Synth.Sine(ph) * Synth.Perc(t, 0.01f, 0.16f) * 0.5f;
            bp.Process(s.Noise(), 2600, 1.2f);
            float chip = bp.Band * Synth.Perc(t, 0.0005f, 0.02f) * 1.5f;
            buf[i] = whine + chip;
        }
        return Synth.Declick(Synth.Normalize(buf, 0.6f));
    }

    /// <summary>A wet, low slap of a hit on flesh.</summary>
    private static float[] BloodHit()
    {
        var s = new Synth(82);
        var buf = new float[Synth.Samples(0.3f)];
        var lp = new Synth.Svf();
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            // The tone under the slap sinks from 140 Hz to 80 Hz in the first 0.1 s.
            ph += (140 - 60 * MathF.Min(1, t / 0.1f)) / Synth.Rate;
            // Here the low-pass result that Process returns is wanted, so Band is not read.
            float slap = lp.Process(s.Noise(), 700, 1.6f) * 2f * Synth.Perc(t, 0.001f, 0.04f);
            buf[i] = Synth.Drive(slap + Synth.Sine(ph) * Synth.Perc(t, 0.002f, 0.06f), 1.5f);
        }
        return Synth.Declick(Synth.Normalize(buf, 0.6f));
    }

    private static float[] Whoosh(uint seed, float length, float lowHz, float highHz)
    {
        var s = new Synth(seed);
        var buf = new float[Synth.Samples(length)];
        var f = new Synth.Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate, u = t / length;
            // The 1.1 factor brings the level to zero at u = 0.91, before the buffer ends: a 0.38
            // s swing is silent after about 0.35 s. Squaring it below softens the rise and fall.
            float env = MathF.Sin(MathF.PI * MathF.Min(1, u * 1.1f));
            // The cutoff goes up and comes back within one clip: 700, 2600 at the middle, 700 Hz
            // for the axe swing.
            f.Process(s.Noise(), lowHz + (highHz - lowHz) * MathF.Sin(MathF.PI * u), 3f);
            buf[i] = f.Band * env * env;
        }
        return Synth.Declick(Synth.Normalize(buf, 0.75f));
    }

    private static float[] AxeHit()
    {
        var s = new Synth(12);
        var buf = new float[Synth.Samples(0.4f)];
        var f = new Synth.Svf();
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            // Starts at 190 Hz and settles towards 110 Hz within a few hundredths of a second.
            ph += (110 + 80 * MathF.Exp(-t / 0.02f)) / Synth.Rate;
            float thud = Synth.Sine(ph) * Synth.Perc(t, 0.001f, 0.06f);
            f.Process(s.Noise(), 1800, 1.5f);
            // The 55 Hz square switches the crunch between full level and 0.2, breaking the noise
            // into coarse grains.
            float crunch = f.Band * Synth.Perc(t, 0.001f, 0.05f) * (0.6f + 0.4f * Synth.Square(t * 55));
            buf[i] = Synth.Drive(thud * 1.1f + crunch * 1.4f, 1.8f);
        }
        return Synth.Declick(Synth.Normalize(buf, 0.85f));
    }

    private static float[] Footstep(uint seed, float tone)
    {
        var s = new Synth(seed);
        var buf = new float[Synth.Samples(0.18f)];
        var lp = new Synth.Svf();
        var hp = new Synth.Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float n = s.Noise();
            // tone scales both filters, so a step shifts as a whole: 0.85 gives 153 Hz here and
            // 2125 Hz for the grit.
            float thud = lp.Process(n, 180 * tone, 1.4f) * 3f * Synth.Perc(t, 0.004f, 0.035f);
            hp.Process(n, 2500 * tone, 0.8f);
            // The grit enters 10 ms after the thud, since Perc is 0 before its start.
            float grit = hp.High * 0.35f * Synth.Perc(t - 0.01f, 0.002f, 0.03f);
            buf[i] = thud + grit;
        }
        return Synth.Declick(Synth.Normalize(buf, 0.6f));
    }

    private static float[] Growl(uint seed, float baseHz, float length, float rasp)
    {
        var s = new Synth(seed);
        var buf = new float[Synth.Samples(length)];
        var f1 = new Synth.Svf();
        var f2 = new Synth.Svf();
        var f3 = new Synth.Svf();
        double ph = 0;
        // Drawn once before the loop, so the vibrato rate, 4 to 7 Hz, is fixed by the seed. Moving
        // this draw would also change the noise that follows.
        float wobble = s.Range(4, 7);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate, u = t / length;
            // The pitch arches up by a quarter at mid-length, with a 3 percent vibrato on top: a
            // base of 72 Hz peaks near 90 Hz.
            float pitch = baseHz * (1 + 0.25f * MathF.Sin(MathF.PI * u)) * (1 + 0.03f * MathF.Sin(t * MathF.Tau * wobble));
            ph += pitch / Synth.Rate;
            // The square runs at half the pitch, so its factor is 1 for one cycle of the saw and 0
            // for the next. Noise on alternate cycles gives the roughness, and rasp sets how much.
            float src = Synth.Saw(ph) + rasp * 0.6f * s.Noise() * (0.5f + 0.5f * Synth.Square(ph * 0.5));
            // vowel-like formants drifting from "o" to "a"
            f1.Process(src, 400 + 300 * u, 6);
            f2.Process(src, 900 + 300 * u, 8);
            f3.Process(src, 2400, 5);
            // The filters run side by side on the same source, and the weights fall with frequency
            // to keep the growl dark.
            float v = f1.Band * 1.0f + f2.Band * 0.7f + f3.Band * 0.25f;
            // The tremolo swings the level between 0.5 and 1 at 9.5 Hz, inside a gate that
            // releases over the last 0.35 s.
            float env = Synth.Gate(t, 0.12f, 0.35f, length) * (0.75f + 0.25f * MathF.Sin(t * MathF.Tau * 9.5f));
            buf[i] = Synth.Drive(v * env, 1.1f);
        }
        return Synth.Declick(Synth.Normalize(buf, 0.85f));
    }

    private static float[] Bite()
    {
        var s = new Synth(34);
        var buf = new float[Synth.Samples(0.42f)];
        var f = new Synth.Svf();
        var lp = new Synth.Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float n = s.Noise();
            f.Process(n, 1400, 2);
            // two snaps of the jaws, then a wet crunch
            float snaps = Synth.Perc(t, 0.001f, 0.02f) + 0.8f * Synth.Perc(t - 0.09f, 0.001f, 0.03f);
            // The second draw passes about one sample in five at full level and the others at 0.2,
            // which makes the noise uneven. It starts at 0.1 s, just after the second snap.
            float crunch = lp.Process(n * (s.Noise() > 0.6f ? 1 : 0.2f), 2200, 1) * Synth.Perc(t - 0.1f, 0.01f, 0.12f);
            // Sounds together with the second snap at 0.09 s; the envelope starts from 0, so the
            // sine's phase at that moment does not click.
            float tone = Synth.Sine(t * 140) * Synth.Perc(t - 0.09f, 0.002f, 0.05f);
            buf[i] = Synth.Drive(f.Band * snaps * 2 + crunch * 1.5f + tone * 0.7f, 1.5f);
        }
        return Synth.Declick(Synth.Normalize(buf, 0.85f));
    }

    private static float[] Spit()
    {
        var s = new Synth(35);
        var buf = new float[Synth.Samples(0.45f)];
        var f = new Synth.Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            // A new rate between 10 and 70 is drawn per sample, so the square flips irregularly
            // between 1 and 0.2. For the first 7 ms or so even 70 * t stays under half a cycle,
            // and the level holds at 1.
            float bubbles = 0.6f + 0.4f * Synth.Square(t * (40 + 30 * s.Noise()));
            // Falls from 3900 Hz towards 400 Hz, so the burst opens bright and dulls quickly.
            f.Process(s.Noise(), 3500 * MathF.Exp(-t / 0.12f) + 400, 3);
            buf[i] = f.Band * Synth.Perc(t, 0.01f, 0.12f) * bubbles;
        }
        return Synth.Declick(Synth.Normalize(buf, 0.8f));
    }

    private static float[] Explosion()
    {
        var s = new Synth(41);
        var buf = new float[Synth.Samples(2.4f)];
        var lp = new Synth.Svf();
        var sub = new Synth.OnePole();
        var crackle = new Synth.Svf();
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float n = s.Noise();
            // The roar opens at 4200 Hz and closes towards 200 Hz, leaving the low layers to carry
            // the tail.
            float cutoff = 200 + 4000 * MathF.Exp(-t / 0.12f);
            float roar = lp.Process(n, cutoff, 0.9f) * Synth.Perc(t, 0.003f, 0.55f) * 1.6f;
            // The boom drops from 105 Hz towards 55 Hz.
            ph += (55 + 50 * MathF.Exp(-t / 0.08f)) / Synth.Rate;
            float boom = Synth.Sine(ph) * Synth.Perc(t, 0.002f, 0.35f) * 1.3f;
            float rumble = sub.Process(n, 60) * 6f * Synth.Perc(t, 0.05f, 0.9f);
            crackle.Process(n, 3000, 1);
            // The threshold lets through about 0.75 percent of samples, some 165 a second, as
            // single specks of debris from 0.15 s on. The crackle filter still runs on each sample
            // so that its state stays continuous between them.
            float debris = (s.Noise() > 0.985f ? 1 : 0) * crackle.Band * 4 * Synth.Perc(t - 0.15f, 0.2f, 0.6f);
            // Halving the sum first keeps the overlapping layers from being flattened by the
            // saturation.
            buf[i] = Synth.Drive((roar + boom + rumble + debris) * 0.5f, 1.5f);
        }
        return Synth.Declick(Synth.Normalize(buf, 0.92f));
    }

    private static float[] Pickup()
    {
        var buf = new float[Synth.Samples(0.32f)];
        // MIDI note numbers, which MidiHz turns into about 659, 988 and 1319 Hz. Nothing here uses
        // noise, so no Synth is created.
        float[] notes = { 76, 83, 88 };
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float v = 0;
            for (int k = 0; k < notes.Length; k++)
            {
                // Time since this note began. Notes start 60 ms apart and ring over one another,
                // each with its phase and envelope counted from its own start.
                float tk = t - k * 0.06f;
                if (tk < 0) continue;
                float f = Synth.MidiHz(notes[k]);
                v += (Synth.Triangle(tk * f) * 0.7f + Synth.Sine(tk * f * 2) * 0.3f) * Synth.Perc(tk, 0.003f, 0.09f);
            }
            buf[i] = v;
        }
        return Synth.Declick(Synth.Normalize(buf, 0.7f));
    }

    /// <summary>
    /// The creak fills creakLength seconds and the thud follows, so length has to be longer: the
    /// chest leaves 0.3 s for it.
    /// </summary>
    private static float[] CreakAndThud(uint seed, float creakLength, float length, float creakHz)
    {
        var s = new Synth(seed);
        var buf = new float[Synth.Samples(length)];
        var f = new Synth.Svf();
        var lp = new Synth.Svf();
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            float u = t / creakLength;
            // creak: a stick-slip buzz whose rate wanders
            float rate = creakHz * (1 + 0.35f * MathF.Sin(u * 7.1f) + 0.15f * MathF.Sin(u * 23f));
            // The two sines move the rate by at most half either way, so it stays positive: 120 to
            // 360 Hz for the chest.
            ph += rate / Synth.Rate;
            // The negative half is cut to 0 and the power narrows the rest to a short pulse: a
            // sine value of 0.9 becomes about 0.28.
            float pulse = MathF.Pow(Math.Max(0, Synth.Sine(ph)), 12);
            f.Process(pulse + 0.05f * s.Noise(), 1300 + 400 * MathF.Sin(u * 3), 6);
            float creak = f.Band * Synth.Gate(t, 0.05f, 0.1f, creakLength) * 2.5f;
            float td = t - creakLength;
            // td is negative until the creak ends, and until then neither the filter nor the
            // second noise draw runs. The thud filter therefore starts from rest.
            float thud = td < 0 ? 0 : (lp.Process(s.Noise(), 220, 1.5f) * 3 + Synth.Sine(td * 70) * 0.8f) * Synth.Perc(td, 0.003f, 0.09f);
            buf[i] = Synth.Drive(creak + thud, 1.3f);
        }
        return Synth.Declick(Synth.Normalize(buf, 0.8f));
    }

    private static float[] UiClick()
    {
        var s = new Synth(61);
        var buf = new float[Synth.Samples(0.06f)];
        var f = new Synth.Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            f.Process(s.Noise(), 3800, 4);
            buf[i] = (f.Band * 0.6f + Synth.Sine(t * 1800) * 0.5f) * Synth.Perc(t, 0.0005f, 0.012f);
        }
        // The fade is half the usual one, 44 samples, because the click peaks within its first
        // millisecond and a longer fade would take more of it away.
        return Synth.Declick(Synth.Normalize(buf, 0.6f), 0.002f);
    }
}
