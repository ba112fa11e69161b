using Grimhold.Platform.Core;
using Grimhold.Platform.Render;

namespace Grimhold.Platform.UI;

/// <summary>Image: a sprite or a plain rectangle. Text: one line. Texture: a render texture's picture.</summary>
public enum UiDrawKind { Image, Text, Texture }

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// One thing to draw, in reference pixels of the canvas with the origin at the top-left corner and y down
/// (multiply by <see cref="UiDrawList.Scale"/> for window pixels).
/// </summary>
public readonly record struct UiDrawItem
{
    public UiDrawKind Kind { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float W { get; init; }
    public float H { get; init; }
    public Color Color { get; init; }
    // image
    public Sprite? Sprite { get; init; }
    public ImageType ImageType { get; init; }
    /// <summary>Part of the sprite shown (0–1, v down), narrowed by horizontal and vertical fills.</summary>
    public float U0 { get; init; }
    public float V0 { get; init; }
    public float U1 { get; init; }
    public float V1 { get; init; }
    /// <summary>Radial fill: the visible sector (the rectangle is the whole image).</summary>
    public bool Radial { get; init; }
    public float FillAmount { get; init; }
    public int FillOrigin { get; init; }
    public bool Clockwise { get; init; }
    // text: one line with its top-left corner at (X, Y)
    public string? Text { get; init; }
    public float FontSize { get; init; }
    /// <summary>A dark copy one pixel down-right, for text over busy backgrounds.</summary>
    public bool Shadow { get; init; }
    public UiFont Font { get; init; }
    // texture: the render texture drawn over the rectangle (U0..U1, V0..V1 of it, v down)
    public RenderTexture? Texture { get; init; }
    /// <summary>The element that drew this item (null for the immediate-mode labels).</summary>
    public Grimhold.Platform.Scene.GameObject? Source { get; init; }
}

/// <summary>What the UI draws this frame, in order (later items on top).</summary>
public sealed class UiDrawList
{
    public List<UiDrawItem> Items { get; } = new();
    /// <summary>Reference pixels → window pixels.</summary>
    public float Scale { get; internal set; } = 1f;

    internal void Clear() => Items.Clear();
}
