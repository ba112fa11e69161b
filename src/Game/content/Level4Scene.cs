using Grimhold.Platform;

namespace Grimhold.Game;

/// <summary>Level scene "4levvv" (players against players): a lit arena until the level's own content arrives.</summary>
public static class Level4Scene
{
    public const string Name = "4levvv";

    public static void Build(World world) =>
        LevelArena.Build(world, "Arena", new LevelArena.Look(new Color(0.5f, 0.44f, 0.36f), "planks", new Color(0.55f, 0.3f, 0.25f), new Color(1f, 0.75f, 0.55f), new Color(0.08f, 0.06f, 0.05f), "music_level4"));
}
