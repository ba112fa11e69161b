using Grimhold.Platform.Core;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.UI;

/// <summary>Something the UI draws and that pointer rays can hit.</summary>
public interface IUiDrawable
{
    bool RaycastTarget { get; }
    void Draw(UiDrawContext ctx);
}

/// <summary>Base of UI images and texts: colour, raycast-target flag, and the tint of a button that owns it.</summary>
public abstract class Graphic : Component, IUiDrawable
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Pointer rays stop at this graphic (and its object and parents get the events).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Not drawn, but still hit by pointer rays (a control kept in place while it is out of sight).</summary>
    public bool Invisible { get; set; }

    [NonCloned] internal Selectable? TintedBy;

    public RectTransform? Rect => GetComponent<RectTransform>();

    /// <summary>Colour with the owning button's state tint applied.</summary>
    public Color EffectiveColor => Invisible ? Color.Clear : TintedBy is { IsActiveAndEnabled: true } s ? Color * s.CurrentTint : Color;

    public abstract void Draw(UiDrawContext ctx);
}

/// <summary>A sprite (or a plain rectangle) tinted by a colour, optionally filled partly (bars, radial timers).</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    /// <summary>Name of a sprite in the world's sprite library; null or unknown draws a plain rectangle.</summary>
    public string? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>Visible part 0–1 when <see cref="Type"/> is Filled.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fill;
    }

    public override void Draw(UiDrawContext ctx)
    {
        var rt = Rect;
        if (rt == null) return;
        var color = EffectiveColor;
        if (color.A <= 0) return;
        var (x, y, w, h) = ctx.ToDraw(rt);
        var sprite = ctx.Sprites.Get(Sprite);
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        bool radial = false;
        if (Type == ImageType.Filled)
        {
            if (_fill <= 0) return;
            switch (FillMethod)
            {
                case FillMethod.Horizontal:
                    if (FillOrigin == 1) { float nx = x + w * (1 - _fill); u0 = 1 - _fill; w *= _fill; x = nx; }
                    else { u1 = _fill; w *= _fill; }
                    break;
                case FillMethod.Vertical:
                    // y grows downwards here: origin 0 (bottom) keeps the lower part
                    if (FillOrigin == 1) { v1 = _fill; h *= _fill; }
                    else { float ny = y + h * (1 - _fill); v0 = 1 - _fill; h *= _fill; y = ny; }
                    break;
                case FillMethod.Radial360:
                    radial = true;
                    break;
            }
        }
        ctx.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Image, X = x, Y = y, W = w, H = h, Color = color, Sprite = sprite,
            ImageType = Type == ImageType.Sliced && sprite is { Border: > 0 } ? ImageType.Sliced : ImageType.Simple,
            U0 = u0, V0 = v0, U1 = u1, V1 = v1,
            Radial = radial, FillAmount = _fill, FillOrigin = FillOrigin, Clockwise = FillClockwise,
        });
    }
}

/// <summary>
/// Shows a render texture, typically the picture a camera renders into, stretched over its rectangle and
/// tinted by its colour. Until something has been rendered into the texture it draws nothing, so whatever lies
/// under it shows through.
/// </summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? Texture { get; set; }

    /// <summary>There is a picture to show: a texture that a renderer has drawn into and that is not released.</summary>
    public bool HasPicture => Texture is { HasPicture: true };

    public override void Draw(UiDrawContext ctx)
    {
        var rt = Rect;
        if (rt == null || !HasPicture) return;
        var color = EffectiveColor;
        if (color.A <= 0) return;
        var (x, y, w, h) = ctx.ToDraw(rt);
        ctx.Add(new UiDrawItem { Kind = UiDrawKind.Texture, X = x, Y = y, W = w, H = h, Color = color, Texture = Texture, U1 = 1, V1 = 1 });
    }
}

/// <summary>A text label: string, font size (reference pixels), colour, alignment in its rectangle, wrapping.</summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public TextAlign Alignment { get; set; } = TextAlign.UpperLeft;
    /// <summary>Break lines at spaces to fit the rectangle's width (otherwise lines run past it).</summary>
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    public bool Shadow { get; set; }
    /// <summary>The face: <see cref="UiFont.Monospace"/> for tables whose columns are padded with spaces.</summary>
    public UiFont Font { get; set; } = UiFont.Regular;

    public override void Draw(UiDrawContext ctx)
    {
        var rt = Rect;
        if (rt == null || string.IsNullOrEmpty(Value)) return;
        var color = EffectiveColor;
        if (color.A <= 0) return;
        var (x, y, w, h) = ctx.ToDraw(rt);
        DrawLines(ctx, Value, FontSize, color, Alignment, Wrap ? w : float.PositiveInfinity, x, y, w, h, LineSpacing, Shadow, Font);
    }

    internal static void DrawLines(UiDrawContext ctx, string text, float size, Color color, TextAlign align, float wrapWidth,
        float x, float y, float w, float h, float spacing = 1f, bool shadow = false, UiFont font = UiFont.Regular)
    {
        var lines = TextLayout.Lines(text, size, wrapWidth, ctx.Measurer, font);
        float lh = size * TextLayout.LineHeightFactor * spacing;
        float blockH = lines.Count * lh - (lh - size * TextLayout.LineHeightFactor);
        float top = y + (h - blockH) * TextLayout.Vertical(align);
        float hx = TextLayout.Horizontal(align);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float lw = ctx.Measurer.Width(line, size, font);
            ctx.Add(new UiDrawItem
            {
                Kind = UiDrawKind.Text, X = x + (w - lw) * hx, Y = top + i * lh, W = lw, H = size * TextLayout.LineHeightFactor,
                Color = color, Text = line, FontSize = size, Shadow = shadow, Font = font,
            });
        }
    }
}

/// <summary>Passed to drawables while the draw list is built.</summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(UiSystem ui, UiDrawList list) { Ui = ui; List = list; }
    internal UiSystem Ui { get; }
    internal UiDrawList List { get; }
    public ITextMeasurer Measurer => Ui.Measurer;
    public SpriteLibrary Sprites => Ui.Sprites;
    public double Time => Ui.World.Time.UnscaledTime;

    public void Add(UiDrawItem item) => List.Items.Add(item.Source == null && Current != null ? item with { Source = Current } : item);

    /// <summary>The element being drawn.</summary>
    internal Grimhold.Platform.Scene.GameObject? Current { get; set; }

    /// <summary>An element's rectangle in draw space (reference pixels, top-left origin, y down).</summary>
    public (float x, float y, float w, float h) ToDraw(RectTransform rt)
    {
        var (min, size) = rt.ScreenRect;
        float s = List.Scale, screenH = Ui.ScreenHeight;
        return (min.X / s, (screenH - (min.Y + size.Y)) / s, size.X / s, size.Y / s);
    }
}
