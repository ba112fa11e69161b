/*
 * Tests audio sources and the synthesized clip library without a sound device. AudioTests advances
 * a world and checks that play, pause, looping and one-shots keep game time, and calls Spatialize
 * directly to get gain and pan for the current listener. SynthTests measures the raw samples of
 * the library's clips and checks caching and WAV encoding.
 */
using System.Numerics;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// At 1000 samples per second the length in seconds is the sample count divided by 1000, so
    /// Tone(0.5f) holds 500 samples.
    /// </summary>
    private static AudioClip Tone(float seconds) =>
        new("tone", Enumerable.Range(0, (int)(seconds * 1000)).Select(i => MathF.Sin(i * 0.3f) * 0.5f).ToArray(), 1000);

    private static (World w, AudioSource s) Source(float clipSeconds, bool loop = false)
    {
        var w = new World { ThrowComponentExceptions = true };
        var s = w.CreateObject("speaker").AddComponent(new AudioSource { Clip = Tone(clipSeconds), Loop = loop });
        return (w, s);
    }

    [Fact]
    public void Playing_state_follows_game_time_without_a_device()
    {
        var (w, s) = Source(0.5f);
        Assert.Equal(0.5f, s.Clip!.Length, 3);
        s.Play();
        w.Run(0.3f);
        Assert.True(s.IsPlaying);
        s.Pause();
        // Longer than the whole clip: if a paused source still kept time, it would have reached
        // its end here.
        w.Run(1f);
        Assert.False(s.IsPlaying);
        Assert.InRange(s.Time, 0.28f, 0.32f); // held its place
        s.UnPause();
        // 0.3 s before the pause and 0.3 s after it exceed the 0.5 s clip. A source that ends by
        // itself also goes back to time 0.
        w.Run(0.3f);
        Assert.False(s.IsPlaying); // reached the end
        Assert.Equal(0f, s.Time);

        s.Pitch = 2f;
        s.Play();
        w.Run(0.2f);
        Assert.True(s.IsPlaying);
        w.Run(0.1f);
        Assert.False(s.IsPlaying); // twice as fast: 0.25 s
    }

    [Fact]
    public void A_source_started_again_after_a_stop_or_its_end_keeps_time()
    {
        var (w, s) = Source(0.5f);
        var other = w.CreateObject("other").AddComponent(new AudioSource { Clip = Tone(1f) });
        s.Play();
        s.Stop();
        // A source entered twice in the list of playing ones would advance twice per step and show
        // about 0.4 instead of 0.2. The range allows for time moving in whole steps.
        s.Play(); // stopped and started before any step
        w.Run(0.2f);
        Assert.InRange(s.Time, 0.18f, 0.22f);
        w.Run(0.5f);
        Assert.False(s.IsPlaying);
        s.Play(); // after it finished (and was let go by the step)
        other.Play();
        w.Run(0.2f);
        Assert.InRange(s.Time, 0.18f, 0.22f);
        Assert.InRange(other.Time, 0.18f, 0.22f);
        // Removing one source while both are playing must not skip or stop the other, which goes
        // on from 0.2 to 0.4.
        w.Destroy(s.GameObject); // gone while playing: the rest play on
        w.Run(0.2f);
        Assert.InRange(other.Time, 0.38f, 0.42f);
    }

    [Fact]
    public void Loops_keep_playing_and_the_global_pause_holds_every_source()
    {
        var (w, s) = Source(0.25f, loop: true);
        s.Play();
        // More than four passes of the 0.25 s clip.
        w.Run(1.1f);
        Assert.True(s.IsPlaying);
        float at = s.Time;
        // Unlike Pause on a source, this freezes the time but leaves IsPlaying true, so game code
        // waiting for a sound to end is not misled.
        w.Audio.Paused = true;
        w.Run(0.5f);
        Assert.True(s.IsPlaying); // a listener pause is not a stop
        Assert.Equal(at, s.Time);
        w.Audio.Paused = false;
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_one_shots_and_inactive_sources()
    {
        var w = new World { ThrowComponentExceptions = true };
        var go = w.CreateObject("music");
        var s = go.AddComponent(new AudioSource { Clip = Tone(1), PlayOnAwake = true });
        // No step has run yet: adding the component to an active object is enough to start it.
        Assert.True(s.IsPlaying);
        go.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play(); // an inactive source cannot play
        Assert.False(s.IsPlaying);
        go.SetActive(true);
        s.PlayOneShot(Tone(0.2f), 0.5f);
        // One-shots are kept in a list of their own and leave it when their time is up, here after
        // 0.2 s.
        Assert.Single(w.Audio.OneShots);
        w.Run(0.25f);
        Assert.Empty(w.Audio.OneShots);
    }

    /// <summary>
    /// Up to distance 1 the gain is full. At 4 it is 1/4 times a linear fade over the 39 units from
    /// 1 to 40, about 0.240. At 40 and beyond it is 0. With no listener in the world, distance is
    /// measured from the origin.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(4f, 0.25f * (1 - 3f / 39 * 0.5f))]
    [InlineData(40f, 0f)]
    [InlineData(100f, 0f)]
    public void Three_d_sources_fade_with_distance(float distance, float gain)
    {
        var (w, s) = Source(1);
        s.SpatialBlend = 1;
        s.Transform.Position = new Vector3(0, 0, distance);
        var (g, pan) = w.Audio.Spatialize(s, s.Transform.Position);
        Assert.Equal(gain, g, 3);
        Assert.Equal(0f, pan, 3);
    }

    [Fact]
    public void Pan_follows_the_listener_orientation()
    {
        var (w, s) = Source(1);
        s.SpatialBlend = 1;
        var ears = w.CreateObject("Main Camera").AddComponent<AudioListener>();
        s.Transform.Position = new Vector3(5, 0, 0);
        Assert.True(w.Audio.Spatialize(s, s.Transform.Position).pan > 0.9f); // right of a listener facing +Z
        ears.Transform.Rotation = Mathx.Euler(new Vector3(0, 180, 0));
        Assert.True(w.Audio.Spatialize(s, s.Transform.Position).pan < -0.9f); // turned round: now on the left
        // With a blend of 0 the position is ignored: full gain, centred.
        s.SpatialBlend = 0;
        Assert.Equal((1f, 0f), w.Audio.Spatialize(s, s.Transform.Position));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_listener_going_away_hands_the_ears_back_to_the_first(bool destroy)
    {
        // the local player's ears, then a joining player's copy whose listener its machine strips at once
        var (w, s) = Source(1);
        s.SpatialBlend = 1;
        var mine = w.CreateObject("headofplayer").AddComponent<AudioListener>();
        var other = w.CreateObject("other head");
        // Seen from x 500, a source at x 3 lies to the left, so the positive pan checked below can
        // only come from the first listener.
        other.Transform.Position = new Vector3(500, 0, 0);
        var theirs = other.AddComponent<AudioListener>();
        w.Step();
        if (destroy) w.Destroy(theirs); else other.SetActive(false);
        w.Step();
        Assert.Same(mine, w.Audio.Listener);
        s.Transform.Position = new Vector3(3, 0, 0);
        Assert.True(w.Audio.Spatialize(s, s.Transform.Position).pan > 0.9f); // heard from where the player stands

        // In the case that only deactivates it, the second listener still exists, but an inactive
        // one must not take over.
        w.Destroy(mine.GameObject);
        w.Step();
        Assert.Null(w.Audio.Listener);
    }
}

public class SynthTests
{
    /// <summary>
    /// One test row for each clip in the library, so a newly added clip is measured without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Names() { var d = new TheoryData<string>(); foreach (var n in SynthLibrary.Names) d.Add(n); return d; }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_is_audible_unclipped_and_has_no_offset(string name)
    {
        var clip = SynthLibrary.Get(name);
        var x = clip.Samples.ToArray();
        double rms = Math.Sqrt(x.Average(v => (double)v * v));
        float peak = x.Max(MathF.Abs);
        Assert.InRange(clip.Length, 0.04f, 40f);
        Assert.True(rms > 0.04, $"{name} is nearly silent (rms {rms:F4})");
        Assert.True(peak <= 0.95f, $"{name} peaks at {peak}");
        // flat tops: neighbouring samples stuck together near the peak (what hard clipping leaves)
        int flat = Enumerable.Range(1, x.Length - 1).Count(i => MathF.Abs(x[i]) >= peak * 0.98f && MathF.Abs(x[i] - x[i - 1]) < 1e-4f);
        // One flat pair in a thousand samples is tolerated; the integer division allows none in a
        // clip shorter than that.
        Assert.True(flat <= x.Length / 1000, $"{name} has {flat} flat-topped samples: clipped");
        Assert.InRange(x.Average(v => (double)v), -0.01, 0.01);
        // The name decides the rule. Looped clips need their last sample close to their first, at
        // whatever level; the others must begin and end near zero.
        if (name.StartsWith("music", StringComparison.Ordinal) || name.EndsWith("loop", StringComparison.Ordinal))
            Assert.True(MathF.Abs(x[^1] - x[0]) < 0.15f, $"{name} jumps at its loop point");
        else
            Assert.True(MathF.Abs(x[0]) < 0.01f && MathF.Abs(x[^1]) < 0.01f, $"{name} starts or ends with a click");
    }

    [Fact]
    public void Asking_again_for_a_made_clip_allocates_nothing()
    {
        // The first call makes the clip outside the measured span. The counter covers this thread
        // only, so tests running in parallel do not disturb it.
        var first = SynthLibrary.Get("ui_click");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Assert.Same(first, SynthLibrary.Get("ui_click"));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Clips_are_made_once_and_written_as_wav()
    {
        Assert.Same(SynthLibrary.Get("explosion"), SynthLibrary.Get("explosion"));
        Assert.Throws<KeyNotFoundException>(() => SynthLibrary.Get("kazoo"));
        // When the variable is set, the clips are also written to that folder for listening;
        // otherwise only the encoded bytes are checked.
        var dir = Environment.GetEnvironmentVariable("GRIMHOLD_WAV_DIR");
        foreach (var n in SynthLibrary.Names)
        {
            var bytes = WavFile.Encode(SynthLibrary.Get(n));
            // A 44-byte header followed by two bytes per sample.
            Assert.Equal(44 + SynthLibrary.Get(n).SampleCount * 2, bytes.Length);
            if (!string.IsNullOrEmpty(dir)) { Directory.CreateDirectory(dir); File.WriteAllBytes(Path.Combine(dir, n + ".wav"), bytes); }
        }
    }
}
