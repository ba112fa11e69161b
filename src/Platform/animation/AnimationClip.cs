using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Animations;

/// <summary>What a clip does when its time runs past its length.</summary>
public enum WrapMode
{
    /// <summary>Plays to the end, holds the last frame and stops.</summary>
    Once,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
    /// <summary>Runs forwards and backwards in turn.</summary>
    PingPong,
    /// <summary>Holds the last frame and keeps playing.</summary>
    ClampForever,
}

/// <summary>The local transform value that a curve drives.</summary>
public enum AnimatedProperty { LocalPosition, LocalRotation, LocalScale }

public enum CurveInterpolation
{
    Linear,
    /// <summary>Eases in and out of every key (smoothstep between neighbours).</summary>
    Smooth,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>A key: time in seconds and a value (xyz for positions and scales, xyzw for rotations).</summary>
public readonly record struct Keyframe(float Time, Vector4 Value);

/// <summary>Keys of one property of one object, addressed by its path from the animated root ("arm/hand"; "" is the root).</summary>
public sealed class TransformCurve
{
    private readonly Keyframe[] _keys;

    public TransformCurve(string path, AnimatedProperty property, IEnumerable<Keyframe> keys, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        Path = path ?? "";
        Property = property;
        Interpolation = interpolation;
        _keys = keys.OrderBy(k => k.Time).ToArray();
        if (_keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        foreach (var k in _keys)
            if (!float.IsFinite(k.Time) || k.Time < 0) throw new ArgumentException($"Key time {k.Time} is not a time within a clip.", nameof(keys));
        if (property == AnimatedProperty.LocalRotation)
        {
            // Normalise and keep neighbours in one hemisphere so every segment turns the short way.
            for (int i = 0; i < _keys.Length; i++)
            {
                var q = Quaternion.Normalize(AsQuaternion(_keys[i].Value));
                if (i > 0 && Quaternion.Dot(q, AsQuaternion(_keys[i - 1].Value)) < 0) q = -q;
                _keys[i] = _keys[i] with { Value = new Vector4(q.X, q.Y, q.Z, q.W) };
            }
        }
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public CurveInterpolation Interpolation { get; }
    public IReadOnlyList<Keyframe> Keys => _keys;
    public float Duration => _keys[^1].Time;

    /// <summary>The value at <paramref name="time"/> seconds (clamped to the first and last key).</summary>
    public Vector4 Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int hi = 1;
        if (keys.Length > 8)
        {
            int lo = 0, top = keys.Length - 1;
            while (top - lo > 1) { int mid = (lo + top) >> 1; if (keys[mid].Time <= time) lo = mid; else top = mid; }
            hi = top;
        }
        else while (keys[hi].Time <= time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        float span = b.Time - a.Time;
        float t = span > 0 ? (time - a.Time) / span : 1f;
        t = Interpolation switch
        {
            CurveInterpolation.Step => 0f,
            CurveInterpolation.Smooth => t * t * (3f - 2f * t),
            _ => t,
        };
        return PoseMath.Blend(Property, a.Value, b.Value, t);
    }

    internal static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

/// <summary>
/// A named animation asset: keyframed local position, rotation and scale curves of the animated root and its
/// descendants. Clips are shared between every object that plays them; they hold no playback state.
/// Build them in code: <c>new AnimationClip("open", WrapMode.Once).Rotation("lid", (0, Vector3.Zero), (0.5f, new(-100, 0, 0)))</c>.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<TransformCurve> _curves = new();
    private float? _length;

    public AnimationClip(string name, WrapMode wrapMode = WrapMode.Once, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        Name = name ?? "";
        WrapMode = wrapMode;
        Interpolation = interpolation;
    }

    public string Name { get; }
    public WrapMode WrapMode { get; set; }
    /// <summary>Interpolation of the curves added from now on.</summary>
    public CurveInterpolation Interpolation { get; set; }
    public IReadOnlyList<TransformCurve> Curves => _curves;

    /// <summary>Bumped by every change of the curves, so a player can tell a pose it sampled still holds.</summary>
    internal int Version { get; private set; }

    /// <summary>Seconds; by default the time of the last key of any curve.</summary>
    public float Length
    {
        get
        {
            if (_length is float set) return set;
            float len = 0f;
            for (int i = 0; i < _curves.Count; i++) len = MathF.Max(len, _curves[i].Duration);
            return len;
        }
        set => _length = float.IsFinite(value) && value >= 0 ? value : null;
    }

    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Adds (or replaces) the curve of that path and property.</summary>
    public AnimationClip AddCurve(TransformCurve curve)
    {
        _curves.RemoveAll(c => c.Path == curve.Path && c.Property == curve.Property);
        _curves.Add(curve);
        Version++;
        return this;
    }

    public AnimationClip Position(string path, params (float time, Vector3 value)[] keys) =>
        AddCurve(new TransformCurve(path, AnimatedProperty.LocalPosition, keys.Select(k => new Keyframe(k.time, new Vector4(k.value, 0))), Interpolation));

    public AnimationClip Scale(string path, params (float time, Vector3 value)[] keys) =>
        AddCurve(new TransformCurve(path, AnimatedProperty.LocalScale, keys.Select(k => new Keyframe(k.time, new Vector4(k.value, 0))), Interpolation));

    public AnimationClip Rotation(string path, params (float time, Quaternion value)[] keys) =>
        AddCurve(new TransformCurve(path, AnimatedProperty.LocalRotation, keys.Select(k => new Keyframe(k.time, new Vector4(k.value.X, k.value.Y, k.value.Z, k.value.W))), Interpolation));

    /// <summary>Rotation keys as Euler angles in degrees (Z, then X, then Y). Keys more than 180° apart need a key between them.</summary>
    public AnimationClip Rotation(string path, params (float time, Vector3 eulerDegrees)[] keys) =>
        Rotation(path, keys.Select(k => (k.time, Mathx.Euler(k.eulerDegrees))).ToArray());

    /// <summary>Clip time for a play time, following the clip's wrap mode.</summary>
    public float WrapTime(double time) => WrapTime(time, Length, WrapMode);

    /// <summary>Clip time within [0, <paramref name="length"/>] for a play time under <paramref name="mode"/>.</summary>
    public static float WrapTime(double time, float length, WrapMode mode)
    {
        if (length <= 0) return 0f;
        switch (mode)
        {
            case WrapMode.Loop:
            {
                double r = time % length;
                if (r < 0) r += length;
                return (float)r;
            }
            case WrapMode.PingPong:
            {
                double r = time % (2.0 * length);
                if (r < 0) r += 2.0 * length;
                return (float)(r <= length ? r : 2.0 * length - r);
            }
            default:
                return (float)Math.Clamp(time, 0.0, length);
        }
    }

    /// <summary>Writes every curve's value at clip time <paramref name="time"/> onto the objects below <paramref name="root"/>.</summary>
    public void SampleAnimation(Transform root, float time)
    {
        foreach (var c in _curves)
        {
            var t = string.IsNullOrEmpty(c.Path) ? root : root.Find(c.Path);
            if (t != null) PoseMath.Write(t, c.Property, c.Evaluate(time));
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {WrapMode})";
}
