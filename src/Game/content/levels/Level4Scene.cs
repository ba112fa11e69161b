/*
 * Builds the arena for player-against-player matches wholly in code. The plan holds the level's
 * bounds, light, fog, music and view. Build hands it first to LevelArena for the lighting, then
 * places floor, walls, platform, cover and lanterns under one root object, and passes the plan on
 * to LevelArena.Finish for what all the hand-built levels share. Last, on the host alone, it adds
 * the match controller with its weapon, ammunition and medkit templates.
 */
using System.Collections.Immutable;
using System.Numerics;
using Grimhold.Game.Levelgen;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>
/// Level scene "4levvv" (players against players): a small cobbled yard, 29 × 29 m, walled in brick, with a
/// raised stone platform in the middle, stacks of crates and barrels for cover and lanterns on posts. The
/// strip along the walls is kept open: players enter there.
/// </summary>
public static class Level4Scene
{
    public const string Name = "4levvv";
    /// <summary>
    /// Size sets the floor, walls and plan bounds, but Build places its pieces by fixed coordinates
    /// round the centre 14.5 (29 / 2), so a new Size means moving those too.
    /// </summary>
    public const float Size = 29f, WallHeight = 3.6f;

    /// <summary>
    /// With no Sun, Light creates no directional light, and with no Monsters, Finish adds no
    /// monster spawner. GeneratorBakes stays false, so the host's "spawn" object still gets a
    /// LevelNavigation over these bounds.
    /// </summary>
    public static readonly LevelPlan Plan = new()
    {
        Title = "Arena",
        Min = Vector2.Zero, Max = new Vector2(Size),
        Ambient = new Color(0.36f, 0.33f, 0.32f),
        Fog = new Color(0.09f, 0.07f, 0.07f), FogStart = 14f, FogEnd = 48f,
        Tunes = ImmutableArray.Create("music_level4"),
        ViewFrom = new Vector3(14.5f, 7, 1.5f), ViewEuler = new Vector3(20, 0, 0),
        FaceTowards = new Vector3(14.5f, 0, 14.5f),
    };

