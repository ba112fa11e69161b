/*
 * Keeps raylib's sounds in step with the world's audio state, one Update call per frame. Each
 * audio source gets a Voice and each one-shot an entry in _shots, and both play through an alias
 * of the single base sound that BaseOf makes and caches per clip. Update first drops the voices of
 * vanished sources, then starts, pauses or stops the rest, and last starts new one-shots and frees
 * finished ones. When the device did not open, Update only reports the background synthesis.
 */
using Grimhold.Platform.Audio;
using Grimhold.Platform.Scene;
using Raylib_cs;

namespace Grimhold.Desktop;

/// <summary>
/// Plays what the world's audio sources play, through raylib's audio device, with distance attenuation and
/// pan relative to the listener. Without a device it stays silent and the game's state is untouched.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    private sealed class Voice
    {
        /// <summary>
        /// The clip that Sound was made from, compared with the source's clip on each Update to
        /// notice a change.
        /// </summary>
        public AudioClip? Clip;
        public Sound Sound;
        /// <summary>
        /// The source's PlayCount when this voice was last started; -1 makes the next playing frame
        /// start it.
        /// </summary>
        public int Generation = -1;
        /// <summary>
        /// True while Sound holds a loaded alias, so only then may it be played or unloaded.
        /// </summary>
        public bool Valid;
    }

    private readonly World _world;
    private readonly bool _ready;
    private readonly Dictionary<AudioClip, Sound> _bases = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<(OneShot shot, Sound sound)> _shots = new();

    public RaylibAudio(World world)
    {
        _world = world;
        // the sounds are made in the background while the menu shows; a sound wanted earlier is made when wanted
        _preload = SynthLibrary.PreloadInBackground();
        _ready = QuietAudioStart.Open();
        if (!_ready) world.Log.Warning("no audio device: running silent (sound state is still kept)");
    }

    public bool DeviceReady => _ready;

    private Task<long>? _preload;

    /// <summary>Reports the background synthesis once it is over (the log is written on the main thread only).</summary>
    private void ReportPreload()
    {
        // Clearing the field makes this report once; later calls find null and return.
        if (_preload is not { IsCompleted: true } t) return;
        _preload = null;
        if (t.IsCompletedSuccessfully) _world.Log.Info($"synthesized {SynthLibrary.Names.Count} sounds in the background in {t.Result} ms");
        else _world.Log.Error($"synthesizing the sounds failed: {t.Exception?.GetBaseException().Message}");
    }

    /// <summary>
    /// Turns a clip's float samples into a 16-bit mono sound on first use. A sample of 0.5 becomes
    /// 16383, and 1.5 would be 49150, which the clamp holds at 32767 instead of wrapping to a
    /// negative value.
    /// </summary>
    private Sound BaseOf(AudioClip clip)
    {
        if (_bases.TryGetValue(clip, out var s)) return s;
        var pcm = new short[clip.SampleCount];
        var src = clip.Samples;
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)(src[i] * 32767f), -32768, 32767);
        unsafe
        {
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                // raylib copies the samples while loading, so the array needs to stay pinned only
                // for this call.
                s = Raylib.LoadSoundFromWave(wave);
            }
        }
        _bases[clip] = s;
        return s;
    }

    private static float Pan(float pan) => 0.5f - pan * 0.5f; // raylib: 1 is left, 0 right

    public void Update()
    {
        ReportPreload();
        if (!_ready) return;
        var audio = _world.Audio;
        var live = new HashSet<AudioSource>(audio.Sources, ReferenceEqualityComparer.Instance);
        // ToList takes a snapshot because the body removes entries from _voices.
        foreach (var (src, v) in _voices.Where(kv => !live.Contains(kv.Key)).ToList())
        {
            if (v.Valid) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
            _voices.Remove(src);
        }
        foreach (var src in audio.Sources)
        {
            if (!_voices.TryGetValue(src, out var v)) _voices[src] = v = new Voice();
            // A changed clip needs a new alias, and the reset Generation makes a playing source
            // start it from the beginning.
            if (src.Clip != v.Clip)
            {
                if (v.Valid) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); v.Valid = false; }
                v.Clip = src.Clip;
                v.Generation = -1;
                if (src.Clip != null) { v.Sound = Raylib.LoadSoundAlias(BaseOf(src.Clip)); v.Valid = true; }
            }
            if (!v.Valid) continue;
            bool wantPlaying = src.IsPlaying && !audio.Paused;
            if (wantPlaying)
            {
                var (gain, pan) = audio.Spatialize(src, src.Transform.Position);
                Raylib.SetSoundVolume(v.Sound, gain);
                Raylib.SetSoundPan(v.Sound, Pan(pan));
                Raylib.SetSoundPitch(v.Sound, src.Pitch);
                int gen = GenerationOf(src);
                // A new PlayCount means the source was played again, so the sound restarts even if
                // it is still sounding.
                if (gen != v.Generation) { v.Generation = gen; Raylib.PlaySound(v.Sound); }
                else if (!Raylib.IsSoundPlaying(v.Sound))
                {
                    // A raylib Sound does not repeat by itself, so a looping source is started
                    // again here once its sound has ended.
                    if (src.Loop) Raylib.PlaySound(v.Sound);
                    else Raylib.ResumeSound(v.Sound);
                }
            }
            else if (src.IsPaused || src.IsPlaying) Raylib.PauseSound(v.Sound); // its own pause, or the listener's
            else if (Raylib.IsSoundPlaying(v.Sound)) Raylib.StopSound(v.Sound);
        }

        foreach (var shot in audio.OneShots)
        {
            // A filled Voice marks a one-shot that already got its alias in an earlier frame.
            if (shot.Voice != null) continue;
            var s = Raylib.LoadSoundAlias(BaseOf(shot.Clip));
            var (gain, pan) = audio.Spatialize(shot.Source, shot.Origin);
            Raylib.SetSoundVolume(s, gain * shot.Volume);
            Raylib.SetSoundPan(s, Pan(pan));
            Raylib.SetSoundPitch(s, shot.Source.Pitch);
            if (!audio.Paused) Raylib.PlaySound(s);
            shot.Voice = s;
            _shots.Add((shot, s));
        }
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var (shot, s) = _shots[i];
            bool gone = !audio.OneShots.Contains(shot);
            if (audio.Paused) Raylib.PauseSound(s);
            else if (!gone) Raylib.ResumeSound(s);
            // The alias outlives the one-shot's place in the list until its sound ends, so the
            // tail is not cut off.
            if (gone && !Raylib.IsSoundPlaying(s)) { Raylib.UnloadSoundAlias(s); _shots.RemoveAt(i); }
        }
    }

    private static int GenerationOf(AudioSource s) => s.PlayCount;

    public void Dispose()
    {
        if (!_ready) return;
        // Aliases share the sample data of their base sound, so they go before the bases, and the
        // device closes last.
        foreach (var v in _voices.Values) if (v.Valid) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
        foreach (var (_, s) in _shots) Raylib.UnloadSoundAlias(s);
        foreach (var s in _bases.Values) Raylib.UnloadSound(s);
        _voices.Clear(); _shots.Clear(); _bases.Clear();
        Raylib.CloseAudioDevice();
    }
}
