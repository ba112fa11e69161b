/*
 * Ties each build index to a scene name and the method that builds it; Register hands the methods
 * over without calling them.
 */
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>The game's scenes by build index: 0 the main menu, 1–5 the levels.</summary>
public static class GameScenes
{
    public const string MenuScene = "menu";

    public static void Register(World world)
    {
        // Fully qualified because plain MenuScene means the string constant here.
        world.Scenes.Register(0, MenuScene, Grimhold.Game.Content.MenuScene.Build);
        world.Scenes.Register(1, Level1Scene.Name, Level1Scene.Build);
        world.Scenes.Register(2, Level2Scene.Name, Level2Scene.Build);
        world.Scenes.Register(3, Level3Scene.Name, Level3Scene.Build);
        world.Scenes.Register(4, Level4Scene.Name, Level4Scene.Build);
        world.Scenes.Register(5, Level5Scene.Name, Level5Scene.Build);
    }
}
