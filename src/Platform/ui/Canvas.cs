using System.Numerics;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.UI;

/// <summary>
/// Root of a screen-overlay UI tree. Layout is done in a 1280 × 720 reference frame that is scaled to the window
/// keeping its aspect: the scale factor is min(width / 1280, height / 720), so the whole reference frame is
/// always visible and the canvas grows in the other direction (a wider window gives a wider canvas, and anchors
/// spread the elements to its edges). The canvas's transform maps reference pixels to screen pixels.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReference = new(1280, 720);

    public Vector2 ReferenceResolution { get; set; } = DefaultReference;

    /// <summary>Canvases draw in ascending sort order (then in creation order); later ones are on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>Reference pixels → screen pixels.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Size in reference pixels (at least the reference resolution in one direction, matching the window's aspect).</summary>
    public Vector2 Size { get; private set; } = DefaultReference;

    protected internal override void OnEnable()
    {
        if (GetComponent<RectTransform>() is { } rt) rt.OwnCanvas = this;
        World.Ui.Register(this);
    }

    protected internal override void OnDisable() => World.Ui.Unregister(this);

    protected internal override void OnDestroy()
    {
        if (GetComponent<RectTransform>() is { } rt && rt.OwnCanvas == this) rt.OwnCanvas = null;
    }

    internal void Fit(int screenWidth, int screenHeight)
    {
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        var r = ReferenceResolution;
        float s = Math.Max(1e-4f, MathF.Min(w / Math.Max(1, r.X), h / Math.Max(1, r.Y)));
        ScaleFactor = s;
        Size = new Vector2(w / s, h / s);
        var t = Transform;
        var rt = GetComponent<RectTransform>();
        var pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
        var pos = new Vector3(w * pivot.X, h * pivot.Y, 0);
        if (t.LocalPosition != pos) t.LocalPosition = pos;
        var scale = new Vector3(s, s, 1);
        if (t.LocalScale != scale) t.LocalScale = scale;
    }
}
