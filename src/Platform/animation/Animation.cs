using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Animations;

/// <summary>Playback of one clip inside an <see cref="Animation"/> player.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    /// <summary>Playback speed; negative runs the clip backwards, 0 holds it where it is (still playing).</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Play time in seconds (may run past the length for looping clips).</summary>
    public double Time { get; set; }
    public WrapMode WrapMode { get; set; }
    public float Length => Clip.Length;
    public bool IsPlaying { get; internal set; }

    public float NormalizedTime
    {
        get => Length > 0 ? (float)(Time / Length) : 1f;
        set => Time = value * (double)Length;
    }
}

/// <summary>
/// Clip player: named clips, one playing at a time, sampled every Update in scaled time. <see cref="Play()"/> of a
/// clip that is already playing does not rewind it; <see cref="Stop()"/> rewinds. A once clip ends on its last
/// frame and stops; the objects keep the last pose written. Clips are shared assets; playback state is per copy.
/// </summary>
public sealed class Animation : Component
{
    private List<AnimationClip> _clips = new();
    private AnimationClip? _clip;
    private float _speed = 1f;

    /// <summary>Plays the default clip when the component starts.</summary>
    public bool PlayAutomatically;

    [NonCloned] private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    [NonCloned] private readonly BindingCache _bindings = new();

    /// <summary>The default clip: what <see cref="Play()"/> plays. Setting a clip the player lacks adds it.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            if (value != null && GetClip(value.Name) != value) AddClip(value);
            _clip = value;
        }
    }

    /// <summary>Multiplies the speed of every clip.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 1f;
    }

    public IReadOnlyList<AnimationClip> Clips => _clips;
    public int ClipCount => _clips.Count;

    /// <summary>Adds a clip under its own name (replacing a clip of that name). The first clip added becomes the default.</summary>
    public Animation AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int i = _clips.FindIndex(c => c.Name == clip.Name);
        if (i >= 0)
        {
            if (_clip == _clips[i]) _clip = clip;
            _clips[i] = clip;
            _states.Remove(clip.Name);
        }
        else _clips.Add(clip);
        _clip ??= clip;
        return this;
    }

    public void AddClips(params AnimationClip[] clips) { foreach (var c in clips) AddClip(c); }

    public void RemoveClip(string name)
    {
        _clips.RemoveAll(c => c.Name == name);
        _states.Remove(name);
        if (_clip?.Name == name) _clip = _clips.FirstOrDefault();
    }

    public AnimationClip? GetClip(string name) => _clips.Find(c => c.Name == name);

    /// <summary>Playback state of the named clip, or null when the player has no such clip.</summary>
    public AnimationState? this[string name] => StateOf(name);

    private AnimationState? StateOf(string name)
    {
        if (_states.TryGetValue(name, out var s)) return s;
        var clip = GetClip(name);
        if (clip == null) return null;
        s = new AnimationState(name, clip);
        _states[name] = s;
        return s;
    }

    /// <summary>Whether any clip is playing.</summary>
    public bool IsPlaying() { foreach (var s in _states.Values) if (s.IsPlaying) return true; return false; }
    public bool IsPlaying(string name) => _states.TryGetValue(name, out var s) && s.IsPlaying;

    /// <summary>Plays the default clip.</summary>
    public bool Play() => _clip != null && Play(_clip.Name);

    /// <summary>Stops every other clip and plays <paramref name="name"/>, from its start unless it is already playing. False if there is no such clip.</summary>
    public bool Play(string name)
    {
        var s = StateOf(name);
        if (s == null) return false;
        foreach (var other in _states.Values)
            if (other != s && other.IsPlaying) { other.IsPlaying = false; other.Time = 0; }
        if (!s.IsPlaying)
        {
            s.Time = s.Speed * _speed < 0 ? s.Length : 0;
            s.IsPlaying = true;
        }
        return true;
    }

    /// <summary>Stops every clip and rewinds it. The objects keep their current pose.</summary>
    public void Stop()
    {
        foreach (var s in _states.Values) { s.IsPlaying = false; s.Time = 0; }
    }

    public void Stop(string name)
    {
        if (_states.TryGetValue(name, out var s)) { s.IsPlaying = false; s.Time = 0; }
    }

    public void Rewind()
    {
        foreach (var s in _states.Values) s.Time = 0;
    }

    /// <summary>Writes the pose of every playing clip now, without advancing time.</summary>
    public void Sample()
    {
        foreach (var s in _states.Values)
            if (s.IsPlaying) Apply(s, WrapTimeFor(s));
    }

    protected internal override void Start()
    {
        if (PlayAutomatically) Play();
    }

    protected internal override void Update() => Advance(World.Time.DeltaTime);

    /// <summary>Moves every playing clip on by <paramref name="deltaSeconds"/> (already scaled) and writes its pose.</summary>
    internal void Advance(float deltaSeconds)
    {
        if (_states.Count == 0) return;
        foreach (var s in _states.Values)
        {
            if (!s.IsPlaying) continue;
            float rate = s.Speed * _speed;
            s.Time += deltaSeconds * (double)rate;
            double len = s.Length;
            if (s.WrapMode == WrapMode.Once && ((rate > 0 && s.Time >= len) || (rate < 0 && s.Time <= 0) || len <= 0))
            {
                // End on the exact last (or, backwards, first) frame, then stop.
                Apply(s, rate < 0 ? 0f : (float)len);
                s.IsPlaying = false;
                s.Time = 0;
                continue;
            }
            Apply(s, WrapTimeFor(s));
        }
    }

    private static float WrapTimeFor(AnimationState s) => AnimationClip.WrapTime(s.Time, s.Length, s.WrapMode);

    private void Apply(AnimationState s, float clipTime)
    {
        var root = Transform;
        var curves = s.Clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var t = _bindings.Resolve(root, c.Path);
            if (t != null) PoseMath.Write(t, c.Property, c.Evaluate(clipTime));
        }
    }
}
