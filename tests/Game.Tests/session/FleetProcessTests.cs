using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Grimhold.Game.Content;
using Grimhold.Game.Session;
using Grimhold.Game.Tests.Desktop;
using Grimhold.Matchmaker;
using Grimhold.Matchmaker.Tests;
using Xunit;

namespace Grimhold.Game.Tests.Session;

/// <summary>
/// The whole fleet as processes on loopback: one redis-server, two matchmakers sharing it (neither with a relay of
/// its own), two relay processes on 127.0.0.2 and 127.0.0.3, and two headless game processes. The host creates its
/// maze match through matchmaker A, the client finds and joins it through matchmaker B, and the game runs through
/// whichever relay the match was placed on.
/// </summary>
public sealed class FleetProcessTests : IDisposable
{
    private readonly AppDir _dir = new("grimhold-fleet-");
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _dir.Dispose();
    }

    /// <summary>A matchmaker process on the shared store with no relay of its own; its address from its first line.</summary>
    private sealed class MatchmakerProcess : IDisposable
    {
        private readonly Process _p;
        public readonly string Url;

        public MatchmakerProcess(string storeUrl)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { typeof(MatchmakerHost).Assembly.Location, "--urls", "http://127.0.0.1:0", "--store", storeUrl, "--no-relay" })
                info.ArgumentList.Add(a);
            info.Environment["GRIMHOLD_LOOPBACK_ONLY"] = "1";
            _p = Process.Start(info)!;
            _p.ErrorDataReceived += (_, _) => { };
            _p.BeginErrorReadLine();
            var line = _p.StandardOutput.ReadLineAsync();
            string? first = line.Wait(TimeSpan.FromSeconds(30)) ? line.Result : null;
            var m = Regex.Match(first ?? "", @"^matchmaker http=(127\.0\.0\.1:\d+) relay=none store=");
            if (!m.Success) { Dispose(); throw new InvalidOperationException($"matchmaker process did not start: '{first}'"); }
            Url = "http://" + m.Groups[1].Value;
        }

        public void Dispose()
        {
            try { if (!_p.HasExited) { _p.Kill(entireProcessTree: true); _p.WaitForExit(5000); } } catch (InvalidOperationException) { }
            _p.Dispose();
        }
    }

    private T Own<T>(T d) where T : IDisposable { _owned.Add(d); return d; }

    private static readonly Dictionary<string, string> LoopbackOnly = new() { ["GRIMHOLD_LOOPBACK_ONLY"] = "1" };

    [SkippableFact]
    public async Task A_host_and_a_client_play_the_maze_through_a_relay_of_the_fleet_and_see_the_same_maze()
    {
        string store = RedisServer.Require().NewUrl();
        var relays = new[] { Own(new RelayProcess(store, "127.0.0.2")), Own(new RelayProcess(store, "127.0.0.3")) };
        var a = Own(new MatchmakerProcess(store));
        var b = Own(new MatchmakerProcess(store));
        using var apiA = new HttpClient { BaseAddress = new Uri(a.Url), Timeout = TimeSpan.FromSeconds(10) };
        using var apiB = new HttpClient { BaseAddress = new Uri(b.Url), Timeout = TimeSpan.FromSeconds(10) };
        // both relays have written a heartbeat before the host asks for a match
        var clock = Stopwatch.StartNew();
        while ((await Health(apiA)).GetProperty("relaysLive").GetInt32() < 2)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the relays never showed up live: " + await Health(apiA));
            await Task.Delay(100);
        }

        string hostDump = _dir.Path("host.json"), clientDump = _dir.Path("client.json"), hostAfter = _dir.Path("host-after.json");
        string[] Common(string url) => new[] { "--headless", "--lan-broadcast", "127.255.255.255", "--matchmaker", url }
            .Concat(TestPorts.Args(TestPorts.FreePair())).ToArray();
        var hostRun = Task.Run(() => DesktopApp.Run(Common(a.Url).Concat(new[]
        {
            "--data-dir", _dir.Path("h"),
            "--script", _dir.Write("host.txt", $"""
                click Button4
                click Button_int_or_wif
                click {NetworkManager_Custom.LevelButtons[1]}
                wait 16
                dump {hostDump}
                wait 28
                dump {hostAfter}
                quit
                """),
        }), TimeSpan.FromSeconds(120), environment: LoopbackOnly));

        // the client looks through the other matchmaker once the host's match is in the shared store
        JsonElement listed = default;
        clock.Restart();
        while (true)
        {
            var page = await apiB.GetFromJsonAsync<JsonElement>("/matches");
            if (page.GetProperty("matches").GetArrayLength() > 0) { listed = page.GetProperty("matches")[0]; break; }
            if (hostRun.IsCompleted) Assert.Fail("the host process ended before it created a match: " + (await hostRun).Output);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "no match reached matchmaker B in 60 s");
            await Task.Delay(200);
        }
        Assert.Equal(MazeLevel.SceneName, listed.GetProperty("name").GetString());
        string id = listed.GetProperty("networkId").GetString()!;
        string relay = (await apiB.GetFromJsonAsync<JsonElement>($"/matches/{id}")).GetProperty("relay").GetString()!;
        Assert.Contains(relay, relays.Select(r => r.Address));

        var client = await Task.Run(() => DesktopApp.Run(Common(b.Url).Concat(new[]
        {
            "--data-dir", _dir.Path("c"),
            "--script", _dir.Write("client.txt", $"""
                click Button4
                click Button_int_or_wif
                click Button_finding
                wait 2
                click Button_serv1
                wait 12
                dump {clientDump}
                quit
                """),
        }), TimeSpan.FromSeconds(90), environment: LoopbackOnly));

        // the relay carrying the match dies: the fleet ends the match, and the host, still in it, hears so and
        // goes back to the menu with the notice
        relays.Single(r => r.Address == relay).Kill();
        clock.Restart();
        while ((await apiA.GetAsync($"/matches/{id}")).StatusCode != HttpStatusCode.NotFound)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the match of the killed relay still stood after 15 s");
            await Task.Delay(200);
        }
        var host = await hostRun;
        Assert.True(client.ExitCode == 0, client.Output + client.Errors);
        Assert.True(host.ExitCode == 0, host.Output + host.Errors);

        // both went through the relay the fleet chose, and the host heard its client at that relay's address
        Assert.Contains($"Hosting internet match {id} as node", host.Output);
        Assert.Contains($"through the relay at {relay}", host.Output);
        Assert.Contains($"Joining internet match {id} as node", client.Output);
        Assert.Contains($"through the relay at {relay}", client.Output);
        Assert.Matches($@"Internet match {id}: client \d+ at {Regex.Escape(IPEndPoint.Parse(relay).Address.ToString())}", host.Output);

        Assert.Contains($"Internet match {id} has ended on the matchmaker", host.Output);
        using (var after = JsonDocument.Parse(File.ReadAllText(hostAfter)))
        {
            var active = after.RootElement.EnumerateArray().Where(e => e.GetProperty("active").GetBoolean()).ToList();
            Assert.Contains(active, e => e.GetProperty("name").GetString() == "tutscript");
            Assert.Contains(active, e => e.TryGetProperty("text", out var t) && t.GetString() == MenuTexts.MatchEnded.English);
        }

        var onHost = TwoProcessJoinTests.Scenery(hostDump);
        Assert.True(onHost.Count > 150, $"the host's maze has only {onHost.Count} scenery objects");
        Assert.Equal(onHost, TwoProcessJoinTests.Scenery(clientDump));
    }

    private static Task<JsonElement> Health(HttpClient api) => api.GetFromJsonAsync<JsonElement>("/health");
}
