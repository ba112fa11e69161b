/*
 * Drives the map and scoreboard toggles by calling the player component directly in a simulated
 * maze with a host and no clients. Both tests first respawn the host, because the toggles live on
 * the real player's component. Marker positions are checked as map-local coordinates computed from
 * world x and z.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Core;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Content;

/// <summary>The map and scoreboard buttons of a real player in the maze.</summary>
public class MapAndScoreToggleTests
{
    [Fact]
    public void The_map_opens_with_the_player_and_mission_markers_placed_and_closes_again()
    {
        using var m = GameMatch.Start(MazeLevel.SceneName, 0);
        var w = m.Host;
        var me = GameMatch.RespawnOnHost(m);
        var player = me.GetComponent<vesk_controlll_network>()!;
        var map = w.FindIncludingInactive("minimappp")!;
        Assert.False(map.ActiveSelf);

        // A marker sits at x * 7 - 350, z * 6 - 300 on the map, so this spot gives 10 * 7 - 350 =
        // -280 and 100 * 6 - 300 = 300.
        me.Transform.Position = new Vector3(10, 1, 100);
        var mission = w.CreateObject("reward");
        mission.Tag = "mission";
        // The middle of the map: 50 * 7 - 350 and 50 * 6 - 300 are both 0, hence the zero marker
        // position expected below.
        mission.Transform.Position = new Vector3(50, 0, 50);
        player.open_map();
        Assert.True(map.ActiveSelf);
        Assert.Equal(new Vector3(-280, 300, 0), w.Find("point_on_map")!.Transform.LocalPosition);
        var missionMarker = w.Find("point_on_map_mission")!;
        Assert.Equal(Vector3.Zero, missionMarker.Transform.LocalPosition);
        Assert.Same(map.Transform, missionMarker.Transform.Parent);
        Assert.Equal(new Color(0f, 1f, 0f), missionMarker.GetComponent<Image>()!.Color);

        // markers are placed on opening only
        me.Transform.Position = new Vector3(60, 1, 60);
        m.Run(0.1f);
        Assert.Equal(new Vector3(-280, 300, 0), w.Find("point_on_map")!.Transform.LocalPosition);
        player.open_map();
        Assert.False(map.ActiveSelf);

        // no mission any more: the next opening removes its marker
        w.Destroy(mission);
        m.Run(0.1f);
        // Read again after the runs, since simulated steps may have moved the player from where it
        // was put; the expected marker is computed from this value.
        var at = me.Transform.Position;
        player.open_map();
        Assert.Equal(new Vector3(at.X * 7 - 350, at.Z * 6 - 300, 0), w.Find("point_on_map")!.Transform.LocalPosition);
        m.Run(0.1f);
        Assert.Null(w.Find("point_on_map_mission"));
    }

    [Fact]
    public void The_scoreboard_button_toggles_the_scoreboard_panel()
    {
        using var m = GameMatch.Start(MazeLevel.SceneName, 0);
        var w = m.Host;
        var player = GameMatch.RespawnOnHost(m).GetComponent<vesk_controlll_network>()!;
        var panel = w.Find("ochki")!.GetComponent<STATISTIKA>()!.panel_stats!;
        // The starting state is recorded instead of assumed, so the test holds whether the panel
        // begins open or closed.
        bool before = panel.ActiveSelf;
        player.open_leader_table();
        Assert.Equal(!before, panel.ActiveSelf);
        player.open_leader_table();
        Assert.Equal(before, panel.ActiveSelf);
    }
}
