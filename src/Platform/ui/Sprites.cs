using System.Collections.Concurrent;
using Grimhold.Platform.Core;
using Grimhold.Platform.Render;

namespace Grimhold.Platform.UI;

/// <summary>
/// An RGBA image (row 0 at the top) used by UI images. <see cref="Border"/> > 0 marks a nine-slice sprite:
/// the corners keep their size when the image is stretched (with <see cref="ImageType.Sliced"/>).
/// Sprites are immutable once made; the desktop backend uploads each one once.
/// </summary>
public sealed class Sprite
{
    private readonly byte[] _rgba;

    public Sprite(string name, int width, int height, byte[] rgba, int border = 0)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"sprite {name}: {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}");
        Name = name; Width = width; Height = height; Border = Math.Max(0, border);
        _rgba = (byte[])rgba.Clone();
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public int Border { get; }
    public ReadOnlySpan<byte> Pixels => _rgba;

    /// <summary>A sprite drawn by a function of (x, y) → RGBA, x and y in pixels.</summary>
    public static Sprite Generate(string name, int width, int height, Func<int, int, Color> pixel, int border = 0)
    {
        var data = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y).ToBytes();
                int i = (y * width + x) * 4;
                data[i] = r; data[i + 1] = g; data[i + 2] = b; data[i + 3] = a;
            }
        return new Sprite(name, width, height, data, border);
    }
}

/// <summary>
/// Sprites by name: the built-in generated ones (shared, made on first use) and those a world registers.
/// Built-in: "white", "round" (rounded panel, nine-slice), "panel" (rounded panel with a rim, nine-slice),
/// "circle", "ring", "knob" (shaded disc), "gradient" (vertical fade to transparent), "cross", "arrow", and
/// every generated texture of <see cref="ProceduralTextures"/> by its name.
/// </summary>
public sealed class SpriteLibrary
{
    private static readonly ConcurrentDictionary<string, Lazy<Sprite?>> s_builtIn = new();
    private readonly Dictionary<string, Sprite> _own = new();

    public void Register(Sprite sprite) => _own[sprite.Name] = sprite;

    /// <summary>The sprite with that name, or null when there is none (an image without a sprite is a plain rectangle).</summary>
    public Sprite? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_own.TryGetValue(name, out var s)) return s;
        return BuiltIn(name);
    }

    public static Sprite? BuiltIn(string name) =>
        s_builtIn.GetOrAdd(name, n => new Lazy<Sprite?>(() => Make(n))).Value;

    public static IReadOnlyList<string> BuiltInNames { get; } = new[] { "white", "round", "panel", "circle", "ring", "knob", "gradient", "cross", "arrow" };

    private static Sprite? Make(string name)
    {
        switch (name)
        {
            case "white": return Sprite.Generate(name, 4, 4, (_, _) => Color.White);
            case "round": return Sprite.Generate(name, 48, 48, (x, y) => Color.White.WithAlpha(RoundRect(x, y, 48, 14)), border: 16);
            case "panel":
                return Sprite.Generate(name, 48, 48, (x, y) =>
                {
                    float a = RoundRect(x, y, 48, 14);
                    float inner = RoundRect(x - 3, y - 3, 42, 11);
                    float shade = 0.82f + 0.18f * (1 - y / 47f);
                    var body = new Color(shade, shade, shade, a);
                    return Color.Lerp(body.WithAlpha(a), new Color(1, 1, 1, a), 1 - inner);
                }, border: 16);
            case "circle": return Sprite.Generate(name, 128, 128, (x, y) => Color.White.WithAlpha(Disc(x, y, 128, 63)));
            case "ring":
                return Sprite.Generate(name, 128, 128, (x, y) =>
                    Color.White.WithAlpha(Math.Clamp(Disc(x, y, 128, 63) - Disc(x, y, 128, 53), 0, 1)));
            case "knob":
                return Sprite.Generate(name, 128, 128, (x, y) =>
                {
                    float dx = (x + 0.5f - 44) / 64f, dy = (y + 0.5f - 44) / 64f;
                    float light = Math.Clamp(1.05f - MathF.Sqrt(dx * dx + dy * dy) * 0.6f, 0.55f, 1f);
                    return new Color(light, light, light, Disc(x, y, 128, 63));
                });
            case "gradient": return Sprite.Generate(name, 4, 64, (_, y) => Color.White.WithAlpha(1 - y / 63f));
            case "cross":
                return Sprite.Generate(name, 64, 64, (x, y) =>
                {
                    float d1 = MathF.Abs(x - y) / 1.414f, d2 = MathF.Abs(x + y - 63) / 1.414f;
                    float d = MathF.Min(d1, d2);
                    bool inside = x is >= 6 and <= 57 && y is >= 6 and <= 57;
                    return Color.White.WithAlpha(inside ? Math.Clamp(5 - d, 0, 1) : 0);
                });
            case "arrow":
                return Sprite.Generate(name, 64, 64, (x, y) =>
                {
                    // a triangle pointing up
                    float half = (y - 8) * 0.5f;
                    bool inside = y >= 8 && y <= 56 && MathF.Abs(x + 0.5f - 32) <= half;
                    return Color.White.WithAlpha(inside ? 1 : 0);
                });
            default:
                // the 3D side's generated textures ("bricks", "planks", "noise" ...) serve as sprites too
                if (!ProceduralTextures.IsKnown(name)) return null;
                var t = ProceduralTextures.Generate(name, 64);
                return new Sprite(name, t.Width, t.Height, t.Rgba);
        }
    }

    private static float Disc(int x, int y, int size, float radius)
    {
        float c = size / 2f;
        float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
        return Math.Clamp(radius - d + 0.5f, 0, 1);
    }

    /// <summary>Coverage of a rounded square of side <paramref name="size"/> with corner radius <paramref name="r"/>.</summary>
    private static float RoundRect(int x, int y, int size, float r)
    {
        float fx = x + 0.5f, fy = y + 0.5f;
        if (fx < 0 || fy < 0 || fx > size || fy > size) return 0;
        float cx = Math.Clamp(fx, r, size - r), cy = Math.Clamp(fy, r, size - r);
        float d = MathF.Sqrt((fx - cx) * (fx - cx) + (fy - cy) * (fy - cy));
        return Math.Clamp(r - d + 0.5f, 0, 1);
    }
}
