using Grimhold.Platform;

namespace Grimhold.Game;

/// <summary>Level scene "1levvv" (waves): a lit arena until the level's own content arrives.</summary>
public static class Level1Scene
{
    public const string Name = "1levvv";

    public static void Build(World world) =>
        LevelArena.Build(world, "Waves", new LevelArena.Look(new Color(0.45f, 0.42f, 0.38f), "stone", new Color(0.5f, 0.38f, 0.32f), new Color(1f, 0.8f, 0.6f), new Color(0.06f, 0.05f, 0.06f), "music_level1"));
}
