using System.Collections.Immutable;
using System.Numerics;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Missions;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>
/// Level scene "3levvv" (outdoors): a 100 × 100 m field in the afternoon sun with a dirt road and a ruined keep
/// ("castle") in the middle, fenced in by a low stone wall. The host's generator on "GENERATED_MMM" fills it anew
/// for every match (buildings, trees, boulders, campfires, graves, pick-ups); joining clients receive its
/// scenery object by object. "GENERATED_MMM" also chooses the players' start spots on the edge of the field.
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
        // the generator builds the field first, then bakes the monsters' walking surface
        GeneratorBakes = true,
    };

    public static void Build(World world)
    {
        LevelArena.Light(world, Plan);
        var root = world.CreateObject("Level");
        var grass = new Material("field_grass", Color.FromBytes(104, 142, 74), "grass") { WorldUv = true, Tiling = new Vector2(0.25f) };
        var dirt = new Material("field_road", Color.FromBytes(132, 108, 78), "noise") { WorldUv = true, Tiling = new Vector2(0.3f) };
        var wallStone = new Material("field_wall", Color.FromBytes(140, 134, 122), "stone") { WorldUv = true, Tiling = new Vector2(0.6f) };
        var timber = new Material("field_timber", Color.FromBytes(110, 78, 52), "planks");

        Kit.Floor(root, grass, Plan.Min, Plan.Max, 5f);
        // the field's boundary: a low dry-stone wall with an unseen fence above it that nothing climbs over
        Kit.Walls(root, wallStone, Plan.Min, Plan.Max, 1.1f, 0.8f, 10f);
        Boundary(root, Plan.Min, Plan.Max, 4f);

        // the road from the south edge to the hamlet and on to the east edge
        Kit.Static(root, "road", dirt, new Vector3(50, 0.005f, 25), new Vector3(4, 0.02f, 50));
        Kit.Static(root, "road", dirt, new Vector3(75, 0.006f, 52), new Vector3(50, 0.02f, 4));

        // the ruined keep in the middle of the field: the generator's rays never put anything against it
        Castle(root, new Vector3(50, 0, 50), wallStone, timber);
        LevelArena.Finish(world, Plan);
        PropTemplates.Lava(world);
        Generator(world);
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

    /// <summary>The host's generator on "GENERATED_MMM" with its templates (clients need them to rebuild the scenery).</summary>
    private static void Generator(World world)
    {
        OutdoorTemplates.EnsureTemplates(world);
        world.FindIncludingInactive(MazeLevel.GeneratorName)!.AddComponent(new generator_m3
        {
            derevo1 = OutdoorTemplates.Tree1(world), derevo2 = OutdoorTemplates.Tree2(world), derevo3 = OutdoorTemplates.Fir(world),
            stone = OutdoorTemplates.Boulder(world), koster = OutdoorTemplates.Campfire(world), mogil2 = OutdoorTemplates.Grave(world),
            brevna = OutdoorTemplates.Logs(world), korobka = OutdoorTemplates.Crates(world), bochkaa = MazeTemplates.Barrel(world),
            sunduk = MazeTemplates.Chest(world), gold = OutdoorTemplates.Gold(world), garage = OutdoorTemplates.Garage(world),
            old_garage = OutdoorTemplates.OldHouse(world), house3 = OutdoorTemplates.House3(world), house4 = OutdoorTemplates.House4(world),
            building2 = OutdoorTemplates.Building(world), orugtopor = world.Template("axe"), orugpisto = MazeTemplates.Pistol(world),
            orugdrobov = MazeTemplates.Shotgun(world), orugpulem = MazeTemplates.MachineGun(world), orugkalash = MazeTemplates.Rifle(world),
            orug_ump = MazeTemplates.Ump(world), patr_pist = MazeTemplates.PistolAmmo(world), patr_drob = MazeTemplates.Shells(world),
            patr_pulem = MazeTemplates.RifleAmmo(world), aptek = MazeTemplates.Medkit(world),
            BakeMin = Plan.Min, BakeMax = Plan.Max,
        });
        // the mini-missions run on the host only
        if (world.LevelServices().Session.IsHost) world.CreateObject("missions").AddComponent<missions_generator>();
    }

    /// <summary>A ruined keep: four broken stone walls round a yard, a gate on the south side and a timber gallery.</summary>
    private static void Castle(GameObject root, Vector3 at, Material stone, Material timber)
    {
        var castle = root.World.CreateObject("castle", root.Transform);
        castle.Transform.Position = at;
        // one solid body on the root, so a ray that hits the keep names "castle"
        var body = castle.AddComponent<BoxCollider>();
        body.Center = new Vector3(0, 2.5f, 0);
        body.Size = new Vector3(12, 5, 12);
        Kit.Static(castle, "keep_wall_n", stone, new Vector3(0, 2.4f, 5.6f), new Vector3(12, 4.8f, 0.8f));
        Kit.Static(castle, "keep_wall_w", stone, new Vector3(-5.6f, 2f, 0), new Vector3(0.8f, 4f, 12));
        Kit.Static(castle, "keep_wall_e", stone, new Vector3(5.6f, 2.8f, 0), new Vector3(0.8f, 5.6f, 12));
        Kit.Static(castle, "keep_wall_s1", stone, new Vector3(-3.8f, 2.2f, -5.6f), new Vector3(4.4f, 4.4f, 0.8f));
        Kit.Static(castle, "keep_wall_s2", stone, new Vector3(3.8f, 2.6f, -5.6f), new Vector3(4.4f, 5.2f, 0.8f));
        Kit.Static(castle, "keep_lintel", stone, new Vector3(0, 4.3f, -5.6f), new Vector3(3.4f, 0.8f, 0.9f));
        foreach (var (x, z, h) in new[] { (-5.6f, -5.6f, 6.5f), (5.6f, -5.6f, 7.2f), (-5.6f, 5.6f, 6f), (5.6f, 5.6f, 7.8f) })
            Kit.Static(castle, "keep_tower", stone, new Vector3(x, h / 2, z), new Vector3(2.2f, h, 2.2f), PrimitiveShape.Cylinder);
        for (int i = 0; i < 5; i++)
            Kit.Static(castle, "merlon", stone, new Vector3(-4.4f + i * 2.2f, 5.1f, 5.6f), new Vector3(1f, 0.8f, 0.9f));
        Kit.Static(castle, "gallery", timber, new Vector3(0, 3.2f, 4.6f), new Vector3(10, 0.2f, 1.4f));
        Kit.Static(castle, "rubble", stone, new Vector3(3.6f, 0.4f, -7.2f), new Vector3(2.2f, 0.8f, 1.6f), PrimitiveShape.Sphere, new Vector3(0, 30, 0));
        Kit.Static(castle, "rubble", stone, new Vector3(-6.8f, 0.3f, 2.4f), new Vector3(1.4f, 0.6f, 1.8f), PrimitiveShape.Sphere, new Vector3(0, 70, 0));
    }
}
