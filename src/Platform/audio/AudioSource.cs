using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Audio;

/// <summary>
/// Plays a clip at its object's position. Playback state (playing, paused, position) is kept in game time by the
/// world's audio system, so it is the same with or without a sound device. <see cref="SpatialBlend"/> 0 is
/// flat (music, UI), 1 is fully 3D (attenuated with distance from the listener between <see cref="MinDistance"/>
/// and <see cref="MaxDistance"/>).
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f, _pitch = 1f;

    public AudioClip? Clip { get; set; }
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume; }
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : _pitch; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }
    /// <summary>Music: follows the listener's music volume rather than the effects volume.</summary>
    public bool IsMusic { get; set; }
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 40f;

    [NonCloned] internal double Position;
    [NonCloned] internal bool Playing;
    [NonCloned] internal bool Paused;
    /// <summary>Bumped on every Play so a backend can restart its voice.</summary>
    [NonCloned] internal int PlayGeneration;
    /// <summary>On its audio system's list of sources to advance.</summary>
    [NonCloned] internal bool Sounding;

    /// <summary>Counts calls to <see cref="Play"/>, so a sound backend notices a restart.</summary>
    public int PlayCount => PlayGeneration;

    /// <summary>Started and not yet finished, stopped or paused (a global listener pause keeps it true), in game time.</summary>
    public bool IsPlaying => Playing && !Paused;
    /// <summary>Stopped by <see cref="Pause"/> and waiting for <see cref="UnPause"/>.</summary>
    public bool IsPaused => Playing && Paused;
    /// <summary>Seconds into the clip.</summary>
    public float Time => (float)Position;

    protected internal override void OnEnable()
    {
        World.Audio.Register(this);
        if (PlayOnAwake && Clip != null && !Playing) Play();
    }

    protected internal override void OnDisable()
    {
        Playing = false;
        Paused = false;
        World.Audio.Unregister(this);
    }

    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        Position = 0;
        Playing = true;
        Paused = false;
        PlayGeneration++;
        World.Audio.NoteSounding(this);
    }

    public void Stop() { Playing = false; Paused = false; Position = 0; }
    public void Pause() { if (Playing) Paused = true; }
    public void UnPause() { Paused = false; }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, at this source's settings.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        World.Audio.StartOneShot(this, clip, volumeScale);
    }

    internal void Advance(double dt)
    {
        if (!Playing || Paused || Clip == null) return;
        Position += dt * _pitch;
        double len = Clip.Length;
        if (Position < len) return;
        if (Loop && len > 0) Position %= len;
        else { Playing = false; Position = 0; }
    }
}

/// <summary>The ears of the world, usually on the camera: 3D sources are heard relative to its object.</summary>
public sealed class AudioListener : Component
{
    /// <summary>The world's global pause (<see cref="AudioSystem.Paused"/>).</summary>
    public bool Pause { get => World.Audio.Paused; set => World.Audio.Paused = value; }
    /// <summary>The world's master volume (<see cref="AudioSystem.Volume"/>).</summary>
    public float Volume { get => World.Audio.Volume; set => World.Audio.Volume = value; }

    protected internal override void OnEnable() => World.Audio.AddListener(this);
    protected internal override void OnDisable() => World.Audio.RemoveListener(this);
}
