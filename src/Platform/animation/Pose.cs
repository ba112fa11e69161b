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

/// <summary>Values for a set of bindings, in insertion order, reusable from frame to frame without allocating.</summary>
internal sealed class Pose
{
    private readonly Dictionary<BindingKey, int> _index = new();
    private readonly List<BindingKey> _keys = new();
    private readonly List<Vector4> _values = new();

    public int Count => _keys.Count;
    public BindingKey KeyAt(int i) => _keys[i];
    public Vector4 ValueAt(int i) => _values[i];
    public void SetAt(int i, Vector4 v) => _values[i] = v;

    public void Set(BindingKey key, Vector4 v)
    {
        if (_index.TryGetValue(key, out int i)) _values[i] = v;
        else { _index[key] = _keys.Count; _keys.Add(key); _values.Add(v); }
    }

    public bool TryGet(BindingKey key, out Vector4 v)
    {
        if (_index.TryGetValue(key, out int i)) { v = _values[i]; return true; }
        v = default;
        return false;
    }

    public void Clear() { _index.Clear(); _keys.Clear(); _values.Clear(); }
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
