using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Audio;

/// <summary>A fire-and-forget sound started by <see cref="AudioSource.PlayOneShot"/>.</summary>
public sealed class OneShot
{
    internal OneShot(AudioSource source, AudioClip clip, float volume) { Source = source; Clip = clip; Volume = volume; }
    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public float Volume { get; }
    public double Position { get; internal set; }
    public Vector3 Origin { get; internal set; }
    /// <summary>A backend's handle for its voice (not copied, not read by the game).</summary>
    public object? Voice { get; set; }
}

/// <summary>
/// The sounds of one world: the sources, the listener with its global pause and volume, and the game's
/// synthesized clips. Playback advances in unscaled game time each step (paused while the listener is paused).
/// A desktop backend reads the state after the step and plays it; without one the state is all there is.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    private readonly List<AudioSource> _sources = new();
    // the sources started since they were last found silent: a step advances these, not every source in the world
    private readonly List<AudioSource> _sounding = new();
    private readonly List<OneShot> _oneShots = new();
    private float _volume = 1f;

    internal AudioSystem(World world) { World = world; }

    public World World { get; }

    // every enabled listener in the order they were enabled: the newest hears, and when it goes the one
    // before it takes over (a joining player's copy brings a listener its machine strips at once)
    private readonly List<AudioListener> _listeners = new();

    /// <summary>The listener that hears: the most recently enabled one still enabled.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    internal void AddListener(AudioListener l) { _listeners.Remove(l); _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>Global pause: every source holds its place and nothing is heard.</summary>
    public bool Paused { get; set; }

    /// <summary>Master volume 0–1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume; }

    private float _music = 1f, _effects = 1f;
    /// <summary>Loudness 0–1 of the sources marked as music, and of every other source (under the master volume).</summary>
    public float MusicVolume { get => _music; set => _music = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _music; }
    public float EffectsVolume { get => _effects; set => _effects = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _effects; }

    public IReadOnlyList<AudioSource> Sources => _sources;
    public IReadOnlyList<OneShot> OneShots => _oneShots;

    /// <summary>The game's synthesized clips by name (made once per process, shared and immutable).</summary>
    public AudioClip Clip(string name) => SynthLibrary.Get(name);

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    internal void NoteSounding(AudioSource s)
    {
        if (s.Sounding) return;
        s.Sounding = true;
        _sounding.Add(s);
    }

    internal void StartOneShot(AudioSource source, AudioClip clip, float volume)
    {
        _oneShots.Add(new OneShot(source, clip, Math.Clamp(volume, 0f, 1f)) { Origin = source.Transform.Position });
    }

    /// <summary>Where the listener is (origin when there is none).</summary>
    public Vector3 ListenerPosition => Listener is { IsActiveAndEnabled: true } l ? l.Transform.Position : Vector3.Zero;
    public Quaternion ListenerRotation => Listener is { IsActiveAndEnabled: true } l ? l.Transform.Rotation : Quaternion.Identity;

    /// <summary>
    /// Loudness 0–1 and stereo pan (−1 left … 1 right) of a sound at <paramref name="position"/> for the listener:
    /// inverse-distance roll-off from the source's minimum distance, reaching silence at its maximum.
    /// </summary>
    public (float gain, float pan) Spatialize(AudioSource s, Vector3 position)
    {
        float gain = Volume * (s.IsMusic ? _music : _effects) * s.Volume * (s.Mute ? 0 : 1);
        float blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        if (blend <= 0 || gain <= 0) return (gain, 0);
        var rel = position - ListenerPosition;
        float d = rel.Length();
        float min = Math.Max(0.01f, s.MinDistance), max = Math.Max(min + 0.01f, s.MaxDistance);
        float att = d <= min ? 1f : min / d;
        if (d >= max) att = 0;
        else if (d > min) att *= 1 - (d - min) / (max - min) * 0.5f; // fade the tail so it ends at max
        float pan = 0;
        if (d > 1e-4f)
        {
            var local = Vector3.Transform(rel / d, Quaternion.Inverse(ListenerRotation));
            pan = Math.Clamp(local.X, -1f, 1f);
        }
        return (gain * (1 - blend + blend * att), pan * blend);
    }

    int IWorldSystem.StepOrder => SystemOrder.Audio;

    public void OnStep(StepPhase phase)
    {
        if (phase != StepPhase.AfterDestroy) return;
        if (Paused) return;
        double dt = World.Time.UnscaledDeltaTime;
        // advancing runs no callback, so the list cannot change meanwhile; a source found stopped, finished or
        // gone leaves it (the order of the rest does not matter)
        var sounding = _sounding;
        for (int i = sounding.Count - 1; i >= 0; i--)
        {
            var s = sounding[i];
            if (s.Playing && s.IsAlive)
            {
                s.Advance(dt);
                if (s.Playing) continue;
            }
            s.Sounding = false;
            sounding[i] = sounding[^1];
            sounding.RemoveAt(sounding.Count - 1);
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var o = _oneShots[i];
            o.Position += dt * o.Source.Pitch;
            if (o.Position >= o.Clip.Length || !o.Source.IsAlive) _oneShots.RemoveAt(i);
        }
    }
}
