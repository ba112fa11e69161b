using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

// A level's shell: the tiled floor, the boundary walls and the maze's wall torches on them.
public static partial class Kit
{
    /// <summary>
    /// The floor from <paramref name="min"/> to <paramref name="max"/> in tiles of <paramref name="tile"/> m (so the
    /// per-vertex lights of the low quality level have vertices to land on), top surface at height 0.
    /// </summary>
    public static void Floor(GameObject root, Material m, Vector2 min, Vector2 max, float tile)
    {
        int nx = (int)MathF.Ceiling((max.X - min.X) / tile), nz = (int)MathF.Ceiling((max.Y - min.Y) / tile);
        float sx = (max.X - min.X) / nx, sz = (max.Y - min.Y) / nz;
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
                Static(root, $"floor_{i}_{k}", m, new Vector3(min.X + sx * (i + 0.5f), -0.25f, min.Y + sz * (k + 0.5f)), new Vector3(sx, 0.5f, sz));
        // one collider under the whole floor: no seams for the walker to catch on
        var slab = root.World.CreateObject("floor_slab", root.Transform);
        slab.Transform.LocalPosition = new Vector3((min.X + max.X) / 2, -0.25f, (min.Y + max.Y) / 2);
        var c = slab.AddComponent<BoxCollider>();
        c.Size = new Vector3(max.X - min.X, 0.5f, max.Y - min.Y);
    }

    /// <summary>
    /// Four walls of <paramref name="height"/> standing just outside the rectangle, in segments of about
    /// <paramref name="segment"/> m; returns the segments' centres on the inner faces with the inward direction.
    /// </summary>
    public static List<(Vector3 At, Vector3 Inward)> Walls(GameObject root, Material m, Vector2 min, Vector2 max, float height, float thickness, float segment)
    {
        var faces = new List<(Vector3, Vector3)>();
        void Side(string tag, Vector2 a, Vector2 b, Vector3 inward)
        {
            float len = Vector2.Distance(a, b);
            int n = Math.Max(1, (int)MathF.Round(len / segment));
            var dir = (b - a) / len;
            for (int i = 0; i < n; i++)
            {
                var mid = a + dir * (len * (i + 0.5f) / n);
                var centre = new Vector3(mid.X, height / 2, mid.Y) - inward * (thickness / 2);
                var size = MathF.Abs(dir.X) > 0.5f ? new Vector3(len / n + thickness * 2, height, thickness) : new Vector3(thickness, height, len / n + thickness * 2);
                Block(root, $"wall_{tag}{i}", m, centre, size);
                faces.Add((new Vector3(mid.X, 0, mid.Y), inward));
            }
        }
        Side("s", new Vector2(min.X, min.Y), new Vector2(max.X, min.Y), Vector3.UnitZ);
        Side("n", new Vector2(min.X, max.Y), new Vector2(max.X, max.Y), -Vector3.UnitZ);
        Side("w", new Vector2(min.X, min.Y), new Vector2(min.X, max.Y), Vector3.UnitX);
        Side("e", new Vector2(max.X, min.Y), new Vector2(max.X, max.Y), -Vector3.UnitX);
        return faces;
    }

    /// <summary>A wall torch (the maze's) on a wall face at <paramref name="at"/>, facing <paramref name="inward"/>, at height <paramref name="y"/>.</summary>
    public static GameObject WallTorch(GameObject root, Vector3 at, Vector3 inward, float y)
    {
        var world = root.World;
        float yaw = MathF.Atan2(inward.X, inward.Z) * 180f / MathF.PI;
        var t = world.Instantiate(MazeTemplates.Torch(world), new Vector3(at.X, y, at.Z), Mathx.Euler(new Vector3(0, yaw, 0)));
        t.Transform.SetParent(root.Transform, worldPositionStays: true);
        return t;
    }
}
