/*
 * Computes small square textures pixel by pixel from a name. Generate checks the name, then asks
 * Sample for a grey and an alpha value at each pixel and packs them into RGBA bytes. Sample mixes
 * simple geometry with Fbm, Cell and Hash, which depend only on their arguments, so the same name
 * and size give the same pixels each time. The noise wraps its lattice coordinates through Mod,
 * which makes opposite edges of the texture match.
 */
namespace Grimhold.Platform.Render;

/// <summary>RGBA8 pixels, row 0 at the top.</summary>
public sealed record TextureData(int Width, int Height, byte[] Rgba);

/// <summary>
/// Textures made from code, by name. They are mostly neutral grey so that the material colour gives the
/// hue: "white", "checker", "noise", "bricks", "planks", "stone", "grass", "metal", and "particle" (a soft
/// round spot in the alpha channel, for particles).
/// </summary>
public static class ProceduralTextures
{
    /// <summary>
    /// Keep in step with the cases in Sample: a name listed only here passes IsKnown but comes out
    /// plain white through the default case.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } =
        new[] { "white", "checker", "noise", "bricks", "planks", "stone", "grass", "metal", "particle" };

    public static bool IsKnown(string? name) => name != null && Names.Contains(name);

    /// <summary>The texture <paramref name="name"/> at <paramref name="size"/> × <paramref name="size"/>; throws for an unknown name.</summary>
    public static TextureData Generate(string name, int size = 64)
    {
        if (!IsKnown(name)) throw new ArgumentException($"unknown generated texture \"{name}\" (known: {string.Join(", ", Names)})", nameof(name));
        // The result can differ in size from the request, so callers should read Width and Height:
        // asking for 2 gives 4 × 4.
        size = Math.Clamp(size, 4, 1024);
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                var (g, a) = Sample(name, u, v, x, y, size);
                byte gb = (byte)Math.Clamp((int)(g * 255 + 0.5f), 0, 255);
                int o = (y * size + x) * 4;
                px[o] = gb;
                px[o + 1] = gb;
                px[o + 2] = gb;
                px[o + 3] = (byte)Math.Clamp((int)(a * 255 + 0.5f), 0, 255);
            }
        return new TextureData(size, size, px);
    }

    private static (float grey, float alpha) Sample(string name, float u, float v, int x, int y, int size)
    {
        switch (name)
        {
            case "white":
                return (1, 1);
            case "checker":
                return (((int)(u * 8) + (int)(v * 8)) % 2 == 0 ? 1f : 0.55f, 1);
            case "noise":
                return (0.7f + 0.3f * Fbm(u, v, 8, 3, 11), 1);
            case "bricks":
            {
                const int rows = 4, cols = 2;
                float rv = v * rows;
                int row = (int)rv;
                float ru = u * cols + (row % 2) * 0.5f;
                float fu = ru - MathF.Floor(ru), fv = rv - row;
                // Rows are a quarter of the texture high and bricks half of it wide, so 0.08 and
                // 0.04 both come to 0.02 of the texture and the joints are equally thick.
                bool mortar = fv < 0.08f || fu < 0.04f;
                if (mortar) return (0.45f + 0.05f * Hash(x, y, 3), 1);
                // Mod gives both parts of a brick cut by the texture's edge one tone: in row 1, u
                // = 0.9 gives ru = 2.3 and column 2, wrapped to 0, the column that u = 0.1 falls
                // in.
                float brick = 0.8f + 0.12f * Hash(Mod((int)MathF.Floor(ru), cols), row, 5) + 0.08f * Fbm(u, v, 16, 2, 7);
                return (brick, 1);
            }
            case "planks":
            {
                const int boards = 4;
                float bu = u * boards;
                int board = (int)bu;
                float fu = bu - board;
                if (fu < 0.05f) return (0.35f, 1);
                // Ten whole waves along v let the grain tile; using the board number as seed bends
                // each board's lines differently.
                float grain = 0.5f + 0.5f * MathF.Sin((v * 10 + Fbm(u, v, 4, 2, board) * 3) * MathF.Tau);
                float tone = 0.72f + 0.12f * Hash(board, 0, 9) + 0.1f * grain;
                return (tone, 1);
            }
            case "stone":
            {
                float n = Fbm(u, v, 6, 4, 21);
                // The factor 4 must equal the period that Cell wraps its points with, or the
                // stones would not meet at the edges.
                float cell = Cell(u * 4, v * 4, 31);
                float edge = cell < 0.06f ? 0.55f : 1f;
                return ((0.6f + 0.35f * n) * edge, 1);
            }
            case "grass":
                return (0.65f + 0.35f * Fbm(u, v, 12, 3, 41) * (0.8f + 0.2f * Hash(x, y, 43)), 1);
            case "metal":
                return (0.75f + 0.1f * Fbm(u, v, 2, 2, 51) + 0.05f * Hash(x, y, 53), 1);
            case "particle":
            {
                float dx = u - 0.5f, dy = v - 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy) * 2;
                float a = Math.Clamp(1 - r, 0, 1);
                // Smoothstep flattens the fade at centre and rim: a = 0.25 becomes about 0.16,
                // while 0.5 stays 0.5.
                return (1, a * a * (3 - 2 * a));
            }
            default:
                return (1, 1);
        }
    }

    private static float Hash(int x, int y, int seed)
    {
        // The products may overflow int, and the wrapped bits are what gets mixed; in a checked
        // context this line could throw.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695040);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    // Value noise that tiles with period `period` cells.
    private static float Noise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        float H(int i, int j) => Hash(Mod(i, period), Mod(j, period), seed);
        float a = H(x0, y0), b = H(x0 + 1, y0), c = H(x0, y0 + 1), d = H(x0 + 1, y0 + 1);
        // Bilinear blend of the four corners, giving d at sx = sy = 1. The smoothed weights have
        // no slope at lattice lines, which hides creases.
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    // Fractal value noise over uv in 0..1 that tiles: `cells` noise cells across the texture at the base octave.
    private static float Fbm(float u, float v, int cells, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            int period = cells << o;
            sum += amp * Noise(u * period, v * period, period, seed + o);
            norm += amp;
            amp *= 0.5f;
        }
        // Dividing by the summed amplitudes (0.875 for three octaves) keeps the result in 0..1. It
        // needs at least one octave, otherwise this is 0 / 0.
        return sum / norm;
    }

    // Distance-ish value to the nearest cell border of a jittered grid (tiles with the grid).
    private static float Cell(float x, float y, int seed)
    {
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = 9, second = 9;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                // Position uses the raw gx but the jitter uses the wrapped one, so a neighbour
                // across the edge is the same point shifted by a whole period.
                float px = gx + 0.15f + 0.7f * Hash(Mod(gx, 4), Mod(gy, 4), seed);
                float py = gy + 0.15f + 0.7f * Hash(Mod(gx, 4), Mod(gy, 4), seed + 1);
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < best) { second = best; best = d; }
                else if (d < second) second = d;
            }
        // Zero where the two nearest points are equally far away, which is the border between
        // their cells.
        return second - best;
    }

    /// <summary>
    /// The % operator keeps the sign of a, so m is added before the second %: Mod(-1, 4) is 3.
    /// Expects a positive m.
    /// </summary>
    private static int Mod(int a, int m) => ((a % m) + m) % m;
}
