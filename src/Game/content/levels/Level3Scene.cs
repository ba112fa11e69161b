using System.Collections.Immutable;
using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>
/// Level scene "3levvv" (outdoors): a 100 × 100 m field in the afternoon sun, with pines and broad-leaved
/// trees, rocks, a dirt road, a hamlet of small houses with lit windows and a camp fire, fenced in by a low
/// stone wall. The layout is the same on every machine (a fixed seed); the level's own generator object
/// "GENERATED_MMM" chooses the players' start spots on the edge of the field.
/// </summary>
public static class Level3Scene
{
    public const string Name = "3levvv";
    public const float Size = 100f;

    public static readonly LevelPlan Plan = new()
    {
        Title = "Outdoors",
        Min = Vector2.Zero, Max = new Vector2(Size),
        Ambient = new Color(0.46f, 0.48f, 0.52f),
        Fog = new Color(0.58f, 0.64f, 0.7f), FogStart = 22f, FogEnd = 95f,
        Sun = new Color(1f, 0.93f, 0.8f), SunEuler = new Vector3(48, 35, 0), SunIntensity = 0.9f,
        Tunes = ImmutableArray.Create("music_level3"),
        ViewFrom = new Vector3(50, 12, 4), ViewEuler = new Vector3(16, 0, 0),
        FaceTowards = new Vector3(50, 0, 50),
        Monsters = new MonsterPlan(8f, 8, (int)Size - 5),
    };

    public static void Build(World world)
    {
        LevelArena.Light(world, Plan);
        var root = world.CreateObject("Level");
        var grass = new Material("field_grass", Color.FromBytes(104, 142, 74), "grass") { WorldUv = true, Tiling = new Vector2(0.25f) };
        var dirt = new Material("field_road", Color.FromBytes(132, 108, 78), "noise") { WorldUv = true, Tiling = new Vector2(0.3f) };
        var wallStone = new Material("field_wall", Color.FromBytes(140, 134, 122), "stone") { WorldUv = true, Tiling = new Vector2(0.6f) };
        var bark = new Material("field_bark", Color.FromBytes(96, 70, 50), "planks");
        var pine = new Material("field_pine", Color.FromBytes(52, 92, 58), "noise");
        var leaves = new Material("field_leaves", Color.FromBytes(84, 128, 60), "noise");
        var rock = new Material("field_rock", Color.FromBytes(128, 126, 120), "stone");
        var plaster = new Material("field_house", Color.FromBytes(196, 182, 156), "bricks") { WorldUv = true, Tiling = new Vector2(0.5f) };
        var timber = new Material("field_timber", Color.FromBytes(110, 78, 52), "planks");
        var roof = new Material("field_roof", Color.FromBytes(150, 68, 50), "planks");
        var window = new Material("field_window", new Color(1f, 0.8f, 0.45f)) { Emissive = true };

        Kit.Floor(root, grass, Plan.Min, Plan.Max, 5f);
        // the field's boundary: a low dry-stone wall with an unseen fence above it that nothing climbs over
        Kit.Walls(root, wallStone, Plan.Min, Plan.Max, 1.1f, 0.8f, 10f);
        Boundary(root, Plan.Min, Plan.Max, 4f);

        // the road from the south edge to the hamlet and on to the east edge
        Kit.Static(root, "road", dirt, new Vector3(50, 0.005f, 25), new Vector3(4, 0.02f, 50));
        Kit.Static(root, "road", dirt, new Vector3(75, 0.006f, 52), new Vector3(50, 0.02f, 4));

        // the hamlet around a camp fire
        House(root, new Vector3(40, 0, 60), 0, plaster, timber, roof, window);
        House(root, new Vector3(62, 0, 62), 90, plaster, timber, roof, window);
        House(root, new Vector3(44, 0, 76), 180, plaster, timber, roof, window);
        House(root, new Vector3(66, 0, 78), 30, plaster, timber, roof, window);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            Kit.Static(root, "fire_stone", rock, new Vector3(52 + MathF.Cos(a) * 0.9f, 0.1f, 68 + MathF.Sin(a) * 0.9f), new Vector3(0.45f, 0.3f, 0.4f), PrimitiveShape.Sphere);
        }
        Kit.Campfire(root, "fire", new Vector3(52, 0.05f, 68), CampfireLook.Level(14f), (fire, _) => fire.AddComponent<TorchFlicker>());
        Kit.Block(root, "log_seat", timber, new Vector3(49, 0.25f, 68), new Vector3(0.5f, 0.5f, 2.2f));
        Kit.Block(root, "log_seat", timber, new Vector3(55, 0.25f, 68.5f), new Vector3(0.5f, 0.5f, 2.2f), new Vector3(0, 20, 0));

