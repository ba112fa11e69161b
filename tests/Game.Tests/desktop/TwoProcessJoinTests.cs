/*
 * Runs the built game twice, as host and as joining client, and checks that both end up with the
 * same maze scenery. Each process gets its own data directory and a script that waits, dumps its
 * scene to JSON and quits. The test then reduces both dumps to sorted text lists and compares
 * them. The order in time matters: the host must be up before the client joins and must outlast
 * the client's dump.
 */
using System.Globalization;
using System.Text.Json;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Session;
using Xunit;

namespace Grimhold.Game.Tests.Desktop;

/// <summary>A headless host of the maze and a headless client of the real executable, joined over UDP on 127.0.0.1.</summary>
[Collection(GamePortsCollection.Name)]
public sealed class TwoProcessJoinTests : IDisposable
{
    private readonly AppDir _dir = new("grimhold-join-");

    public void Dispose() => _dir.Dispose();

    /// <summary>Scenery names with positions rounded to centimetres, as a sorted list (one entry per object).</summary>
    internal static List<string> Scenery(string dumpFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dumpFile));
        var list = new List<string>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            string name = e.GetProperty("name").GetString()!;
            // Keeps only the kinds of object the generator sends to clients; anything else in a
            // dump may differ between the two processes.
            if (!generator_m2.SentNames.Contains(name)) continue;
            var p = e.GetProperty("position").EnumerateArray().Select(v => v.GetDouble().ToString("F2", CultureInfo.InvariantCulture));
            list.Add(name + " " + string.Join(" ", p));
        }
        // Sorting makes the comparison independent of dump order. Duplicates stay in the list, so
        // a piece built twice on one side still shows up as a difference.
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>The game's own scenes, built here: does the maze get an in-game menu and the session a player template?</summary>
    private static bool GamePutsPlayersInTheMaze()
    {
        var w = new Grimhold.Platform.Scene.World(1, "probe");
        GameScenes.Register(w);
        w.Scenes.LoadScene(0);
        // The manager is looked up after scene 0 loads and before the maze does; if none is found,
        // the null check below makes the answer false.
        var manager = NetworkManager_Custom.Find(w);
        w.Scenes.LoadScene(MazeLevel.SceneName);
        return manager?.PlayerTemplate != null && w.FindObjectOfType<MenuInGAME>(includeInactive: true) != null;
    }

    [SkippableFact]
    public void A_client_process_sees_the_same_maze_as_the_host_process()
    {
        var ports = TestPorts.FreePair();
        TestPorts.Require(GamePutsPlayersInTheMaze(), "the game's maze scene has no in-game menu or the session no player template yet, so no client asks for the scenery");
        string hostDump = _dir.Path("host.json"), clientDump = _dir.Path("client.json");
        // DesktopApp.Run blocks until the process ends, so the host runs on a task while this
        // thread starts the client.
        var hostRun = Task.Run(() => DesktopApp.Run(new[]
        {
            "--headless", "--data-dir", _dir.Path("h"), "--lan-broadcast", "127.255.255.255", "--host", MazeLevel.SceneName,
            "--script", _dir.Write("host.txt", $"wait 14\ndump {hostDump}\nquit\n"),
        }.Concat(TestPorts.Args(ports)), TimeSpan.FromSeconds(90)));
        // Gives the host a head start. The client's script waits 9 against the host's 14, so it
        // dumps while the host is still running; a change to any of these three numbers must keep
        // that order.
        Thread.Sleep(2000);
        var clientRun = DesktopApp.Run(new[]
        {
            "--headless", "--data-dir", _dir.Path("c"), "--lan-broadcast", "127.255.255.255", "--join", "127.0.0.1",
            "--script", _dir.Write("client.txt", $"wait 9\ndump {clientDump}\nquit\n"),
        }.Concat(TestPorts.Args(ports)), TimeSpan.FromSeconds(90));
        var host = hostRun.Result;
        Assert.True(host.ExitCode == 0, host.Output + host.Errors);
        // Checked apart from the exit code, since a host that failed to open its port could still
        // run its script and quit with 0.
        Assert.False((host.Output + host.Errors).Contains("Server could not start", StringComparison.Ordinal),
            "the host process could not open the game port (another program holds it):\n" + host.Output + host.Errors);
        Assert.True(clientRun.ExitCode == 0, clientRun.Output + clientRun.Errors);

        var onHost = Scenery(hostDump);
        // Without this floor, two empty or nearly empty mazes would compare as equal and pass.
        Assert.True(onHost.Count > 150, $"the host's maze has only {onHost.Count} scenery objects");
        Assert.Equal(onHost, Scenery(clientDump));
    }
}
