using System.Collections.Immutable;
using System.Numerics;
using Grimhold.Game.Monsters;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Core;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>
/// Level scene "5levvv" (defence): a fenced depot at dusk, 70 × 70 m, with shipping containers and fuel
/// tanks in the west where the monsters come from, and in the east, behind sandbags, the big battery
/// "battery" (tagged "alter_target") that the players defend. Players enter beside the battery.
/// </summary>
public static class Level5Scene
{
    public const string Name = "5levvv";
    public const float Size = 70f;
    public const string BatteryName = "battery";
    public const string BatteryTag = "alter_target";
    public static readonly Vector3 BatteryAt = new(52, 0, 30);
    public const string BatteryFrameName = "battery_frame", BatteryBodyName = "battery_body";
    public const int BatteryHealth = 1500;

    public static readonly LevelPlan Plan = new()
    {
        Title = "Defence",
        Min = Vector2.Zero, Max = new Vector2(Size),
        Ambient = new Color(0.3f, 0.32f, 0.36f),
        Fog = new Color(0.16f, 0.17f, 0.22f), FogStart = 18f, FogEnd = 70f,
        Sun = new Color(0.75f, 0.68f, 0.85f), SunEuler = new Vector3(22, -60, 0), SunIntensity = 0.55f,
        Tunes = ImmutableArray.Create("music_level1", "music_level4"),
        ViewFrom = new Vector3(66, 7, 8), ViewEuler = new Vector3(14, -50, 0),
        FaceTowards = new Vector3(30, 0, 30),
        Monsters = new MonsterPlan(6f, 3, 45),
    };

    public static void Build(World world)
    {
        LevelArena.Light(world, Plan);
        var root = world.CreateObject("Level");
        var concrete = new Material("depot_floor", Color.FromBytes(118, 116, 112), "stone") { WorldUv = true, Tiling = new Vector2(0.3f) };
        var fence = new Material("depot_fence", Color.FromBytes(96, 100, 104), "metal") { WorldUv = true, Tiling = new Vector2(0.5f) };
        var metal = new Material("depot_metal", Color.White, "metal");
        var sand = new Material("depot_sandbags", Color.FromBytes(150, 132, 96), "noise");
        var glowGreen = new Material("depot_cells", new Color(0.45f, 1f, 0.6f)) { Emissive = true };
        var lampGlass = new Material("depot_lamp", new Color(1f, 0.92f, 0.72f)) { Emissive = true };

        Kit.Floor(root, concrete, Plan.Min, Plan.Max, 5f);
        Kit.Walls(root, fence, Plan.Min, Plan.Max, 3.2f, 0.5f, 7f);

        // containers and tanks in the west, clear lanes between them
        var containerColours = new[] { Color.FromBytes(150, 60, 44), Color.FromBytes(52, 92, 130), Color.FromBytes(70, 112, 66), Color.FromBytes(160, 120, 50) };
        int n = 0;
        foreach (var (x, z, yaw) in new[] { (14f, 14f, 0f), (14f, 34f, 90f), (30f, 22f, 0f), (12f, 52f, 15f), (30f, 46f, 90f), (40f, 60f, 0f) })
        {
            var m = new Material("container" + n, containerColours[n % containerColours.Length], "metal");
            Kit.Block(root, "container", m, new Vector3(x, 1.3f, z), new Vector3(6, 2.6f, 2.4f), new Vector3(0, yaw, 0));
            n++;
        }
        foreach (var (x, z) in new[] { (24f, 8f), (8f, 28f), (22f, 58f) })
        {
            var tank = Kit.Static(root, "tank", metal, new Vector3(x, 1.8f, z), new Vector3(3f, 1.8f, 3f), PrimitiveShape.Cylinder);
            tank.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 1f, 0.9f);
        }

        BuildBattery(world, root, new Material("depot_battery", Color.FromBytes(74, 84, 96), "metal"), glowGreen);

        // sandbag walls west of the battery, open to the north and south
        foreach (var (x, z, len, alongZ) in new[] { (45f, 30f, 10f, true), (49f, 23f, 5f, false), (49f, 37f, 5f, false) })
        {
            var size = alongZ ? new Vector3(0.9f, 1f, len) : new Vector3(len, 1f, 0.9f);
            Kit.Block(root, "sandbags", sand, new Vector3(x, 0.5f, z), size);
        }

