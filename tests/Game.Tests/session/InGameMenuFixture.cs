/*
 * Registers a bare menu scene and a level scene holding just the spawn chooser, the canvas and the
 * on-screen controls, so menu tests need no generated maze. Setup has to run in each world before
 * its scenes load, and Options names the same two scenes so that the match switches between them.
 */
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Tests.Session;

/// <summary>The maze scene's in-game screen, spawn-point chooser and the real player template, without the maze itself.</summary>
internal static class HudLevel
{
    public const string Menu = "menu", Level = "2levvv";

    public static void Setup(World w, NetworkManager m)
    {
        w.Scenes.Register(0, Menu, _ => { });
        w.Scenes.Register(2, Level, world =>
        {
            world.CreateObject("GENERATED_MMM").AddComponent<spawn_pos_for_u>();
            var canvas = LevelCanvas.Build(world, new LevelHudOptions { LevelTunes = Array.Empty<string>() });
            var controls = OnScreenControls.Build(world, canvas);
            // The controls start hidden, so a test can see that respawning switches them on.
            controls.SetActive(false);
            canvas.GetComponent<MenuInGAME>()!.mobilcontrolll = controls;
        });
        m.PlayerTemplate = PlayerTemplate.Build(w);
    }

    public static MatchOptions Options => new() { OnlineScene = Level, OfflineScene = Menu, Seed = 3 };

    public static MenuInGAME Menu_(World w) => w.Find("Canvas_prefab")!.GetComponent<MenuInGAME>()!;
    /// <summary>
    /// The button is looked up even while its panel is hidden, when Find would miss it.
    /// </summary>
    public static Button Respawn(World w) => w.FindIncludingInactive("Button_respawn")!.GetComponent<Button>()!;
}
