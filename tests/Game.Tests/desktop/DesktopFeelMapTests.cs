/*
 * Checks that the player's map marker and the map camera agree on the same square of each level.
 * For each scene the player is moved to the four corners and the centre, the map is reopened, and
 * the marker's local position is compared with a frame 700 wide and 600 high centred on zero.
 */
using System.Numerics;
using Grimhold.Game.Player;
using Grimhold.Game.Tests.Content;
using Grimhold.Platform.Render;
using Xunit;

namespace Grimhold.Game.Tests.Desktop;

public class DesktopFeelMapTests
{
    [Theory]
    [InlineData("1levvv", 0f, 40f)]
    [InlineData("2levvv", 0f, 100f)]
    [InlineData("3levvv", 0f, 100f)]
    [InlineData("4levvv", 0f, 29f)]
    [InlineData("5levvv", 0f, 70f)]
    public void A_marker_at_each_corner_of_the_level_lands_on_the_corner_of_the_map_frame_which_the_camera_covers(string scene, float min, float max)
    {
        using var m = GameMatch.Start(scene, 0);
        var me = GameMatch.RespawnOnHost(m).GetComponent<vesk_controlll_network>()!;
        var w = m.Host;
        foreach (var (x, z, px, py) in new[] { (min, min, -350f, -300f), (max, min, 350f, -300f), (min, max, -350f, 300f), (max, max, 350f, 300f), ((min + max) / 2, (min + max) / 2, 0f, 0f) })
        {
            me.Transform.Position = new Vector3(x, 1, z);
            // open_map toggles the panel, so a map left open by the previous point is closed
            // first; the next call then opens it and places the marker for the new position.
            if (me.minimappp!.ActiveSelf) me.open_map();
            me.open_map();
            var at = w.Find("point_on_map")!.Transform.LocalPosition;
            Assert.True(MathF.Abs(at.X - px) < 0.01f && MathF.Abs(at.Y - py) < 0.01f, $"{scene}: ({x}, {z}) is at {at} on the map, not ({px}, {py})");
        }
        // the camera's square is the same one: centred on the level, half its side up and down
        var cam = w.FindIncludingInactive("Camera_for_minimappp")!;
        Assert.Equal((min + max) / 2, cam.Transform.Position.X, 3);
        Assert.Equal((min + max) / 2, cam.Transform.Position.Z, 3);
        Assert.Equal((max - min) / 2, cam.GetComponent<Camera>()!.OrthographicSize, 3);
        // On the levels 100 units wide, the overload without a panel must agree with the one that
        // reads it.
        if (max == 100f) Assert.Equal(vesk_controlll_network.MapPoint(new Vector3(31, 0, 77)), vesk_controlll_network.MapPoint(me.minimappp!, new Vector3(31, 0, 77)));
    }
}
