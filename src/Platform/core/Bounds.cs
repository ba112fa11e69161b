/*
 * Stores centre and size and derives the corners on each read, for point and overlap tests that
 * count the faces as inside.
 */
using System.Numerics;

namespace Grimhold.Platform.Core;

/// <summary>An axis-aligned box given by centre and size.</summary>
public readonly struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 Center { get; } = center;
    public Vector3 Size { get; } = size;
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
    /// <summary>
    /// Boxes that only touch also intersect: x ranges -1 to 1 and 1 to 3 pass on that axis.
    /// </summary>
    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
    public override string ToString() => $"Bounds(center {Center}, size {Size})";
}
