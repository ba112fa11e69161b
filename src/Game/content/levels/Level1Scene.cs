/*
 * Builds one square arena from a single plan. Build passes the plan to LevelArena.Light first,
 * hangs floor, walls and props under one "Level" object, then passes the same plan to
 * LevelArena.Finish and attaches the wave mission to the spawner. The wall faces returned by
 * Kit.Walls drive both the torches and the coping, so those two follow the walls.
 */
using System.Collections.Immutable;
using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>
/// Level scene "1levvv" (waves): a walled stone arena, 40 × 40 m, lit by wall torches and a brazier in each
/// corner, with broken pillars and barricades of crates to fight around. Players drop in over its middle.
/// </summary>
public static class Level1Scene
{
    public const string Name = "1levvv";
    public const float Size = 40f, WallHeight = 4.5f;

    /// <summary>
    /// Max follows Size, but the view, the facing point and the props in Build use literal
    /// coordinates for a 40 m square, so a new Size moves the walls without them.
    /// </summary>
    public static readonly LevelPlan Plan = new()
    {
        Title = "Waves",
        Min = Vector2.Zero, Max = new Vector2(Size),
        Ambient = new Color(0.34f, 0.31f, 0.3f),
        Fog = new Color(0.07f, 0.055f, 0.06f), FogStart = 14f, FogEnd = 55f,
        Tunes = ImmutableArray.Create("music_level1", "music_level2"),
        ViewFrom = new Vector3(20, 9, 2), ViewEuler = new Vector3(22, 0, 0),
        FaceTowards = new Vector3(20, 0, 40),
        Monsters = new MonsterPlan(6f, 3, (int)Size - 4),
    };

    public static void Build(World world)
    {
        LevelArena.Light(world, Plan);
        var root = world.CreateObject("Level");
        var floor = new Material("arena_floor", Color.FromBytes(128, 118, 104), "stone") { WorldUv = true, Tiling = new Vector2(0.35f) };
        var walls = new Material("arena_walls", Color.FromBytes(150, 104, 84), "bricks") { WorldUv = true, Tiling = new Vector2(0.4f) };
        var stone = new Material("arena_stone", Color.FromBytes(150, 146, 138), "stone") { WorldUv = true, Tiling = new Vector2(0.5f) };
        var crate = new Material("arena_crate", Color.FromBytes(165, 120, 72), "planks");
        var iron = new Material("arena_iron", Color.FromBytes(70, 68, 66), "metal");

        Kit.Floor(root, floor, Plan.Min, Plan.Max, 4f);
        var faces = Kit.Walls(root, walls, Plan.Min, Plan.Max, WallHeight, 1f, 5f);
        // Each 40 m side gives 8 segments of 5 m, so the odd indices put 4 torches on each wall,
        // 16 in all.
        for (int i = 0; i < faces.Count; i++)
            if (i % 2 == 1) Kit.WallTorch(root, faces[i].At, faces[i].Inward, 2.4f);

        // a coping on top of the wall and buttresses along it
        foreach (var (at, inward) in faces)
        {
            var along = new Vector3(inward.Z, 0, inward.X);
            // Abs keeps the size positive for walls facing -Z or -X. A wall facing +Z gets (5.2,
            // 0.3, 1.4): 0.2 m longer than its 5 m segment, so neighbouring caps overlap.
            var cap = Vector3.Abs(along) * 5.2f + Vector3.Abs(inward) * 1.4f + new Vector3(0, 0.3f, 0);
            Kit.Block(root, "coping", stone, at - inward * 0.3f + new Vector3(0, WallHeight + 0.15f, 0), cap, solid: false);
        }

        // braziers in the corners
        foreach (var c in new[] { new Vector2(3, 3), new Vector2(37, 3), new Vector2(3, 37), new Vector2(37, 37) })
        {
            Kit.Block(root, "brazier_foot", stone, new Vector3(c.X, 0.5f, c.Y), new Vector3(1.2f, 1f, 1.2f));
            Kit.Static(root, "brazier_bowl", iron, new Vector3(c.X, 1.15f, c.Y), new Vector3(1.4f, 0.15f, 1.4f), PrimitiveShape.Cylinder);
            // The callback runs once the light exists, so the flicker can find it below the fire;
            // its phase comes from the fire's position.
            Kit.Campfire(root, "fire", new Vector3(c.X, 1.3f, c.Y), CampfireLook.Level(16f), (fire, _) => fire.AddComponent<TorchFlicker>());
        }

        // broken pillars on a ring around the middle, the middle itself left clear for players dropping in
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3 + 0.3f;
            var p = new Vector3(20 + MathF.Cos(a) * 9.5f, 0, 20 + MathF.Sin(a) * 9.5f);
            float h = i % 2 == 0 ? 3.6f : 1.8f;
            Kit.Block(root, "pillar_base", stone, p + new Vector3(0, 0.2f, 0), new Vector3(1.6f, 0.4f, 1.6f));
            // The unit cylinder is 2 high, hence the scale h / 2; the collider's local height of 2
            // likewise becomes h, 3.6 or 1.8 m.
            var pillar = Kit.Static(root, "pillar", stone, p + new Vector3(0, 0.4f + h / 2, 0), new Vector3(1.1f, h / 2, 1.1f), PrimitiveShape.Cylinder);
            var col = pillar.AddComponent<BoxCollider>();
            col.Size = new Vector3(0.8f, 2f, 0.8f);
            if (h < 2) Kit.Static(root, "rubble", stone, p + new Vector3(1.3f, 0.25f, 0.6f), new Vector3(0.9f, 0.5f, 0.7f), PrimitiveShape.Box, new Vector3(0, 35, 12));
        }

        // barricades of crates between the ring and the walls, off the lines from the middle to the walls
        foreach (var (x, z, yaw) in new[] { (9f, 26f, 0f), (31f, 14f, 0f), (14f, 8.5f, 90f), (26f, 31.5f, 90f) })
        {
            var q = Mathx.Euler(new Vector3(0, yaw, 0));
            for (int k = -1; k <= 1; k++)
            {
                // Yaw 0 runs the row along Z, yaw 90 along X; 1.25 m steps leave about 5 cm
                // between 1.2 m crates.
                var at = new Vector3(x, 0, z) + Vector3.Transform(new Vector3(0, 0, k * 1.25f), q);
                Kit.Block(root, "crate", crate, at + new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), new Vector3(0, yaw + k * 7, 0));
            }
            // Rests on the middle crate: 1.2 m plus half of 1.1 m gives 1.75.
            Kit.Block(root, "crate", crate, new Vector3(x, 1.75f, z), new Vector3(1.1f, 1.1f, 1.1f), new Vector3(0, yaw + 20, 0));
        }

        Kit.Lamp(root, "arena_light", new Vector3(20, 8, 20), new Color(1f, 0.85f, 0.7f), 26f, 0.9f);
        LevelArena.Finish(world, Plan);
        // Looked up only after Finish; if no object has the spawner's name, the level gets no wave
        // mission.
        if (world.Find(MazeLevel.SpawnerName) is { } spawn)
            spawn.AddComponent(ModeTemplates.Fill(world, new Grimhold.Game.Missions.mission_waves { kolia = MazeTemplates.Stakes(world) }));
    }
}
