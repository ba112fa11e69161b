/*
 * Runs a host alone in a real maze level, turns its spectator into a player through the menu's
 * respawn button, and holds the forward key for twenty simulated seconds. At each step it checks
 * the player's height and that no wall reaches into its body. Totals gathered on the way then
 * prove that the player really walked, came near walls and was held up by them.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Input;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Game.Tests.Player;

/// <summary>A real level with its in-game screen: the player enters through the respawn button and walks about.</summary>
public class LevelWalkTests
{
    private static void MazeWithScreen(World w)
    {
        MazeLevel.Build(w);
        var canvas = LevelCanvas.Build(w);
        var controls = OnScreenControls.Build(w, canvas);
        // The controls start hidden and are handed to the menu, so seeing them active after the
        // respawn shows that the menu switched them on.
        controls.SetActive(false);
        canvas.GetComponent<MenuInGAME>()!.mobilcontrolll = controls;
    }

    [Fact]
    public void In_the_maze_the_respawned_player_stands_on_the_floor_and_walls_stop_it()
    {
        using var m = SimulatedMatch.Start(0, (w, manager) =>
        {
            w.Scenes.Register(2, MazeLevel.SceneName, MazeWithScreen);
            manager.PlayerTemplate = PlayerTemplate.Build(w);
        }, new MatchOptions { OnlineScene = MazeLevel.SceneName });
        var host = m.Host;
        Assert.True(m.RunUntil(() => host.Find("SPECTATOR") != null, 5f), "no spectator a second after the level started");
        host.Find("Canvas_prefab")!.GetComponent<MenuInGAME>()!.respawn_button();
        m.Run(0.5f);

        var me = host.Find("MY_PLAYER")!.GetComponent<vesk_controlll_network>()!;
        Assert.True(host.Find(OnScreenControls.RootName)!.ActiveInHierarchy);
        // These 1.5 seconds let the player settle before its grounded state and height are read.
        m.Run(1.5f);
        var mover = me.GetComponent<CharacterController>()!;
        Assert.True(mover.IsGrounded);
        Assert.InRange(me.Transform.Position.Y, -0.05f, 0.1f);

        // walk forwards for twenty seconds, turning a quarter now and then: never into a wall, never off the floor
        var walls = new List<Collider>();
        float walked = 0;
        bool wallsNearby = false;
        host.Input.KeyDown(KeyCode.W);
        for (int i = 0; i < 1200; i++)
        {
            // A turn comes after every 150 steps, or 2.5 seconds: 90 at step 149, -90 at step 299,
            // and so on. The heading therefore swaps between two directions.
            if (i % 150 == 149) me.Look(i % 300 == 149 ? 90 : -90, 0);
            var before = me.Transform.Position;
            m.Step();
            var p = me.Transform.Position;
            walked += Vector2.Distance(new Vector2(before.X, before.Z), new Vector2(p.X, p.Z));
            Assert.InRange(p.Y, -0.05f, 0.4f);
            // The sphere sits at body height and is 0.08 narrower than the capsule, so resting
            // against a wall passes while sinking deeper into it fails.
            host.Physics.OverlapSphere(p + new Vector3(0, 0.9f, 0), PlayerTemplate.CapsuleRadius - 0.08f, walls);
            Assert.DoesNotContain(walls, c => c != mover && !c.IsTrigger && c.Name.StartsWith("wall", StringComparison.Ordinal));
            host.Physics.OverlapSphere(p + new Vector3(0, 0.9f, 0), 1.5f, walls);
            wallsNearby |= walls.Any(c => c.Name.StartsWith("wall", StringComparison.Ordinal));
        }
        host.Input.KeyUp(KeyCode.W);
        Assert.True(wallsNearby, "the walk never came near a wall");
        Assert.True(walked > 5f, $"walked only {walked}");
        // At 2.4 units/s an unhindered walk would cover 48 units, so staying under 47 means that
        // something held the player back.
        Assert.True(walked < 20 * 2.4f - 1f, "never met a wall in twenty seconds of a maze");
    }
}
