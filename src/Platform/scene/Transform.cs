using System.Numerics;
using Grimhold.Platform.Core;

namespace Grimhold.Platform.Scene;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of a game object within the parent–child tree.
/// Axis conventions: +X right, +Y up, +Z forward; rotations are quaternions, Euler angles in degrees read back in [0, 360).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> _children = new();
    // World matrix cache. Invariant: a dirty transform has only dirty descendants, because a matrix is
    // recomputed top-down (parent first), so a change can stop walking at the first node already dirty.
    private bool _dirty = true;
    private Matrix4x4 _cachedWorld;
    private Quaternion _cachedRotation = Quaternion.Identity;
    private Vector3 _cachedLossyScale = Vector3.One;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public string Name => GameObject.Name;
    public Transform? Parent => _parent;
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    public Transform GetChild(int index) => _children[index];

    // Setting the value a transform already holds changes nothing and is not a change: the transform version and
    // the stamps stay, so systems that resync what moved (physics, triggers) skip it.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition == value) return; _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (_localRotation == q) return;
            _localRotation = q;
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale == value) return; _localScale = value; Touch(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorldMatrix);
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent == null) return _localRotation;
            if (_dirty) Refresh();
            return _cachedRotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_parent == null) return _localScale;
            if (_dirty) Refresh();
            return _cachedLossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>World matrix (System.Numerics row-vector convention: v * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty) Refresh();
            return _cachedWorld;
        }
    }

    // Recomputes the world matrix, rotation and scale together (parent first), so one dirty flag covers all three
    // and a deep chain is worked out once per change instead of once per read.
    private void Refresh()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _cachedWorld = local;
            _cachedRotation = _localRotation;
            _cachedLossyScale = _localScale;
        }
        else
        {
            var p = _parent;
            if (p._dirty) p.Refresh();
            _cachedWorld = local * p._cachedWorld;
            _cachedRotation = Quaternion.Normalize(p._cachedRotation * _localRotation);
            _cachedLossyScale = p._cachedLossyScale * _localScale;
        }
        _dirty = false;
    }

    // The world's transform version when this transform itself last changed. A change of an ancestor shows in
    // the ancestor's stamp, so "moved since" walks up the chain (see ChangedSince).
    private long _touchedAt;
    // The version when something under this transform (not itself) was last set or re-parented: a system can ask
    // whether anything below changed without visiting it (see ChangedWithin). Setting a transform stamps its
    // ancestors on the way up, a short walk.
    private long _belowTouchedAt;

    /// <summary>Told each time this transform is marked changed (the physics keeps a list of what moved so).</summary>
    internal ITransformWatcher? Watcher;
    internal bool WatchQueued; // the watcher's own mark: already on its list

    /// <summary>
    /// Whether this transform's world pose or scale may have changed after the world's transform version was
    /// <paramref name="version"/>: it or an ancestor was set since. Lets a system resync only what moved.
    /// </summary>
    internal bool ChangedSince(long version)
    {
        for (var t = this; t != null; t = t._parent) if (t._touchedAt > version) return true;
        return false;
    }

    /// <summary>
    /// Whether this transform or one between it and <paramref name="ancestor"/> (not the ancestor itself) was set
    /// after <paramref name="version"/>: its pose relative to the ancestor may have changed. True when the ancestor is
    /// not above it.
    /// </summary>
    internal bool ChangedWithin(long version) => _belowTouchedAt > version;

    internal bool ChangedBelow(Transform ancestor, long version)
    {
        for (var t = this; t != null; t = t._parent)
        {
            if (t == ancestor) return false;
            if (t._touchedAt > version) return true;
        }
        return true;
    }

    // Only the transform set is stamped: a descendant's "moved since" finds the stamp on its way up, so the walk
    // down just marks the cached world poses stale.
    private void Touch()
    {
        _touchedAt = ++GameObject.World.TransformVersion;
        StampAncestors(_touchedAt);
        MarkDirty();
    }

    private void StampAncestors(long version)
    {
        for (var p = _parent; p != null; p = p._parent) p._belowTouchedAt = version;
    }

    private void MarkDirty()
    {
        Watcher?.Touched(this); // the physics hears of a collider moved by its parent as of one set itself
        if (_dirty) return;
        _dirty = true;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void ForceTouch()
    {
        _touchedAt = ++GameObject.World.TransformVersion;
        StampAncestors(_touchedAt);
        ForceDirty();
    }

    private void ForceDirty()
    {
        Watcher?.Touched(this);
        _dirty = true;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].ForceDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Rotate by Euler angles, about the object's own axes (Self) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Mathx.Euler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;
    }

    public void LookAt(Vector3 worldTarget, Vector3? worldUp = null)
    {
        var d = worldTarget - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = Mathx.LookRotation(d, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Re-parent; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        if (parent != null && parent.GameObject.World != GameObject.World)
            throw new InvalidOperationException("Parent belongs to another world.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        bool wasActive = GameObject.ActiveInHierarchy;
        StampAncestors(++GameObject.World.TransformVersion); // what it leaves hears that something under it changed
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        GameObject.World.HierarchyVersion++;
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        ForceTouch();
        GameObject.OnParentChanged(wasActive);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>Finds a descendant by name or by a "child/grandchild" path (active or not).</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            if (cur == null) return null;
            Transform? next = null;
            foreach (var c in cur._children) if (c.Name == part) { next = c; break; }
            cur = next;
        }
        return cur;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.World.RootIndexOf(GameObject);
    public void SetAsLastSibling() { if (_parent != null) { _parent._children.Remove(this); _parent._children.Add(this); } }
    public void SetAsFirstSibling() { if (_parent != null) { _parent._children.Remove(this); _parent._children.Insert(0, this); } }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Path from the root, "Canvas/Panel/Button4".</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        Touch();
    }

    /// <summary>Links a freshly built copy under a parent without any side effects (used while cloning).</summary>
    internal void AttachUnder(Transform parent)
    {
        _parent = parent;
        GameObject.World.HierarchyVersion++;
        parent._children.Add(this);
        ForceTouch();
    }

    internal void DetachFromParentSilently()
    {
        GameObject.World.HierarchyVersion++;
        StampAncestors(++GameObject.World.TransformVersion);
        _parent?._children.Remove(this);
        _parent = null;
    }
}

/// <summary>
/// Hears of changed transforms. A transform whose world pose goes stale is told once (its children with it); it is
/// told again after its pose has been read, so a watcher that reads what it was told misses no move.
/// </summary>
internal interface ITransformWatcher
{
    void Touched(Transform t);
}
