using System.Numerics;
using Grimhold.Desktop.Render;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using Raylib_cs;
using Color = Grimhold.Platform.Core.Color;
using RColor = Raylib_cs.Color;

namespace Grimhold.Desktop;

/// <summary>
/// Draws the UI draw list with raylib: sprites as textures (nine-slice and radial fill included), camera
/// pictures from the renderer's render textures, and text with DejaVu Sans (and DejaVu Sans Mono for the
/// monospaced face) loaded at a few sizes with their Latin and Cyrillic glyphs, so Russian captions render.
/// Text is measured with the very font and size it is drawn with, so layout and drawing agree.
/// </summary>
public sealed class RaylibUi : IDisposable
{
    private static readonly int[] s_sizes = { 16, 24, 34, 48, 68, 96 };
    private readonly FontSet _regular;
    private readonly FontSet _mono;
    private readonly Dictionary<Sprite, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly RaylibRenderer? _renderer;
    private readonly World _world;
    private Texture2D _white;

    /// <summary>A face loaded at the sizes above (or raylib's own font when the file is missing).</summary>
    private sealed class FontSet
    {
        public readonly List<(int size, Font font)> Fonts = new();
        public bool Fallback;
        public bool Owned = true;

        public Font For(float pixelSize)
        {
            foreach (var (size, font) in Fonts) if (size >= pixelSize * 0.95f) return font;
            return Fonts[^1].font;
        }

        public float Spacing(float pixelSize) => Fallback ? pixelSize / 10 : 0;
    }

    /// <param name="renderer">Where camera pictures come from; without it raw images draw nothing.</param>
    public RaylibUi(World world, RaylibRenderer? renderer = null)
    {
        _world = world;
        _renderer = renderer;
        var codepoints = Codepoints();
        var path = FontLocator.Find(world.Log.Warning);
        if (path == null)
            world.Log.Error("No font with Cyrillic glyphs found (install fonts-dejavu-core, which provides DejaVu Sans); " +
                            "using raylib's built-in font, so Russian text will show as boxes.");
        _regular = Load(world, path, codepoints, "UI font") ?? Default();
        var monoPath = FontLocator.FindMonospace(world.Log.Warning);
        if (monoPath == null)
            world.Log.Error("No monospaced font found (install fonts-dejavu-core, which provides DejaVu Sans Mono); " +
                            "monospaced text uses the regular UI font, so padded columns will not line up.");
        _mono = Load(world, monoPath, codepoints, "UI monospaced font") ?? Alias(_regular);
        var img = Raylib.GenImageColor(4, 4, RColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        world.Ui.Measurer = new Measurer(this);
    }

    private static FontSet? Load(World world, string? path, int[] codepoints, string what)
    {
        if (path == null) return null;
        var set = new FontSet();
        foreach (var size in s_sizes)
        {
            var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (f.GlyphCount == 0) continue;
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            set.Fonts.Add((size, f));
        }
        if (set.Fonts.Count == 0)
        {
            world.Log.Error($"Font {path} could not be loaded; using a fallback font for the {what}.");
            return null;
        }
        world.Log.Info($"{what}: {path} ({codepoints.Length} glyphs, {set.Fonts.Count} sizes)");
        return set;
    }

    private static FontSet Default()
    {
        var set = new FontSet { Fallback = true, Owned = false };
        set.Fonts.Add((10, Raylib.GetFontDefault()));
        return set;
    }

    private static FontSet Alias(FontSet other)
    {
        var set = new FontSet { Fallback = other.Fallback, Owned = false };
        set.Fonts.AddRange(other.Fonts);
        return set;
    }

    /// <summary>The monospaced face really is a monospaced font (not the regular one standing in).</summary>
    public bool HasMonospaceFont => _mono.Owned;

    /// <summary>Latin, Latin-1, Cyrillic, the punctuation the game's texts use and a few HUD symbols.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        for (int c = 0x400; c < 0x460; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2116, 0x20BD, 0x2190, 0x2191, 0x2192, 0x2193, 0x00B7 });
        // HUD symbols: menu bars, check and cross marks, shapes, stars, hearts
        list.AddRange(new[] { 0x2261, 0x2630, 0x2713, 0x2714, 0x2715, 0x2716, 0x2717, 0x25A0, 0x25A1, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x25CB, 0x2605, 0x2606, 0x2665, 0x00D7, 0x2212, 0x221E });
        return list.Distinct().ToArray();
    }

    private FontSet Set(UiFont font) => font == UiFont.Monospace ? _mono : _regular;

    /// <summary>Width in reference pixels, measured with the font and pixel size the draw will use at the current scale.</summary>
    public float MeasureWidth(string text, float fontSize, UiFont font)
    {
        if (text.Length == 0) return 0;
        float k = _world.Ui.ScaleFactor;
        float px = fontSize * k;
        var set = Set(font);
        return Raylib.MeasureTextEx(set.For(px), text, px, set.Spacing(px)).X / k;
    }

