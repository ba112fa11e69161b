/*
 * Runs the small HUD and menu components in a headless World and measures their timing and visible
 * results. A typical test builds objects, steps once so the components start, then advances
 * simulated time and records when a value changes. Expected moments are therefore simulated
 * seconds, with tolerances of about a frame, and do not depend on the speed of the machine. Random
 * choices come from the world's seed, so a run can be repeated. Saves go to a temp directory that
 * Dispose removes.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Session;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Core;
using Grimhold.Platform.Input;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Session;

public sealed class HudEffectsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "grimhold-hud-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The data path is only set, not created, so a test that writes no save starts without one.
    /// </summary>
    private World NewWorld(int seed = 7)
    {
        var w = new World(seed) { ThrowComponentExceptions = true };
        w.Services.PersistentDataPath = _dir;
        return w;
    }

    /// <summary>
    /// The 1e-6 margin absorbs rounding in the summed frame times, which could otherwise cost one
    /// extra step. If the time has already passed, it does nothing.
    /// </summary>
    private static void RunUntil(World w, double time) { while (w.Time.Time < time - 1e-6) w.Step(); }

    // ---------------- messages ----------------

    [Theory]
    [InlineData(5, 1, 0.3)]
    [InlineData(5, 1, 0.95)]
    [InlineData(3, 4, 2.2)]
    [InlineData(2, 10, 9.9)]
    public void A_message_stays_the_clear_delay_and_is_gone_by_check_plus_clear(int clear, int check, double writtenAt)
    {
        // The component looks at the text once per check period and clears it after the clear
        // delay, so the lifetime depends on where in the period the text was written. For clear 5
        // and check 1 it must lie between 5 s, when a check follows at once, and 6 s, when one was
        // just missed.
        var w = NewWorld();
        var go = w.CreateObject("MESSAGEforplayer");
        var text = go.AddComponent(new Text());
        go.AddComponent(new message_for_player { vrevia_dlia_terminate = clear, vrevia_proverki_pustoti = check });
        w.Step();
        RunUntil(w, writtenAt);
        text.Value = "Battery was destroyed\nDefeat";
        text.Color = Color.Red;
        // The value -1 means not cleared yet; if the text never empties, it stays below the lower
        // bound and the range check fails.
        double start = w.Time.Time, cleared = -1;
        while (w.Time.Time < start + check + clear + 1)
        {
            w.Step();
            if (cleared < 0 && text.Value.Length == 0) cleared = w.Time.Time - start;
        }
        Assert.InRange(cleared, clear - 0.02, check + clear + 0.02);
        Assert.Equal(Color.White, text.Color);

        // chat lines added while a message is shown leave with it
        text.Value = "a";
        RunUntil(w, w.Time.Time + check + 0.05);
        text.Value += "\nb";
        // The wait is counted from the appended line, so that line has to meet the same check plus
        // clear limit as a fresh message.
        RunUntil(w, w.Time.Time + check + clear + 0.05);
        Assert.Equal("", text.Value);
    }

    // ---------------- fades ----------------

    private static (FADEsomething fade, Image image, List<float> seen) Cover(World w, string name, Color colour)
    {
        var go = w.CreateObject(name);
        var image = go.AddComponent(new Image { Color = colour });
        var fade = go.AddComponent<FADEsomething>();
        return (fade, image, new List<float>());
    }

    /// <summary>
    /// Collects each new value of aaa, not one per frame, and checks on each frame that only the
    /// alpha of the image moves. The value at the time of the call is the baseline and is not in
    /// the list, so callers add it themselves.
    /// </summary>
    private static List<float> Watch(World w, FADEsomething fade, Image image, Color own, float seconds)
    {
        var seen = new List<float>();
        float last = fade.aaa;
        double end = w.Time.Time + seconds;
        while (w.Time.Time < end)
        {
            w.Step();
            if (fade.aaa != last) { seen.Add(fade.aaa); last = fade.aaa; }
            Assert.Equal((own.R, own.G, own.B), (image.Color.R, image.Color.G, image.Color.B));
        }
        return seen;
    }

    [Fact]
    public void Fade_out_passes_095_090_and_fade_in_003_006_keeping_the_colour()
    {
        var w = NewWorld();
        var own = new Color(0.2f, 0.05f, 0.1f);
        var (fade, image, _) = Cover(w, "forfade", own);
        w.Step();

        // The first step of the fade happens inside this call, which is why 0.95 is read below
        // before any frame has run.
        fade.colorout();
        var outSeq = new List<float> { fade.aaa };
        outSeq.AddRange(Watch(w, fade, image, own, 3f));
        Assert.Equal(0.95f, outSeq[0], 4);
        Assert.Equal(0.90f, outSeq[1], 4);
        Assert.Equal(0.85f, outSeq[2], 4);
        // From 0.95 down in steps of 0.05 it takes 19 more steps to reach 0, which makes 20 values
        // with the first.
        Assert.Equal(20, outSeq.Count);               // about 2 s at 0.1 s a step
        Assert.InRange(outSeq[^1], -0.05f, 0f);
        Assert.True(fade.first);
        // Rounding may leave aaa slightly below zero, but the image must end at an alpha of
        // exactly 0.
        Assert.Equal(0f, image.Color.A);

        fade.colorin();
        var inSeq = new List<float> { fade.aaa };
        inSeq.AddRange(Watch(w, fade, image, own, 4f));
        Assert.Equal(new[] { 0.03f, 0.06f, 0.09f }, inSeq.Take(3).Select(v => MathF.Round(v, 4)));
        // Steps of 0.03 pass 1 at the 34th value (34 × 0.03 = 1.02); the range leaves one step
        // either way for rounding.
        Assert.InRange(inSeq.Count, 33, 35);          // about 3.4 s
        Assert.InRange(inSeq[^1], 1f, 1.03f);
        Assert.True(fade.first);
        // The counter may overshoot to 1.02, while the alpha is held at 1.
        Assert.Equal(1f, image.Color.A);
    }

    [Fact]
    public void A_fade_out_during_a_fade_in_takes_over_instead_of_fighting_it()
    {
        var w = NewWorld();
        var (fade, image, _) = Cover(w, "forfade", Color.Black);
        w.Step();
        fade.colorin();
        // One second at 0.1 s a step brings the fade in to roughly 0.33, well short of its end.
        RunUntil(w, w.Time.Time + 1.0);
        float reached = fade.aaa;
        fade.colorout();
        // The fade out goes on from the value reached and does not jump back to 1, so the cover
        // does not flash: 0.33 would become 0.28.
        Assert.Equal(reached - 0.05f, fade.aaa, 4);
        RunUntil(w, w.Time.Time + 4);
        Assert.True(fade.aaa <= 0f);
        Assert.Equal(0f, image.Color.A);
    }

    [Fact]
    public void A_blood_splash_fades_out_by_itself_and_fastcolorin_is_opaque_at_once()
    {
        var w = NewWorld();
        var (splash, _, _) = Cover(w, FADEsomething.BloodSplashName, new Color(0.6f, 0, 0));
        var (cover, coverImage, _) = Cover(w, "forfade", Color.Black);
        w.Step();
        // Both objects carry the same component; the object's name alone decides that the splash
        // starts fading on its first frame while the ordinary cover stays at 1.
        Assert.Equal(0.95f, splash.aaa, 4);
        Assert.Equal(1f, cover.aaa);
        w.Run(2.5f);
        Assert.True(splash.aaa <= 0);
        cover.colorout();
        w.Run(0.5f);
        // The cover is half a second into its fade here, and no step follows before the check, so
        // the call itself has to set the alpha.
        cover.fastcolorin();
        Assert.Equal(1f, coverImage.Color.A);
    }

    // ---------------- frame rate ----------------

    [Fact]
    public void At_a_steady_30_fps_the_label_reads_30_0_refreshed_every_half_second()
    {
        var w = NewWorld();
        var meter = w.CreateObject("fps").AddComponent<FPSmeter>();
        w.Time.FrameTime = 1f / 30;
        var refreshes = new List<double>();
        for (int i = 0; i < 60; i++)
        {
            // A refresh shows as the frame counter dropping from a positive number to 0; the test
            // on before keeps a counter that is still 0 from counting as one.
            int before = meter.fpsFrames;
            w.Step(1f / 30);
            if (meter.fpsFrames == 0 && before > 0) refreshes.Add(w.Time.UnscaledTime);
        }
        Assert.Equal("FPS: 30.0", meter.Label);
        // Sixty frames last 2 s, so the fourth refresh may fall just inside or just outside the
        // loop.
        Assert.InRange(refreshes.Count, 3, 4);
        // At 30 fps a refresh comes after 15 frames (0.5 s) or, when rounding misses the limit,
        // after 16 (0.533 s).
        Assert.All(refreshes.Zip(refreshes.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.49, 0.54));
        Assert.Equal(1, w.Ui.LabelCount);
    }

    // ---------------- music ----------------

    private static AudioClip Tune(string name, float seconds) => new(name, new float[(int)(seconds * 100)], 100);

    /// <summary>
    /// The level tunes last 5 s and the boss tune 4 s, shorter than the 20 s and 15 s between
    /// checks, so each check finds silence and starts a new tune. The lists are filled before the
    /// component is added, so they are ready when it starts.
    /// </summary>
    private static (World w, MUSIC music, AudioSource source) Music()
    {
        var w = new World(3) { ThrowComponentExceptions = true };
        var go = w.CreateObject("MUSICC");
        var source = go.AddComponent<AudioSource>();
        var music = new MUSIC { ending_mus = Tune("end", 10) };
        music.listingg.AddRange(new[] { Tune("a", 5), Tune("b", 5), Tune("c", 5) });
        music.bosmus.Add(Tune("boss", 4));
        go.AddComponent(music);
        return (w, music, source);
    }

    /// <summary>Steps for <paramref name="seconds"/> and returns (time, clip) of every tune start.</summary>
    private static List<(double at, string clip)> Starts(World w, AudioSource s, float seconds)
    {
        var list = new List<(double, string)>();
        // Counting plays also catches the same clip being started again, which a comparison of
        // clips would miss. Plays made before the call are not reported.
        int plays = s.PlayCount;
        double end = w.Time.Time + seconds;
        while (w.Time.Time < end)
        {
            w.Step();
            if (s.PlayCount != plays) { plays = s.PlayCount; list.Add((w.Time.Time, s.Clip!.Name)); }
        }
        return list;
    }

    [Fact]
    public void Level_tunes_start_only_at_20_s_checks_and_the_boss_list_every_15_s()
    {
        var (w, music, source) = Music();
        var starts = Starts(w, source, 65);
        Assert.Equal(new[] { 0.0, 20, 40, 60 }, starts.Select(s => Math.Round(s.at)));
        Assert.All(starts, s => Assert.Contains(s.clip, new[] { "a", "b", "c" }));
        // The draws depend on seed 3; four starts with one and the same tune would mean that the
        // choice does not vary.
        Assert.True(starts.Select(s => s.clip).Distinct().Count() > 1 || starts.Count < 3);

        // a long tune is never cut: the check at 80 finds it still playing
        source.Clip = Tune("long", 25);
        source.Play();
        // The long tune began at about 65 and ends at about 90, so the check at 80 leaves it alone
        // and the one at 100 is the first to find silence.
        var held = Starts(w, source, 40);
        Assert.Equal(new[] { 100.0 }, held.Select(s => Math.Round(s.at)));

        // the boss spawns at 127: the tune is stopped, a boss tune starts at once, then checks every 15 s
        RunUntil(w, 127);
        music.bosjivoy = true;
        source.Stop();
        music.musikforboss();
        Assert.Equal("boss", source.Clip!.Name);
        Assert.True(source.IsPlaying);
        // The tune started by hand at 127 is already in the play count, so the list begins with
        // the check 15 s later.
        var boss = Starts(w, source, 50);
        Assert.Equal(new[] { 142.0, 157, 172 }, boss.Select(s => Math.Round(s.at)));
        Assert.All(boss, s => Assert.Equal("boss", s.clip));

        // the boss dies: back to the level list at the next check
        music.bosjivoy = false;
        // The window runs from about 177 to 197. The last boss check was at 172, so the next comes
        // at 187, and from there the 20 s rhythm puts the following one outside the window.
        var after = Starts(w, source, 20);
        Assert.Single(after);
        Assert.Equal(187.0, Math.Round(after[0].at));
        Assert.NotEqual("boss", after[0].clip);
    }

    [Fact]
    public void The_ending_tune_plays_through_a_listener_of_its_own_for_7_s()
    {
        var (w, music, source) = Music();
        w.Step();
        music.musik_end();
        Assert.Equal("end", source.Clip!.Name);
        Assert.True(source.IsPlaying);
        Assert.NotNull(music.GetComponent<AudioListener>());
        // The two runs bracket the limit: the listener is still there at 6.9 s and gone at 7.1 s,
        // although the clip itself lasts 10 s.
        w.Run(6.9f);
        Assert.NotNull(music.GetComponent<AudioListener>());
        w.Run(0.2f);
        Assert.Null(music.GetComponent<AudioListener>());
    }

    // ---------------- hints ----------------

    [Theory]
    [InlineData(null)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_hint_follows_the_saved_language_and_without_a_save_keeps_its_text(int? langua)
    {
        var w = NewWorld(seed: 11);
        // The save has to exist before the first step, because the hint picks its language when it
        // starts.
        if (langua is int l) Assert.True(new SaveFile(w).Write(new Monik { langua = l, nikname = "x" }));
        var label = w.CreateObject("podskazka").AddComponent(new Text { Value = "Loading..." });
        var hint = label.GameObject.AddComponent<podskazki>();
        w.Step();
        Assert.InRange(hint.pakazat, 1, 7);
        // pakazat counts from 1 and the table from 0. The drawn number is valid even when no text
        // is shown for it.
        var (en, ru) = podskazki.Hints[hint.pakazat - 1];
        // Language 3 has no hint text, so it leaves the label alone just as a missing save does.
        Assert.Equal(langua switch { 1 => en, 2 => ru, _ => "Loading..." }, label.Value);
    }

    [Fact]
    public void Every_hint_gets_drawn()
    {
        var seen = new HashSet<int>();
        // Each seed gives one draw, and the loop ends once seven different numbers are seen; the
        // limit of 200 keeps a number that is never drawn from looping forever.
        for (int seed = 1; seed < 200 && seen.Count < 7; seed++)
        {
            var w = new World(seed);
            w.Services.PersistentDataPath = _dir;
            var hint = w.CreateObject("h").AddComponent<podskazki>();
            w.Step();
            seen.Add(hint.pakazat);
        }
        Assert.Equal(Enumerable.Range(1, 7), seen.Order());
    }

    // ---------------- menu lights ----------------

    [Fact]
    public void The_menu_light_flickers_within_its_bounds_every_tenth_of_a_second()
    {
        var w = NewWorld();
        // A range of 0 lies outside the allowed bounds, so the check on all recorded values also
        // proves that the first step already sets a valid one.
        var light = w.CreateObject("torch").AddComponent(new Light { Range = 0 });
        light.GameObject.AddComponent<miganie_sveta_menu>();
        var ranges = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            if (ranges.Count == 0 || ranges[^1] != light.Range) ranges.Add(light.Range);
        }
        Assert.InRange(ranges.Count, 9, 12);
        Assert.All(ranges, r => Assert.InRange(r, 9.5f, 11.5f));
    }

    [Fact]
    public void The_eyes_jump_glow_to_6_hold_fade_to_1_and_jump_again()
    {
        var w = NewWorld();
        var pair = w.CreateObject("eyes");
        // The script sits on the glowing child but moves the parent, so positions are read from
        // pair and ranges from the light.
        var light = new GameObject(w, "glow", pair.Transform).AddComponent(new Light { Range = 1 });
        light.GameObject.AddComponent<eyes_in_menu>();
        var positions = new List<Vector3>();
        var ranges = new List<(double t, float r)>();
        // Forty simulated seconds hold more than one full cycle of waiting, rising, holding and
        // fading, so a second jump must be seen.
        for (int i = 0; i < 60 * 40; i++)
        {
            w.Step();
            if (positions.Count == 0 || positions[^1] != pair.Transform.Position) positions.Add(pair.Transform.Position);
            if (ranges.Count == 0 || ranges[^1].r != light.Range) ranges.Add((w.Time.Time, light.Range));
        }
        Assert.True(positions.Count >= 2);
        Assert.All(positions, p =>
        {
            Assert.InRange(p.X, -0.8f, 1.3f);
            Assert.Contains(p.Y, new[] { 2f, 3f, 4f });
            Assert.Equal(-1f, p.Z);
        });
        // up in 0.5 steps from 1 to 6 starting 3 s after the jump, held 6 s, down every 0.5 s to 1
        Assert.Equal(1.5f, ranges[1].r);
        // Entry 0 is the starting range of 1 recorded on the first frame, so entry 1 is the first
        // step of the climb.
        Assert.InRange(ranges[1].t, 2.99, 3.05);
        Assert.Equal(6f, ranges.Max(r => r.r));
        int top = ranges.FindIndex(r => r.r == 6f);
        Assert.InRange(ranges[top + 1].t - ranges[top].t, 5.98, 6.04);
        Assert.Equal(5.5f, ranges[top + 1].r);
        Assert.InRange(ranges[top + 2].t - ranges[top + 1].t, 0.48, 0.54);
        // The search starts at the peak to pass over the 1 at the beginning, and exact equality
        // shows that the fade stops at 1 without going below it.
        Assert.Equal(1f, ranges.Skip(top).First(r => r.r <= 1f).r);
    }

    // ---------------- grid effect ----------------

    [Fact]
    public void The_grid_passes_its_settings_by_shader_name_and_flashing_alternates_each_frame()
    {
        var w = NewWorld();
        var cam = w.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        var grid = LevelCanvas.AddGridEffect(cam, gridType: 2);
        grid.GridColor = new Color(0.1f, 0.2f, 0.3f, 0.5f);
        grid.Xoffset = 3;
        grid.Ymax = 0.75f;
        // The settings reach the material during a step, so values assigned to the grid are not
        // visible there before this.
        w.Step();
        var m = cam.GetComponent<ImageEffect>()!;
        Assert.Same(m, grid.material);
        Assert.Equal("grid", m.Shader);
        Assert.Equal(1f, m.GetFloat("_Amount"));
        Assert.Equal(2, m.GetInt("_GridType"));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.5f), m.GetVector("_GridColor"));
        // Only Xoffset and Ymax were changed above; the other values are the defaults, which this
        // pins down as well.
        Assert.Equal((2, 2, 3, 0), (m.GetInt("_Xstep"), m.GetInt("_Ystep"), m.GetInt("_Xoffset"), m.GetInt("_Yoffset")));
        Assert.Equal((0f, 1f, 0f, 0.75f), (m.GetFloat("_Xmin"), m.GetFloat("_Xmax"), m.GetFloat("_Ymin"), m.GetFloat("_Ymax")));
        Assert.Equal((0, 0), (m.GetInt("_Flasing"), m.GetInt("_Flashcount")));

        grid.Flasing = 1;
        var counts = new List<int>();
        // The counter flips once per step while Flasing is 1; before that it stayed at 0.
        for (int i = 0; i < 4; i++) { w.Step(); counts.Add(m.GetInt("_Flashcount")); }
        Assert.Equal(new[] { 1, 0, 1, 0 }, counts);
    }

    [Fact]
    public void Arrows_step_the_grid_once_per_press_within_1_to_10_and_I_K_move_the_strength()
    {
        var w = NewWorld();
        var cam = w.CreateObject("Main Camera");
        var grid = LevelCanvas.AddGridEffect(cam);
        w.Step();
        // The step after the release lets the input see the key up, so the next Hold of the same
        // key counts as a new press.
        void Hold(KeyCode k, int frames) { w.Input.KeyDown(k); for (int i = 0; i < frames; i++) w.Step(); w.Input.KeyUp(k); w.Step(); }

        Hold(KeyCode.RIGHT, 10);                      // held ten frames: one step
        Assert.Equal((3, 2), (grid.Xstep, grid.Ystep));
        Hold(KeyCode.UP, 1); Hold(KeyCode.UP, 1);
        Assert.Equal(4, grid.Ystep);
        // Twelve presses from 4 would lead to -8, so this shows the stop at 1.
        for (int i = 0; i < 12; i++) Hold(KeyCode.DOWN, 1);
        Assert.Equal(1, grid.Ystep);
        // From 3, twelve presses would give 15, and the step count stops at 10.
        for (int i = 0; i < 12; i++) Hold(KeyCode.RIGHT, 1);
        Assert.Equal(10, grid.Xstep);
        Hold(KeyCode.LEFT, 1);
        Assert.Equal(9, grid.Xstep);

        Hold(KeyCode.K, 4);
        Assert.Equal(0.8f, grid.Amount, 3);
        Hold(KeyCode.K, 30);
        // Thirty frames would take off 1.5, so the strength has to stop at exactly 0.
        Assert.Equal(0f, grid.Amount);
        Hold(KeyCode.I, 3);
        Assert.Equal(0.15f, grid.Amount, 3);
        Assert.Equal(0.15f, cam.GetComponent<ImageEffect>()!.GetFloat("_Amount"), 3);
    }
}