    public static void Build(World world)
    {
        LevelArena.Light(world, Plan);
        var root = world.CreateObject("Level");
        var cobbles = new Material("yard_floor", Color.FromBytes(122, 112, 102), "stone") { WorldUv = true, Tiling = new Vector2(0.6f) };
        var bricks = new Material("yard_walls", Color.FromBytes(140, 82, 66), "bricks") { WorldUv = true, Tiling = new Vector2(0.5f) };
        var stone = new Material("yard_stone", Color.FromBytes(146, 140, 130), "stone") { WorldUv = true, Tiling = new Vector2(0.5f) };
        var crate = new Material("yard_crate", Color.FromBytes(168, 122, 70), "planks");
        var barrel = new Material("yard_barrel", Color.FromBytes(70, 96, 130), "metal");
        var post = new Material("yard_post", Color.FromBytes(70, 52, 38), "planks");
        var lantern = new Material("yard_lantern", new Color(1f, 0.82f, 0.5f)) { Emissive = true };

        Kit.Floor(root, cobbles, Plan.Min, Plan.Max, 3f);
        var faces = Kit.Walls(root, bricks, Plan.Min, Plan.Max, WallHeight, 0.8f, 4f);
        for (int i = 0; i < faces.Count; i++)
            if (i % 3 == 1) Kit.WallTorch(root, faces[i].At, faces[i].Inward, 2.2f);

        // the platform in the middle with steps on two sides (each step lower than the walker's step height)
        Kit.Block(root, "platform", stone, new Vector3(14.5f, 0.45f, 14.5f), new Vector3(5, 0.9f, 5));
        foreach (var (dx, dz) in new[] { (0f, 1f), (0f, -1f) })
        {
            // The two blocks overlap against the platform's edge and make a stair: tops at 0.3 and
            // 0.6, then the platform at 0.9, so each rise is 0.3. For dz = 1 the lower one spans z
            // 17 to 18.2 and the upper one 17 to 17.6.
            Kit.Block(root, "step", stone, new Vector3(14.5f, 0.15f, 14.5f + dz * 3.1f), new Vector3(2.2f, 0.3f, 1.2f));
            Kit.Block(root, "step", stone, new Vector3(14.5f, 0.3f, 14.5f + dz * 2.8f), new Vector3(2.2f, 0.6f, 0.6f));
        }
        // The parapets stand on the platform's top (0.9 to 1.7) along its west and east edges,
        // leaving the two sides with steps open.
        Kit.Block(root, "parapet", stone, new Vector3(12.3f, 1.3f, 14.5f), new Vector3(0.4f, 0.8f, 5));
        Kit.Block(root, "parapet", stone, new Vector3(16.7f, 1.3f, 14.5f), new Vector3(0.4f, 0.8f, 5));

        // cover: crate stacks and barrels, inside the entry strip
        foreach (var (x, z, yaw) in new[] { (8f, 8f, 10f), (21f, 8f, -15f), (8f, 21f, 25f), (21f, 21f, 5f), (14.5f, 7f, 45f), (14.5f, 22f, 0f) })
        {
            Kit.Block(root, "crate", crate, new Vector3(x, 0.65f, z), new Vector3(1.3f, 1.3f, 1.3f), new Vector3(0, yaw, 0));
            Kit.Block(root, "crate", crate, new Vector3(x + 1.2f, 0.5f, z + 0.3f), new Vector3(1f, 1f, 1f), new Vector3(0, yaw + 30, 0));
            // It rests on the big crate: 1.75 - 0.45 = 1.3, the top of the crate below. Change
            // either height and the other must follow.
            Kit.Block(root, "crate", crate, new Vector3(x + 0.2f, 1.75f, z), new Vector3(0.9f, 0.9f, 0.9f), new Vector3(0, yaw - 20, 0));
        }
        foreach (var (x, z) in new[] { (7f, 14.5f), (22f, 14.5f), (10f, 11f), (19f, 18f) })
        {
            var b = Kit.Static(root, "barrel", barrel, new Vector3(x, 0.6f, z), new Vector3(0.8f, 0.6f, 0.8f), PrimitiveShape.Cylinder);
            b.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 2f, 0.9f);
        }

        // lanterns on posts at the platform's corners
        foreach (var (x, z) in new[] { (11f, 11f), (18f, 11f), (11f, 18f), (18f, 18f) })
        {
            // The posts stand one metre outside the platform, whose edges lie at 12 and 17 on both
            // axes.
            var p = Kit.Block(root, "lantern_post", post, new Vector3(x, 1.5f, z), new Vector3(0.2f, 3f, 0.2f));
            Kit.Static(root, "lantern", lantern, new Vector3(x, 3.1f, z), new Vector3(0.35f, 0.45f, 0.35f));
            Kit.Lamp(root, "lantern_light", new Vector3(x, 3.2f, z), new Color(1f, 0.78f, 0.5f), 12f, 1.2f);
        }
        LevelArena.Finish(world, Plan);
        // Runs after Finish, which has already called the shared template set-up.
        if (world.LevelServices().Session.IsHost)
            world.CreateObject("pvp_mode").AddComponent(new Grimhold.Game.Missions.mission_pvp
            {
                orugpisto = MazeTemplates.Pistol(world), orugdrobov = MazeTemplates.Shotgun(world), orugpulem = MazeTemplates.MachineGun(world),
                orugkalash = MazeTemplates.Rifle(world), orug_ump = MazeTemplates.Ump(world),
                patr_pist = MazeTemplates.PistolAmmo(world), patr_drob = MazeTemplates.Shells(world), patr_pulem = MazeTemplates.RifleAmmo(world),
                aptek = MazeTemplates.Medkit(world),
            });
    }
}
