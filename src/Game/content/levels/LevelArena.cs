using System.Numerics;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Session;
using Grimhold.Platform.Core;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>
/// What every level scene has besides its geometry: light and fog, the spawn-point chooser on "GENERATED_MMM",
/// the host's "spawn" object with the monster spawner, the in-game screen "Canvas_prefab" with the on-screen
/// controls and the music "MUSICC", and a view camera that shows the level until the player's own camera
/// exists. The levels' geometry is made of <see cref="Kit"/>'s building blocks.
/// </summary>
public static class LevelArena
{
    public const string ViewCameraName = "level_view";

    /// <summary>Lighting and fog of <paramref name="plan"/>.</summary>
    public static void Light(World world, LevelPlan plan)
    {
        Kit.LinearFog(world, plan.Fog, plan.FogStart, plan.FogEnd, plan.Ambient);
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
        SessionTemplates.Register(world);

        world.CreateObject(MazeLevel.GeneratorName).AddComponent<spawn_pos_for_u>();
        world.CreateObject(Grimhold.Game.Monsters.udal_parts_of_body.ObjectName).AddComponent<Grimhold.Game.Monsters.udal_parts_of_body>();

        if (world.LevelServices().Session.IsHost)
        {
            // the spawner and the level's mode controllers live on the host only
            var spawn = world.CreateObject(MazeLevel.SpawnerName);
            if (!plan.GeneratorBakes) spawn.AddComponent(new LevelNavigation { Min = plan.Min, Max = plan.Max });
            if (plan.Monsters is { } m)
            {
                var s = spawn.AddComponent<Spawn_monstr_multiplay>();
                s.zomb = MonsterTemplates.Zombies(world);
                s.muta = MonsterTemplates.Mutants(world).Concat(MutantTemplates.Mutants(world)).ToList();
                s.vspishka = MazeTemplates.Flash(world);
                s.timer_spawn = m.Interval;
                s.max_possible_count = m.Ceiling;
                s.size_of_randomiz = m.Range;
            }
        }

        var canvas = Screen(world, plan.Tunes, plan);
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
    public static GameObject Screen(World world, IEnumerable<string> tunes, LevelPlan? plan = null)
    {
        var hud = new LevelHudOptions { LevelTunes = tunes.ToArray() };
        if (plan != null)
        {
            // the map frames the level's own square (the 100 m levels keep the 100 m frame from (0, 0))
            float side = MathF.Max(plan.Max.X - plan.Min.X, plan.Max.Y - plan.Min.Y);
            hud.MinimapCentre = new Vector3(plan.Min.X + side / 2, 0, plan.Min.Y + side / 2);
            hud.MinimapSize = side;
        }
        var canvas = LevelCanvas.Build(world, hud);
        var controls = OnScreenControls.Build(world, canvas);
        controls.SetActive(false);
        canvas.GetComponent<MenuInGAME>()!.mobilcontrolll = controls;
        Grimhold.Game.Missions.ModeBar.Build(world, canvas);
        return canvas;
    }
}
