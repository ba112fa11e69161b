using Grimhold.Platform;

namespace Grimhold.Game;

/// <summary>Level scene "5levvv" (battery defence): a lit arena until the level's own content arrives.</summary>
public static class Level5Scene
{
    public const string Name = "5levvv";

    public static void Build(World world) =>
        LevelArena.Build(world, "Defence", new LevelArena.Look(new Color(0.4f, 0.4f, 0.4f), "metal", new Color(0.35f, 0.38f, 0.42f), new Color(0.65f, 1f, 0.8f), new Color(0.04f, 0.06f, 0.06f), "music_level1"));
}
