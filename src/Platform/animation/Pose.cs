using System.Numerics;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Animations;

internal readonly record struct BindingKey(Transform Transform, AnimatedProperty Property);

/// <summary>Reading, writing and blending of animated transform values.</summary>
internal static class PoseMath
{
    public static Vector4 Read(Transform t, AnimatedProperty p) => p switch
    {
        AnimatedProperty.LocalPosition => new Vector4(t.LocalPosition, 0),
        AnimatedProperty.LocalScale => new Vector4(t.LocalScale, 0),
        _ => new Vector4(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W),
    };

    public static void Write(Transform t, AnimatedProperty p, Vector4 v)
    {
        switch (p)
        {
            case AnimatedProperty.LocalPosition: t.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case AnimatedProperty.LocalScale: t.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            default: t.LocalRotation = TransformCurve.AsQuaternion(v); break;
        }
    }

    /// <summary>From <paramref name="a"/> (weight 0) to <paramref name="b"/> (weight 1): lerp, or slerp for rotations.</summary>
    public static Vector4 Blend(AnimatedProperty p, Vector4 a, Vector4 b, float w)
    {
        if (w <= 0f) return a;
        if (w >= 1f) return b;
        if (p != AnimatedProperty.LocalRotation) return Vector4.Lerp(a, b, w);
        var q = Quaternion.Slerp(TransformCurve.AsQuaternion(a), TransformCurve.AsQuaternion(b), w);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}

/// <summary>
/// Values for a set of an animator's channels, in the order they were first set since the last clear. Clearing
/// is a new generation, not a wipe, so a frame's pose is built without allocating or hashing.
/// </summary>
internal sealed class ChannelPose
{
    private Vector4[] _values = Array.Empty<Vector4>();
    private int[] _stamp = Array.Empty<int>();
    private int[] _order = Array.Empty<int>();
    private int _count;
    private int _generation = 1;

    public int Count => _count;
    public int ChannelAt(int i) => _order[i];
    public Vector4 Get(int channel) => _values[channel];

    public void Clear(int channels)
    {
        _count = 0;
        if (++_generation == int.MaxValue) { Array.Clear(_stamp); _generation = 1; }
        if (_values.Length < channels) Grow(channels);
    }

    public void Set(int channel, Vector4 v)
    {
        if (channel >= _values.Length) Grow(channel + 1);
        if (_stamp[channel] != _generation)
        {
            _stamp[channel] = _generation;
            _order[_count++] = channel;
        }
        _values[channel] = v;
    }

    public bool TryGet(int channel, out Vector4 v)
    {
        if (channel < _values.Length && _stamp[channel] == _generation) { v = _values[channel]; return true; }
        v = default;
        return false;
    }

    private void Grow(int atLeast)
    {
        int n = Math.Max(atLeast, Math.Max(8, _values.Length * 2));
        Array.Resize(ref _values, n);
        Array.Resize(ref _stamp, n);
        Array.Resize(ref _order, n);
    }
}

/// <summary>
/// Finds the objects a clip's paths name below one animated root, and remembers them. A path that finds
/// nothing is looked up again after a short while, so limbs added later are picked up.
/// </summary>
internal sealed class BindingCache
{
    private const int RetryFrames = 30;
    private readonly Dictionary<string, (Transform? t, long retry)> _found = new(StringComparer.Ordinal);

    public Transform? Resolve(Transform root, string path)
    {
        if (path.Length == 0) return root;
        long frame = root.GameObject.World.Time.FrameCount;
        if (_found.TryGetValue(path, out var e))
        {
            if (e.t != null && !e.t.GameObject.IsDestroyed && e.t.IsChildOf(root)) return e.t;
            if (e.t == null && frame < e.retry) return null;
        }
        var t = root.Find(path);
        _found[path] = (t, frame + RetryFrames);
        return t;
    }

    public void Clear() => _found.Clear();
}
