using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Core;
using Grimhold.Platform.Input;
using Grimhold.Platform.Net;
using Grimhold.Platform.Render;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Content;

/// <summary>
/// Each of the game's five level scenes, as the game registers them, in a host and a client with the game's own
/// session manager: players arrive a second after the level starts, enter through the respawn button at the
/// level's spawn point, and walk on the floor until a wall stops them.
/// </summary>
public class LevelScenesTests
{
    private static LevelPlan? Plan(string scene) => scene switch
    {
        Level1Scene.Name => Level1Scene.Plan,
        Level3Scene.Name => Level3Scene.Plan,
        Level4Scene.Name => Level4Scene.Plan,
        Level5Scene.Name => Level5Scene.Plan,
        _ => null, // the maze
    };

    private static (Vector2 Min, Vector2 Max) Bounds(string scene) =>
        Plan(scene) is { } p ? (p.Min, p.Max) : (Vector2.Zero, new Vector2(100));

    /// <summary>Where the level lets a player enter.</summary>
    private static bool IsSpawnPoint(string scene, Vector3 p) => scene switch
    {
        "1levvv" => p == new Vector3(20, 7, 20),
        "2levvv" => p == new Vector3(5, 1, 5),
        "3levvv" => p.Y == 1 && OnEdge(p, 6, 93),
        "4levvv" => p.Y == 1 && OnEdge(p, 3, 26),
        "5levvv" => p.Y == 1 && p.X is >= 56 and <= 61 && p.Z is >= 12 and <= 18,
        _ => false,
    };

    private static bool OnEdge(Vector3 p, float lo, float hi) =>
        p.X >= lo && p.X <= hi && p.Z >= lo && p.Z <= hi && (p.X == lo || p.X == hi || p.Z == lo || p.Z == hi);

    [Theory]
    [InlineData("1levvv", 1f)]
    [InlineData("2levvv", null)]
    [InlineData("3levvv", 1f)]
    [InlineData("4levvv", 1f)]
    [InlineData("5levvv", 1f)]
    public void Players_enter_each_level_through_the_respawn_button_and_walk_it_until_a_wall_stops_them(string scene, float? reachesBoundaryWithin)
    {
        using var m = GameMatch.Start(scene, 1);
        var worlds = m.All.ToArray();

        // every machine has the level's screen and, a second after the level started, its own spectator
        Assert.All(worlds, w => Assert.NotNull(w.Find("Canvas_prefab")?.GetComponent<MenuInGAME>()));
        Assert.True(m.RunUntil(() => worlds.All(w => w.Find("SPECTATOR") != null && w.FindObjectsOfType<vesk_controlll_network>().Count == 2), 1.6f),
            "no spectator on every machine a second after the level started");
        Assert.NotNull(m.Host.Find(MazeLevel.SpawnerName));
        Assert.Null(m.Clients[0].Find(MazeLevel.SpawnerName));

        // the respawn button turns each machine's spectator into its real player at the level's spawn point
        foreach (var w in worlds)
        {
            var button = w.Find("Button_respawn")!;
            Assert.True(button.GetComponent<Button>()!.Interactable);
            Assert.True(w.Ui.ClickNow(button));
            var me = w.Find("MY_PLAYER");
            Assert.NotNull(me);
            // placed at the chooser's spot, then gravity's first pull at once
            var spot = w.Find("GENERATED_MMM")!.GetComponent<spawn_pos_for_u>()!.take_yourpose_please;
            Assert.True(IsSpawnPoint(scene, spot), $"{w.WorldName}: {spot} is not a spawn point of {scene}");
            var at = me!.Transform.Position;
            Assert.True(at.X == spot.X && at.Z == spot.Z && at.Y <= spot.Y, $"{w.WorldName} entered at {at}, not at {spot}");
            Assert.True(w.Find(OnScreenControls.RootName)!.ActiveInHierarchy);
        }
        var ids = worlds.Select(w => w.Find("MY_PLAYER")!.GetComponent<NetworkIdentity>()!.NetId).ToArray();
        Assert.True(m.RunUntil(() => m.Host.Find("ANOTHER_PLAYER" + ids[1]) != null && m.Clients[0].Find("ANOTHER_PLAYER" + ids[0]) != null, 3f),
            "the other machine does not show the player as real");
        // an arena turns its entering players towards its middle
        if (Plan(scene)?.FaceTowards is { } towards)
            foreach (var w in worlds)
            {
                var t = w.Find("MY_PLAYER")!.Transform;
                var to = Vector3.Normalize((towards - t.Position) with { Y = 0 });
                Assert.True(Vector3.Dot(t.Forward, to) > 0.99f, $"{w.WorldName}'s player faces {t.Forward}, not {to}");
            }
        // the level's view camera has given way to the players' own
        Assert.All(worlds, w => Assert.False(w.Find(LevelArena.ViewCameraName)?.GetComponent<Camera>()?.Enabled ?? false));

        // both walk straight at the level's nearest boundary for ten seconds
        var (min, max) = Bounds(scene);
        var players = worlds.Select(w => w.Find("MY_PLAYER")!).ToArray();
        var headings = new Vector3[worlds.Length];
        for (int i = 0; i < worlds.Length; i++)
        {
            var p = players[i].Transform.Position;
            var options = new[]
            {
                (p.Z - min.Y, 180f, -Vector3.UnitZ), (p.X - min.X, 270f, -Vector3.UnitX),
                (max.X - p.X, 90f, Vector3.UnitX), (max.Y - p.Z, 0f, Vector3.UnitZ),
            };
            var (_, yaw, dir) = options.MinBy(o => o.Item1);
            players[i].Transform.Rotation = Mathx.Euler(new Vector3(0, yaw, 0));
            headings[i] = dir;
        }
        // the host's player walks with the W key, the client's with a finger held up the movement pad
        m.Host.Input.KeyDown(KeyCode.W);
        var padAt = m.Clients[0].Find(OnScreenControls.PadName)!.Transform.Position;
        var pad = new Vector2(padAt.X, padAt.Y);
        m.Clients[0].Input.TouchBegin(0, pad);
        m.Step();
        m.Clients[0].Input.TouchMove(0, pad + new Vector2(0, PlayerControlRules.WalkSpeedForward * PlayerControlRules.PadPixelsPerUnit));
        var lastSecond = new Vector3[worlds.Length];
        int steps = (int)(10f / m.Host.Time.FixedStep);
        for (int s = 0; s < steps; s++)
        {
            if (s == steps - (int)(1f / m.Host.Time.FixedStep))
                for (int i = 0; i < worlds.Length; i++) lastSecond[i] = players[i].Transform.Position;
            m.Step();
            foreach (var pl in players)
            {
                var p = pl.Transform.Position;
                Assert.True(p.Y > -0.05f, $"fell through the floor at {p}");
                Assert.True(p.X > min.X && p.X < max.X && p.Z > min.Y && p.Z < max.Y, $"left the level at {p}");
            }
        }
        m.Host.Input.KeyUp(KeyCode.W);
        m.Clients[0].Input.TouchEnd(0);

        for (int i = 0; i < worlds.Length; i++)
        {
            var p = players[i].Transform.Position;
            Assert.InRange(p.Y, -0.05f, 0.3f);
            Assert.True(Vector3.Distance(p, lastSecond[i]) < 0.1f, $"{worlds[i].WorldName} was not stopped: still walking at {p}");
            if (reachesBoundaryWithin is { } near)
            {
                var h = headings[i];
                float gap = h.X > 0 ? max.X - p.X : h.X < 0 ? p.X - min.X : h.Z > 0 ? max.Y - p.Z : p.Z - min.Y;
                Assert.True(gap < near, $"{worlds[i].WorldName} stopped {gap:F2} m short of the boundary at {p}");
            }
        }
    }

