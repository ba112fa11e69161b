using System.Numerics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>Level scene "2levvv": the generated maze with the in-game screen, the on-screen controls and the maze's music.</summary>
public static class Level2Scene
{
    public const string Name = MazeLevel.SceneName;

    public static void Build(World world)
    {
        MazeLevel.Build(world);
        // the labyrinth mode runs on the host's boss trigger
        if (world.Find(MazeLevel.SpawnerName) != null)
            world.Find(MazeTemplates.BossTriggerName)?.AddComponent(new Grimhold.Game.Missions.mission_labyrinth
            {
                all_bosses = new List<GameObject> { MonsterTemplates.Minotaur(world) },
                puuuh = MazeTemplates.Flash(world),
            });
        LevelArena.Screen(world, new[] { "music_level2", "music_level3" });
        // from the maze's start cell, where the spectator and the first real player appear
        LevelArena.ViewCamera(world, new Vector3(5, 2.4f, 5), new Vector3(8, 45, 0), world.Render.Settings.FogColor);
        world.CreateObject("level_look").AddComponent(new LevelSky { Sky = world.Render.Settings.FogColor });
    }
}
