using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Xunit;

namespace Grimhold.Game.Tests.Desktop;

/// <summary>The in-game HUD of the real executable in a window under Xvfb: the scoreboard's face and the map's picture.</summary>
[Collection(GamePortsCollection.Name)]
public sealed class HudWindowTests : IDisposable
{
    private readonly AppDir _dir = new("grimhold-hud-");

    public void Dispose() => _dir.Dispose();

    [SkippableFact]
    public void Hosting_the_maze_shows_an_evenly_spaced_scoreboard_heading_and_the_map_cameras_picture()
    {
        TestPorts.Require(DesktopApp.OnPath("xvfb-run"), DesktopApp.NoXvfb);
        var ports = TestPorts.FreePair();
        TestPorts.Require(GameOpensTheMazeMap(), "the game has no player template, maze in-game screen with the map camera, or map toggle yet");
        var shots = _dir.Shots;
        // the map camera is off 4 s after the level starts; the map opened later shows what it kept
        var script = _dir.Write("hud.txt", """
            wait 3
            screenshot board
            wait 3
            click Button_respawn
            wait 1
            key press M
            wait 0.5
            screenshot map
            quit
            """);
        var r = DesktopApp.Run(new[]
        {
            "--data-dir", _dir.Path("data"), "--screenshot-dir", shots, "--host", MazeLevel.SceneName,
            "--lan-broadcast", "127.255.255.255", "--script", script,
        }.Concat(TestPorts.Args(ports)), TimeSpan.FromSeconds(120), DesktopApp.Xvfb);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.Contains("UI monospaced font", r.Output);

        // The end panel's column heading: with equal advances, the words start at whole multiples of one
        // character pitch (columns 2, 17, 24, 31, 38), which a proportional face cannot do.
        var board = PngReader.Read(Path.Combine(shots, "board.png"));
        var starts = WordStarts(board, 240, 1040, 198, 226);
        Assert.True(starts.Count == 5, $"expected the five heading words, found ink starting at {string.Join(", ", starts)}");
        int[] columns = { 2, 17, 24, 31, 38 };
        var pitches = Enumerable.Range(1, 4).Select(i => (starts[i] - starts[i - 1]) / (double)(columns[i] - columns[i - 1])).ToList();
        Assert.True(pitches.Max() - pitches.Min() < 0.35, $"character pitch between heading words varies: {string.Join(", ", pitches.Select(p => p.ToString("F2")))}");

        // The map panel (700 x 600 in the middle) holds the camera's picture of the lit maze floor with its
        // walls, not the dark plan panel over the first-person view.
        var map = PngReader.Read(Path.Combine(shots, "map.png"));
        var (mean, sd) = Luminance(map, 300, 980, 70, 650);
        Assert.True(mean > 55, $"the map is dark (mean {mean:F1}): no camera picture");
        Assert.True(sd > 6, $"the map is flat (sd {sd:F1}): no walls on it");
    }

    /// <summary>
    /// The game's own scenes, built here: does the session have a player template, does the maze carry the
    /// in-game canvas with the map camera, and does the player's map toggle open the map panel?
    /// </summary>
    private static bool GameOpensTheMazeMap()
    {
        var w = new Grimhold.Platform.Scene.World(1, "probe");
        GameScenes.Register(w);
        w.Scenes.LoadScene(0);
        if (NetworkManager_Custom.Find(w)?.PlayerTemplate == null) return false;
        w.Scenes.LoadScene(MazeLevel.SceneName);
        var menu = w.FindObjectOfType<MenuInGAME>(includeInactive: true);
        if (menu?.Camera_for_minimappp == null || menu.minimappp == null) return false;
        var player = w.CreateObject("probe_player").AddComponent<vesk_controlll_network>();
        player.minimappp = menu.minimappp;
        try { player.open_map(); }
        catch (Exception) { return false; }
        return menu.minimappp.ActiveSelf;
    }

    private static double Lum((byte r, byte g, byte b) p) => 0.299 * p.r + 0.587 * p.g + 0.114 * p.b;

    /// <summary>Left edges of runs of bright columns separated by gaps of at least 8 px, in a horizontal band.</summary>
    private static List<int> WordStarts(PngReader.Picture p, int x0, int x1, int y0, int y1)
    {
        var starts = new List<int>();
        int lastInk = int.MinValue / 2;
        for (int x = x0; x < x1; x++)
        {
            bool ink = false;
            for (int y = y0; y < y1 && !ink; y++) ink = Lum(p.Pixel(x, y)) > 90;
            if (!ink) continue;
            if (x - lastInk > 8) starts.Add(x);
            lastInk = x;
        }
        return starts;
    }

    private static (double mean, double sd) Luminance(PngReader.Picture p, int x0, int x1, int y0, int y1)
    {
        double sum = 0, sum2 = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                double l = Lum(p.Pixel(x, y));
                sum += l; sum2 += l * l; n++;
            }
        double mean = sum / n;
        return (mean, Math.Sqrt(Math.Max(0, sum2 / n - mean * mean)));
    }
}
