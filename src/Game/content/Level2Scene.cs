using Grimhold.Platform;

namespace Grimhold.Game;

/// <summary>Level scene "2levvv" (the maze): a lit arena until the level's own content arrives.</summary>
public static class Level2Scene
{
    public const string Name = "2levvv";

    public static void Build(World world) =>
        LevelArena.Build(world, "Maze", new LevelArena.Look(new Color(0.4f, 0.4f, 0.42f), "stone", new Color(0.42f, 0.4f, 0.45f), new Color(0.7f, 0.8f, 1f), new Color(0.03f, 0.03f, 0.05f), "music_level2"));
}