        // lamp posts
        foreach (var (x, z) in new[] { (58f, 22f), (58f, 40f), (40f, 14f), (40f, 48f), (20f, 30f), (60f, 60f), (60f, 6f) })
        {
            Kit.Block(root, "lamp_post", metal, new Vector3(x, 2.5f, z), new Vector3(0.22f, 5f, 0.22f));
            Kit.Static(root, "lamp", lampGlass, new Vector3(x, 5.05f, z), new Vector3(0.6f, 0.2f, 0.6f));
            Kit.Lamp(root, "lamp_light", new Vector3(x, 4.8f, z), new Color(1f, 0.9f, 0.7f), 16f, 1.3f);
        }
        LevelArena.Finish(world, Plan);
        if (world.Find(MazeLevel.SpawnerName) is { } spawn)
            spawn.AddComponent(ModeTemplates.Fill(world, new Grimhold.Game.Missions.mission_defence()));
    }

    /// <summary>The battery the monsters go for: a bank of cells on a plinth, glowing green, with its own light.</summary>
    private static void BuildBattery(World world, GameObject root, Material metal, Material glow)
    {
        var b = world.CreateObject(BatteryName, root.Transform);
        b.Tag = BatteryTag;
        b.Transform.Position = BatteryAt;
        // the creature layout: root → frame → body with the health, so the monsters' hits and the bar find it
        b.AddComponent<NetworkIdentity>();
        var frame = world.CreateObject(BatteryFrameName, b.Transform);
        frame.Transform.LocalPosition = Vector3.Zero;
        var body = world.CreateObject(BatteryBodyName, frame.Transform);
        body.Transform.LocalPosition = Vector3.Zero;
        body.Tag = "telo_monstra";
        body.Layer = Combat.ShotRays.BatteryLayer;
        var col = body.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, 1.2f, 0);
        col.Size = new Vector3(3.4f, 2.4f, 2.4f);
        body.AddComponent(new AudioSource { SpatialBlend = 1f, MinDistance = 3f, MaxDistance = 40f });
        body.AddComponent(new povredit { zdorvrag = BatteryHealth });

        // what goes off when it is destroyed: green smoke with its hiss, and the sparks' sounds above and below
        var smoke = world.CreateObject("greensmoke", root.Transform);
        smoke.Transform.Position = BatteryAt + new Vector3(0, 1.5f, 0);
        // quiet until the battery is lost (set before it is added: an enabled system starts at once)
        smoke.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, Loop = true, Duration = 6f, EmissionRate = 14,
            StartLifetime = new FloatRange(2f, 4f), StartSpeed = new FloatRange(0.6f, 1.6f), StartSize = new FloatRange(0.8f, 1.8f),
            SpreadAngle = 25, StartColor = new Color(0.35f, 0.9f, 0.4f, 0.7f), EndColor = new Color(0.1f, 0.3f, 0.1f, 0f), MaxParticles = 80,
        });
        smoke.AddComponent(new AudioSource { SpatialBlend = 1f, MaxDistance = 40f });
        foreach (var (name, y) in new[] { ("verh", 2.6f), ("niz", 0.3f) })
        {
            var s = world.CreateObject(name, root.Transform);
            s.Transform.Position = BatteryAt + new Vector3(0, y, 0);
            s.AddComponent(new AudioSource { SpatialBlend = 1f, MaxDistance = 40f });
        }
        Kit.Static(b, "battery_plinth", metal, new Vector3(0, 0.2f, 0), new Vector3(3.6f, 0.4f, 2.6f));
        for (int i = 0; i < 3; i++)
        {
            Kit.Static(b, "battery_cell", metal, new Vector3(-1.05f + i * 1.05f, 1.3f, 0), new Vector3(0.9f, 0.9f, 0.9f), PrimitiveShape.Cylinder);
            Kit.Static(b, "battery_band", glow, new Vector3(-1.05f + i * 1.05f, 1.6f, 0), new Vector3(0.94f, 0.08f, 0.94f), PrimitiveShape.Cylinder);
            Kit.Static(b, "battery_cap", glow, new Vector3(-1.05f + i * 1.05f, 2.3f, 0), new Vector3(0.3f, 0.15f, 0.3f));
        }
        Kit.Lamp(b, "battery_light", new Vector3(0, 3f, 0), new Color(0.5f, 1f, 0.65f), 12f, 1.2f);
    }
}