    [Theory]
    [InlineData("1levvv", true)]
    [InlineData("2levvv", true)]
    [InlineData("3levvv", true)]
    [InlineData("4levvv", false)]
    [InlineData("5levvv", true)]
    public void Each_level_has_its_fixed_objects_and_monsters_only_where_it_should(string scene, bool monsters)
    {
        using var m = GameMatch.Start(scene, 0);
        var w = m.Host;
        m.Run(0.5f);
        foreach (var name in new[] { "GENERATED_MMM", "MUSICC", "Canvas_prefab", "forfade", "ochki", OnScreenControls.PadName })
            Assert.True(w.FindIncludingInactive(name) != null, $"{scene} has no {name}");
        Assert.NotNull(w.Find("GENERATED_MMM")!.GetComponent<spawn_pos_for_u>());
        Assert.Equal(monsters, w.Find(MazeLevel.SpawnerName)?.GetComponent<Spawn_monstr_multiplay>() != null);
        Assert.Equal(scene == Level5Scene.Name, w.FindGameObjectsWithTag(Level5Scene.BatteryTag).Any());
        Assert.True(w.Render.Settings.Fog);
        Assert.Contains(w.FindObjectsOfType<Light>(), l => l.IsActiveAndEnabled);
        // no overhead debug view: the only cameras are the level's view, the minimap's and players' heads
        Assert.All(w.FindObjectsOfType<Camera>(), c => Assert.Contains(c.Name, new[] { LevelArena.ViewCameraName, "Camera_for_minimappp", "headofplayer" }));

        if (!monsters) return;
        // the host's spawner brings monsters in on the level's floor, inside its walls
        m.Run(20f);
        var spawned = w.Find(MazeLevel.SpawnerName)!.Transform.Children.Select(c => c.GameObject).ToList();
        Assert.NotEmpty(spawned);
        var (min, max) = Bounds(scene);
        Assert.All(spawned, g => Assert.True(g.Transform.Position.X > min.X && g.Transform.Position.X < max.X && g.Transform.Position.Y > -0.5f,
            $"{g.Name} at {g.Transform.Position}"));
    }
}