    private sealed class Measurer(RaylibUi ui) : ITextMeasurer
    {
        public float Width(string text, float fontSize) => ui.MeasureWidth(text, fontSize, UiFont.Regular);
        public float Width(string text, float fontSize, UiFont font) => ui.MeasureWidth(text, fontSize, font);
    }

    private static RColor C(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    private Texture2D TextureOf(Sprite? s)
    {
        if (s == null) return _white;
        if (_textures.TryGetValue(s, out var t)) return t;
        unsafe
        {
            fixed (byte* p = s.Pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = Raylib.LoadTextureFromImage(img);
            }
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _textures[s] = t;
        return t;
    }

    public void Draw(UiDrawList list)
    {
        float k = list.Scale;
        foreach (var it in list.Items)
        {
            var dest = new Rectangle(it.X * k, it.Y * k, it.W * k, it.H * k);
            if (it.Kind == UiDrawKind.Texture)
            {
                DrawPicture(it, dest);
                continue;
            }
            if (it.Kind == UiDrawKind.Text)
            {
                if (string.IsNullOrEmpty(it.Text)) continue;
                float px = it.FontSize * k;
                var set = Set(it.Font);
                var font = set.For(px);
                float spacing = set.Spacing(px);
                var pos = new Vector2(MathF.Round(dest.X), MathF.Round(dest.Y + (dest.Height - px) / 2));
                if (it.Shadow)
                {
                    float o = MathF.Max(1, px / 18);
                    Raylib.DrawTextEx(font, it.Text, pos + new Vector2(o, o), px, spacing, new RColor(0, 0, 0, (int)(160 * it.Color.A)));
                }
                Raylib.DrawTextEx(font, it.Text, pos, px, spacing, C(it.Color));
                continue;
            }
            var tex = TextureOf(it.Sprite);
            var color = C(it.Color);
            if (it.Radial) { DrawRadial(tex, dest, it, color); continue; }
            if (it.ImageType == ImageType.Sliced && it.Sprite != null)
            {
                int b = it.Sprite.Border;
                var info = new NPatchInfo
                {
                    Source = new Rectangle(0, 0, tex.Width, tex.Height), Left = b, Top = b, Right = b, Bottom = b, Layout = NPatchLayout.NinePatch,
                };
                Raylib.DrawTextureNPatch(tex, info, dest, Vector2.Zero, 0, color);
                continue;
            }
            var src = new Rectangle(it.U0 * tex.Width, it.V0 * tex.Height, (it.U1 - it.U0) * tex.Width, (it.V1 - it.V0) * tex.Height);
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, color);
        }
    }

    /// <summary>A camera's picture over the rectangle; it replaces what is under it, whatever alpha the scene left.</summary>
    private void DrawPicture(UiDrawItem it, Rectangle dest)
    {
        if (it.Texture == null || _renderer == null || !_renderer.TryGetTexture(it.Texture, out var tex)) return;
        // render textures hold their rows bottom-up: a negative source height turns the picture upright
        var src = new Rectangle(it.U0 * tex.Width, (1 - it.V1) * tex.Height, (it.U1 - it.U0) * tex.Width, -(it.V1 - it.V0) * tex.Height);
        var color = C(it.Color);
        if (color.A < 255)
        {
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, color);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The visible sector of a radially filled image, as a textured fan from the centre to the rectangle's edge.</summary>
    private static void DrawRadial(Texture2D tex, Rectangle dest, UiDrawItem it, RColor color)
    {
        if (it.FillAmount <= 0) return;
        // start angle on screen (y down): 0 bottom, 1 right, 2 top, 3 left
        float start = it.FillOrigin switch { 1 => 0f, 2 => -MathF.PI / 2, 3 => MathF.PI, _ => MathF.PI / 2 };
        float sweep = MathF.PI * 2 * it.FillAmount * (it.Clockwise ? 1 : -1);
        int segments = Math.Max(2, (int)(64 * it.FillAmount));
        var c = new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
        float hw = dest.Width / 2, hh = dest.Height / 2;
        Vector2 Edge(float a, out Vector2 uv)
        {
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            d /= m; // onto the square's edge
            uv = new Vector2(0.5f + d.X / 2, 0.5f + d.Y / 2);
            return c + new Vector2(d.X * hw, d.Y * hh);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id); // after Begin: a change of mode resets the batch's texture
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < segments; i++)
        {
            float a0 = start + sweep * i / segments, a1 = start + sweep * (i + 1) / segments;
            var p0 = Edge(a0, out var uv0);
            var p1 = Edge(a1, out var uv1);
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        Raylib.UnloadTexture(_white);
        foreach (var set in new[] { _regular, _mono })
        {
            if (set.Owned && !set.Fallback) foreach (var (_, f) in set.Fonts) Raylib.UnloadFont(f);
            set.Fonts.Clear();
        }
    }
}
