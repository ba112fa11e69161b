using System.Numerics;
using Grimhold.Platform;

namespace Grimhold.Game;

/// <summary>How a hand-built level looks and what it runs: its floor rectangle, light, fog, music and monsters.</summary>
public sealed class LevelPlan
{
    public string Title = "";
    /// <summary>The walkable rectangle (x, z) inside the level's boundary.</summary>
    public Vector2 Min, Max;
    public Color Ambient = new(0.3f, 0.3f, 0.32f);
    public Color Fog = new(0.06f, 0.05f, 0.06f);
    public float FogStart = 12f, FogEnd = 50f;
    /// <summary>A directional light (outdoors); null: the level is lit by its point lights only.</summary>
    public Color? Sun;
    public Vector3 SunEuler = new(50, 30, 0);
    public float SunIntensity = 1f;
    public string[] Tunes = { "music_level1" };
    /// <summary>Where the level's view camera stands until the player's own camera takes over.</summary>
    public Vector3 ViewFrom, ViewEuler;
    /// <summary>The point a player entering the level turns to (null: keeps the way it faced as a spectator).</summary>
    public Vector3? FaceTowards;
    /// <summary>Monster spawner of the host (null: the level has no monsters).</summary>
    public MonsterPlan? Monsters;
}

/// <summary>Spawner settings: an attempt every <see cref="Interval"/> s, at most <see cref="Ceiling"/> alive, spots from 5 to <see cref="Range"/>.</summary>
public sealed record MonsterPlan(float Interval, int Ceiling, int Range);

/// <summary>
/// What every level scene has besides its geometry: light and fog, the spawn-point chooser on "GENERATED_MMM",
/// the host's "spawn" object with the monster spawner, the in-game screen "Canvas_prefab" with the on-screen
/// controls and the music "MUSICC", and a view camera that shows the level until the player's own camera
/// exists. Also the building blocks the hand-built levels are made of.
/// </summary>
public static class LevelArena
{
    public const string ViewCameraName = "level_view";

    /// <summary>Lighting and fog of <paramref name="plan"/>.</summary>
    public static void Light(World world, LevelPlan plan)
    {
        Props.LinearFog(world, plan.Fog, plan.FogStart, plan.FogEnd, plan.Ambient);
        if (plan.Sun is { } sun)
        {
            var go = world.CreateObject("sun");
            go.Transform.EulerAngles = plan.SunEuler;
            var l = go.AddComponent<Light>();
            l.Type = LightType.Directional;
            l.Color = sun;
            l.Intensity = plan.SunIntensity;
        }
    }

    /// <summary>Everything but the geometry (see the class summary); call after the level's geometry is built.</summary>
    public static GameObject Finish(World world, LevelPlan plan)
    {
        MazeLevel.EnsureTemplates(world);
        foreach (var t in MazeLevel.Spawnables(world)) world.Network.RegisterSpawnable(t);

        world.CreateObject(MazeLevel.GeneratorName).AddComponent<spawn_pos_for_u>();

        if (world.LevelServices().Session.IsHost)
        {
            // the spawner and the level's mode controllers live on the host only
            var spawn = world.CreateObject(MazeLevel.SpawnerName);
            spawn.AddComponent(new LevelNavigation { Min = plan.Min, Max = plan.Max });
            if (plan.Monsters is { } m)
            {
                var s = spawn.AddComponent<Spawn_monstr_multiplay>();
                s.zomb = MonsterTemplates.Zombies(world);
                s.muta = MonsterTemplates.Mutants(world);
                s.vspishka = MazeTemplates.Flash(world);
                s.timer_spawn = m.Interval;
                s.max_possible_count = m.Ceiling;
                s.size_of_randomiz = m.Range;
            }
        }

        var canvas = Screen(world, plan.Tunes);
        ViewCamera(world, plan.ViewFrom, plan.ViewEuler, plan.Fog);
        var look = world.CreateObject("level_look");
        look.AddComponent(new LevelSky { Sky = plan.Fog });
        if (plan.FaceTowards is { } towards) look.AddComponent(new EntryFacing { Towards = towards });
        return canvas;
    }

    /// <summary>The camera that shows the level until the player's own camera exists.</summary>
    public static Camera ViewCamera(World world, Vector3 from, Vector3 euler, Color background)
    {
        var cam = world.CreateObject(ViewCameraName);
        cam.Transform.Position = from;
        cam.Transform.EulerAngles = euler;
        var camera = cam.AddComponent<Camera>();
        camera.LowResFirstPerson = true;
        camera.FieldOfView = 65f;
        camera.BackgroundColor = background;
        camera.Depth = -1;
        cam.AddComponent<LevelViewCamera>();
        return camera;
    }

