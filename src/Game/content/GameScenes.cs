using Grimhold.Platform;

namespace Grimhold.Game;

/// <summary>The game's scenes by build index. Scene 0 is the menu; the levels follow in later work.</summary>
public static class GameScenes
{
    public const string MenuScene = "menu";

    public static void Register(World world)
    {
        world.Scenes.Register(0, MenuScene, BuildPlaceholderMenu);
    }

    /// <summary>Stand-in for the main menu: the 3D room with a few widgets over it.</summary>
    private static void BuildPlaceholderMenu(World world)
    {
        PlaceholderRoom.Build(world);
        PlaceholderMenu.Build(world);
    }
}
