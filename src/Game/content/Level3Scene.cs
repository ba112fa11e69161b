using Grimhold.Platform;

namespace Grimhold.Game;

/// <summary>Level scene "3levvv" (outdoor location): a lit arena until the level's own content arrives.</summary>
public static class Level3Scene
{
    public const string Name = "3levvv";

    public static void Build(World world) =>
        LevelArena.Build(world, "Outdoors", new LevelArena.Look(new Color(0.35f, 0.5f, 0.28f), "grass", new Color(0.45f, 0.4f, 0.35f), new Color(1f, 0.95f, 0.85f), new Color(0.35f, 0.4f, 0.45f), "music_level3"));
}
