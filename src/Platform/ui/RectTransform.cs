using System.Numerics;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.UI;

/// <summary>
/// Layout of a UI element in its parent's rectangle, in reference pixels (y up): anchors (fractions of the
/// parent's rectangle), pivot (fraction of the own rectangle), anchored position (pivot relative to the anchor
/// point) and size delta (size, plus the anchor span when the anchors are apart). The element's
/// <see cref="Transform"/> carries the result: its local position is the pivot relative to the parent's
/// pivot, so a UI element's world position is its pivot in screen pixels. Moving the transform directly is
/// taken over as a new anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchored, _sizeDelta = new(100, 100);
    private Vector2 _lastLocal;
    private bool _synced;
    // lookups cached for layout speed: the canvas on this object (set by the canvas) and the parent's rect
    [NonCloned] internal Canvas? OwnCanvas;
    [NonCloned] private Transform? _parentFor;
    [NonCloned] private RectTransform? _parentRect;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Sync(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Sync(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Sync(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Sync(); } }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchored; }
        set { Sync(); _anchored = value; Apply(); }
    }

    /// <summary>Both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { _anchorMin = min; _anchorMax = max; Sync(); }

    /// <summary>Size in reference pixels (the canvas's own size for a canvas).</summary>
    public Vector2 Size
    {
        get
        {
            if (OwnCanvas is { IsDestroyed: false } canvas) return canvas.Size;
            return ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>Own rectangle relative to the pivot, in local units: (x, y) of the lower-left corner and the size.</summary>
    public (Vector2 min, Vector2 size) LocalRect
    {
        get { var s = Size; return (-_pivot * s, s); }
    }

    /// <summary>Screen rectangle in pixels (lower-left corner and size, y up).</summary>
    public (Vector2 min, Vector2 size) ScreenRect
    {
        get
        {
            var (min, size) = LocalRect;
            var a = Transform.TransformPoint(new Vector3(min, 0));
            var b = Transform.TransformPoint(new Vector3(min + size, 0));
            var lo = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
            var hi = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            return (lo, hi - lo);
        }
    }

    public bool ContainsScreenPoint(Vector2 p)
    {
        var (min, size) = ScreenRect;
        return p.X >= min.X && p.Y >= min.Y && p.X <= min.X + size.X && p.Y <= min.Y + size.Y;
    }

    private RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            if (p != _parentFor || (_parentRect != null && _parentRect.IsDestroyed) || (p != null && _parentRect == null))
            {
                _parentFor = p;
                _parentRect = p?.GameObject.GetComponent<RectTransform>();
            }
            return _parentRect;
        }
    }

    private Vector2 ParentSize() => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>The anchor reference point relative to the parent's pivot.</summary>
    private Vector2 AnchorOffset()
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        var ps = parent.Size;
        var anchorPoint = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return ps * (anchorPoint - parent._pivot);
    }

    /// <summary>Brings anchored position and transform into agreement (adopting a direct move of the transform).</summary>
    internal void Sync()
    {
        if (GameObjectOrNull == null || OwnCanvas != null) return;
        var lp = Transform.LocalPosition;
        if (_synced && (lp.X != _lastLocal.X || lp.Y != _lastLocal.Y))
            _anchored = new Vector2(lp.X, lp.Y) - AnchorOffset();
        Apply();
    }

    private void Apply()
    {
        if (GameObjectOrNull == null || OwnCanvas != null) return;
        var want = AnchorOffset() + _anchored;
        var lp = Transform.LocalPosition;
        if (lp.X != want.X || lp.Y != want.Y) Transform.LocalPosition = new Vector3(want, lp.Z);
        _lastLocal = want;
        _synced = true;
    }

    protected internal override void Awake()
    {
        OwnCanvas ??= GetComponent<Canvas>();
        Sync();
    }

    // ---- presets ----

    /// <summary>Anchors and pivot at one point of the parent (0–1 each), placed at <paramref name="position"/> from it with <paramref name="size"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchored = position;
        Apply();
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> pixels on every side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-2 * inset, -2 * inset);
        _anchored = Vector2.Zero;
        Apply();
        return this;
    }
}
