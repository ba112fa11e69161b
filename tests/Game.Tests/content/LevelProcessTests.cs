/*
 * Hosts the maze in a headless child process and drives its player with a script, which dumps the
 * scene to JSON once before the respawn click and once after the walk. The test reads both dumps
 * only after the process has exited with code 0, then compares which player objects exist and
 * where the player ended up.
 */
using System.Text.Json;
using Grimhold.Game.Content;
using Grimhold.Game.Session;
using Grimhold.Game.Tests.Desktop;
using Xunit;

namespace Grimhold.Game.Tests.Content;

/// <summary>The real executable hosting the maze headless: a scripted player presses respawn and walks.</summary>
[Collection(GamePortsCollection.Name)]
public sealed class LevelProcessTests : IDisposable
{
    private readonly AppDir _dir = new("grimhold-level-");

    public void Dispose() => _dir.Dispose();

    /// <summary>(active, position) of every object named <paramref name="name"/> in a scene dump.</summary>
    private static List<(bool Active, double[] Position)> Named(string dump, string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        // Inactive objects are kept and reported through the flag, so a caller that needs a live
        // object must check Active itself.
        return doc.RootElement.EnumerateArray()
            .Where(e => e.GetProperty("name").GetString() == name)
            .Select(e => (e.GetProperty("active").GetBoolean(), e.GetProperty("position").EnumerateArray().Select(v => v.GetDouble()).ToArray()))
            .ToList();
    }

    [SkippableFact]
    public void A_hosted_maze_lets_its_player_respawn_and_walk()
    {
        var ports = TestPorts.FreePair();
        string before = _dir.Path("before.json"), after = _dir.Path("after.json");
        var script = _dir.Write("s.txt", $"""
            wait 3
            dump {before}
            click Button_respawn
            wait 1
            key down W
            wait 3
            key up W
            dump {after}
            quit
            """);
        var r = DesktopApp.Run(new[]
        {
            "--headless", "--data-dir", _dir.Path("data"), "--lan-broadcast", "127.255.255.255",
            "--host", MazeLevel.SceneName, "--script", script,
        }.Concat(TestPorts.Args(ports)), TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);

        var spectator = Assert.Single(Named(before, "SPECTATOR"));
        Assert.True(spectator.Active);
        Assert.Empty(Named(before, "MY_PLAYER"));
        var me = Assert.Single(Named(after, "MY_PLAYER"));
        Assert.True(me.Active);
        // Distance on the floor plane from the start cell at x 5, z 5, with height (index 1) left
        // out: ending at x 5, z 8 gives 3, which passes the 1.5 limit.
        double moved = Math.Sqrt(Math.Pow(me.Position[0] - 5, 2) + Math.Pow(me.Position[2] - 5, 2));
        Assert.True(moved > 1.5, $"the player walked only {moved:F2} m from the start cell (at {string.Join(", ", me.Position)})");
        Assert.InRange(me.Position[1], -0.05, 0.3);
    }
}
