using System.Numerics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Session;

/// <summary>
/// On the minimap panel: the square of the level the map shows, from <see cref="Min"/> (x, z) with the side
/// <see cref="Side"/> metres, stretched over the 700 × 600 panel. The map camera covers the same square, so the
/// markers and the picture agree on every level; a 100 m level from (0, 0) gives the classic (x × 7 − 350, z × 6 − 300).
/// </summary>
public sealed class MapFrame : Component
{
    public const float Width = 700f, Height = 600f;

    public Vector2 Min = Vector2.Zero;
    public float Side = 100f;

    /// <summary>Where a world point sits on the panel, from its centre.</summary>
    public Vector3 Point(Vector3 world) => Point(world, Min, Side);

    public static Vector3 Point(Vector3 world, Vector2 min, float side)
    {
        float s = side > 0 && float.IsFinite(side) ? side : 100f;
        // pixels per metre first: on the 100 m level exactly 7 and 6, the classic formula to the last bit
        float kx = Width / s, kz = Height / s;
        return new Vector3((world.X - min.X) * kx - Width / 2, (world.Z - min.Y) * kz - Height / 2, 0f);
    }
}