        // trees and rocks, kept off the road, the hamlet and the strip along the edge where players enter
        var rnd = new Random(3003);
        int trees = 0, rocks = 0;
        for (int tries = 0; tries < 600 && (trees < 70 || rocks < 26); tries++)
        {
            var p = new Vector3(10 + (float)rnd.NextDouble() * 80, 0, 10 + (float)rnd.NextDouble() * 80);
            if (MathF.Abs(p.X - 50) < 5 && p.Z < 54) continue;                       // road north
            if (MathF.Abs(p.Z - 52) < 5 && p.X > 46) continue;                       // road east
            if (p.X > 32 && p.X < 74 && p.Z > 52 && p.Z < 86) continue;              // the hamlet
            if (p.X < 14 && p.Z < 14) continue;                                      // where a spectator first looks from
            if (trees < 70)
            {
                if (rnd.Next(3) == 0) BroadTree(root, p, 0.8f + (float)rnd.NextDouble() * 0.5f, bark, leaves);
                else Pine(root, p, 0.8f + (float)rnd.NextDouble() * 0.6f, bark, pine);
                trees++;
            }
            else
            {
                float s = 0.8f + (float)rnd.NextDouble() * 1.4f;
                var r = Kit.Static(root, "rock", rock, p + new Vector3(0, s * 0.25f, 0), new Vector3(s * 1.3f, s * 0.8f, s), PrimitiveShape.Sphere, new Vector3(0, rnd.Next(360), 0));
                var c = r.AddComponent<BoxCollider>();
                c.Size = new Vector3(0.7f, 0.7f, 0.7f);
                rocks++;
            }
        }
        LevelArena.Finish(world, Plan);
    }

    /// <summary>Invisible walls of <paramref name="height"/> along the boundary, over the low stone wall.</summary>
    private static void Boundary(GameObject root, Vector2 min, Vector2 max, float height)
    {
        var w = max.X - min.X;
        var d = max.Y - min.Y;
        foreach (var (name, at, size) in new[]
        {
            ("fence_s", new Vector3(min.X + w / 2, height / 2, min.Y - 0.4f), new Vector3(w + 2, height, 0.8f)),
            ("fence_n", new Vector3(min.X + w / 2, height / 2, max.Y + 0.4f), new Vector3(w + 2, height, 0.8f)),
            ("fence_w", new Vector3(min.X - 0.4f, height / 2, min.Y + d / 2), new Vector3(0.8f, height, d + 2)),
            ("fence_e", new Vector3(max.X + 0.4f, height / 2, min.Y + d / 2), new Vector3(0.8f, height, d + 2)),
        })
        {
            var go = root.World.CreateObject(name, root.Transform);
            go.Transform.LocalPosition = at;
            go.AddComponent<BoxCollider>().Size = size;
        }
    }

    private static void Pine(GameObject root, Vector3 p, float s, Material bark, Material needles)
    {
        var trunk = Kit.Static(root, "tree", bark, p + new Vector3(0, 1.2f * s, 0), new Vector3(0.35f * s, 1.2f * s, 0.35f * s), PrimitiveShape.Cylinder);
        trunk.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 1f, 0.9f);
        for (int i = 0; i < 3; i++)
            Kit.Static(root, "pine_crown", needles, p + new Vector3(0, (2.2f + i * 1.2f) * s, 0), new Vector3((3.2f - i * 0.8f) * s, (2.4f - i * 0.3f) * s, (3.2f - i * 0.8f) * s), PrimitiveShape.Cone, new Vector3(0, i * 25, 0));
    }

    private static void BroadTree(GameObject root, Vector3 p, float s, Material bark, Material leaves)
    {
        var trunk = Kit.Static(root, "tree", bark, p + new Vector3(0, 1.4f * s, 0), new Vector3(0.45f * s, 1.4f * s, 0.45f * s), PrimitiveShape.Cylinder);
        trunk.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 1f, 0.9f);
        Kit.Static(root, "tree_crown", leaves, p + new Vector3(0, 3.6f * s, 0), new Vector3(3.6f * s, 2.8f * s, 3.4f * s), PrimitiveShape.Sphere);
        Kit.Static(root, "tree_crown", leaves, p + new Vector3(0.9f * s, 3.0f * s, 0.5f * s), new Vector3(2.2f * s, 1.8f * s, 2.2f * s), PrimitiveShape.Sphere);
    }

    /// <summary>A small house, 6 × 5 m, with a gabled roof, a door and two lit windows, turned by <paramref name="yaw"/>.</summary>
    private static void House(GameObject root, Vector3 at, float yaw, Material walls, Material timber, Material roof, Material window)
    {
        var house = root.World.CreateObject("house", root.Transform);
        house.Transform.Position = at;
        house.Transform.EulerAngles = new Vector3(0, yaw, 0);
        Kit.Block(house, "house_walls", walls, new Vector3(0, 1.5f, 0), new Vector3(6, 3, 5));
        Kit.Static(house, "house_gable", walls, new Vector3(0, 3.4f, 0), new Vector3(6, 0.8f, 2.6f));
        Kit.Static(house, "roof", roof, new Vector3(0, 3.75f, -1.45f), new Vector3(6.6f, 0.2f, 3.6f), PrimitiveShape.Box, new Vector3(-32, 0, 0));
        Kit.Static(house, "roof", roof, new Vector3(0, 3.75f, 1.45f), new Vector3(6.6f, 0.2f, 3.6f), PrimitiveShape.Box, new Vector3(32, 0, 0));
        Kit.Static(house, "door", timber, new Vector3(0, 1f, 2.52f), new Vector3(1.1f, 2f, 0.08f));
        foreach (var x in new[] { -1.9f, 1.9f })
        {
            Kit.Static(house, "window", window, new Vector3(x, 1.7f, 2.52f), new Vector3(0.8f, 0.7f, 0.06f));
            Kit.Static(house, "window_frame", timber, new Vector3(x, 1.7f, 2.51f), new Vector3(1f, 0.9f, 0.05f));
        }
        Kit.Static(house, "chimney", walls, new Vector3(2f, 4.2f, -0.8f), new Vector3(0.6f, 1.4f, 0.6f));
        Kit.Lamp(house, "window_light", new Vector3(0, 2f, 3.6f), new Color(1f, 0.75f, 0.45f), 7f, 0.8f);
    }
}