    /// <summary>The in-game screen with the on-screen controls (hidden until the player enters) and the level's music.</summary>
    public static GameObject Screen(World world, string[] tunes)
    {
        var canvas = LevelCanvas.Build(world, new LevelHudOptions { LevelTunes = tunes });
        var controls = OnScreenControls.Build(world, canvas);
        controls.SetActive(false);
        canvas.GetComponent<MenuInGAME>()!.mobilcontrolll = controls;
        return canvas;
    }

    // ---------------- building blocks ----------------

    /// <summary>A static box of <paramref name="size"/> centred at <paramref name="centre"/> that walkers collide with.</summary>
    public static GameObject Block(GameObject root, string name, Material m, Vector3 centre, Vector3 size, Vector3 euler = default, bool solid = true)
    {
        var go = Props.Static(root, name, m, centre, size, PrimitiveShape.Box, euler);
        if (solid) go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>A static shape without a collider (decoration, or a shape whose collider is added separately).</summary>
    public static GameObject Shape(GameObject root, string name, Material m, PrimitiveShape shape, Vector3 centre, Vector3 scale, Vector3 euler = default) =>
        Props.Static(root, name, m, centre, scale, shape, euler);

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
                Props.Static(root, $"floor_{i}_{k}", m, new Vector3(min.X + sx * (i + 0.5f), -0.25f, min.Y + sz * (k + 0.5f)), new Vector3(sx, 0.5f, sz));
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
    public static GameObject Torch(GameObject root, Vector3 at, Vector3 inward, float y)
    {
        var world = root.World;
        float yaw = MathF.Atan2(inward.X, inward.Z) * 180f / MathF.PI;
        var t = world.Instantiate(MazeTemplates.Torch(world), new Vector3(at.X, y, at.Z), Mathx.Euler(new Vector3(0, yaw, 0)));
        t.Transform.SetParent(root.Transform, worldPositionStays: true);
        return t;
    }

    /// <summary>A point light under <paramref name="root"/>.</summary>
    public static Light Lamp(GameObject root, string name, Vector3 at, Color color, float range, float intensity) =>
        Props.Lamp(root, name, at, color, range, intensity);

    /// <summary>A fire of particles with its flickering light (braziers, camp fires).</summary>
    public static void Fire(GameObject root, Vector3 at, bool small, float lightRange)
    {
        var go = root.World.CreateObject("fire", root.Transform);
        go.Transform.LocalPosition = at;
        Props.Fire(go, small ? FireLook.Torch : FireLook.Campfire);
        Lamp(go, "fire_light", new Vector3(0, 0.8f, 0), new Color(1f, 0.62f, 0.3f), lightRange, 1.5f);
        go.AddComponent<TorchFlicker>();
    }
}

/// <summary>
/// The level's view camera: it shows the level while no player camera exists (the first moments after loading)
/// and switches itself off as soon as one does.
/// </summary>
public sealed class LevelViewCamera : Component
{
    [NonCloned] private Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (_camera == null) return;
        bool other = false;
        foreach (var c in World.Render.Cameras)
            if (c != _camera && c.IsActiveAndEnabled && c.CullingMask != 0) { other = true; break; }
        _camera.Enabled = !other;
    }
}

/// <summary>Bakes the level's walking surface for the monsters once the level stands (host only, on "spawn").</summary>
public sealed class LevelNavigation : Component
{
    public Vector2 Min, Max;

    protected override void Start()
    {
        var centre = new Vector3((Min.X + Max.X) / 2, 2.5f, (Min.Y + Max.Y) / 2);
        var report = World.Navigation.Bake(new NavBakeSettings
        {
            Area = new Bounds(centre, new Vector3(Max.X - Min.X + 4, 7, Max.Y - Min.Y + 4)),
        });
        World.Log.Info($"Level walking surface: {report.WalkableCells} cells in {report.Milliseconds:F0} ms.");
    }
}

/// <summary>Every camera that clears to a colour clears to the level's sky (the fog's colour, so the horizon melts into it).</summary>
public sealed class LevelSky : Component
{
    public Color Sky;

    protected override void LateUpdate()
    {
        foreach (var c in World.Render.Cameras)
            if (c.ClearFlags == CameraClear.SolidColor && c.CullingMask != 0) c.BackgroundColor = Sky;
    }
}

/// <summary>Turns this machine's player towards a point of the level each time it enters as a real player.</summary>
public sealed class EntryFacing : Component
{
    public Vector3 Towards;
    [NonCloned] private GameObject? _faced;

    protected override void LateUpdate()
    {
        var me = World.Find("MY_PLAYER");
        if (me == null || me == _faced) return;
        _faced = me;
        var d = Towards - me.Transform.Position;
        if (d.X * d.X + d.Z * d.Z < 1e-4f) return;
        me.Transform.Rotation = Mathx.Euler(new Vector3(0, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0));
    }
}
