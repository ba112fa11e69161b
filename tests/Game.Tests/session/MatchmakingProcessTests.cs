/*
 * Runs a whole internet match across three real processes and judges it from outside, by exit
 * codes, console output, dumps of the scene and the matchmaker's /health answer. The matchmaker
 * must start first, since its first output line gives the address that both games receive on their
 * command line. The host then plays its script on a background task while the test polls /health,
 * and the client starts once a match is counted. The waits in the two scripts have to overlap,
 * because nothing else keeps the host in the level while the client visits it.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Grimhold.Game.Tests.Desktop;
using Xunit;

namespace Grimhold.Game.Tests.Session;

/// <summary>
/// The matchmaker as its own process with its relay on 127.0.0.2, and two headless game processes driven by
/// scripts: the host creates an internet match from the panel, the client finds it and joins it from the list.
/// </summary>
public sealed class MatchmakingProcessTests : IDisposable
{
    private readonly AppDir _dir = new("grimhold-internet-");
    private Process? _matchmaker;

    public void Dispose()
    {
        // The matchmaker does not end by itself, so it is killed with its children and waited for
        // before the directory is deleted. The pattern also covers a test that failed before the
        // process was started.
        if (_matchmaker is { HasExited: false } p) { p.Kill(entireProcessTree: true); p.WaitForExit(); }
        _matchmaker?.Dispose();
        _dir.Dispose();
    }

    private static string MatchmakerDll
    {
        get
        {
            // The matchmaker is looked up under the same configuration and framework folder as the
            // game, so a Debug run of the tests needs a Debug build of it.
            var game = new FileInfo(DesktopApp.Dll);
            // src/Desktop/bin/<config>/<tfm>/Grimhold.dll -> src/Matchmaker/bin/<config>/<tfm>/Grimhold.Matchmaker.dll
            var tfm = game.Directory!;
            var config = tfm.Parent!;
            // Climbs from the configuration folder through bin and Desktop up to src.
            var src = config.Parent!.Parent!.Parent!;
            var dll = Path.Combine(src.FullName, "Matchmaker", "bin", config.Name, tfm.Name, "Grimhold.Matchmaker.dll");
            if (!File.Exists(dll)) throw new InvalidOperationException($"{dll} is missing: build src/Matchmaker first");
            return dll;
        }
    }

    /// <summary>Starts the matchmaker on free ports and reads where it listens from its first line.</summary>
    private (string http, string relay) StartMatchmaker()
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        // Port 0 lets the system choose a free port, so runs do not collide; the real numbers come
        // back in the first line.
        foreach (var a in new[] { MatchmakerDll, "--urls", "http://127.0.0.1:0", "--relay", "127.0.0.2:0" }) psi.ArgumentList.Add(a);
        _matchmaker = Process.Start(psi)!;
        // The empty handler keeps the error pipe drained; a full pipe would block the matchmaker.
        _matchmaker.ErrorDataReceived += (_, _) => { };
        _matchmaker.BeginErrorReadLine();
        var read = _matchmaker.StandardOutput.ReadLineAsync();
        // Silence for 30 seconds throws here. A process that ended early gives null instead, which
        // becomes an empty string and fails the match below with a readable message.
        string? line = read.WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        var m = System.Text.RegularExpressions.Regex.Match(line ?? "", @"^matchmaker http=(127\.0\.0\.1:\d+) relay=(127\.0\.0\.2:\d+)$");
        Assert.True(m.Success, $"first line: '{line}'");
        return (m.Groups[1].Value, m.Groups[2].Value);
    }

    /// <summary>
    /// Names of the active objects in a dump. Inactive ones are left out, so a name found here
    /// means the object was in use in the scene at that moment.
    /// </summary>
    private static string[] Names(string dumpFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dumpFile));
        return doc.RootElement.EnumerateArray().Where(e => e.GetProperty("active").GetBoolean()).Select(e => e.GetProperty("name").GetString()!).ToArray();
    }

    [Fact]
    public async Task A_client_process_joins_a_host_process_through_the_relay_and_both_leave_for_the_menu()
    {
        var (http, relay) = StartMatchmaker();
        string url = "http://" + http;
        string hostIn = _dir.Path("host-in.json"), hostOut = _dir.Path("host-out.json");
        string clientIn = _dir.Path("client-in.json"), clientOut = _dir.Path("client-out.json");
        var common = new[] { "--headless", "--lan-broadcast", "127.255.255.255", "--matchmaker", url };

        // The host runs on its own task because the test has to go on polling meanwhile. It stays
        // in the level for waits of 16 and 4, while the client needs 2 and 7 after pressing find.
        // That leaves 11 of the 20 for the client's own start; lengthening the client's waits
        // means lengthening the host's too.
        var hostRun = Task.Run(() => DesktopApp.Run(common.Concat(new[]
        {
            "--data-dir", _dir.Path("h"),
            "--script", _dir.Write("host.txt", $"""
                click Button4
                click Button_int_or_wif
                click Button_4lev
                wait 16
                dump {hostIn}
                wait 4
                click Button_menu
                click Button1_to_main
                wait 3
                dump {hostOut}
                quit
                """),
        }), TimeSpan.FromSeconds(120)));

        // the client looks once the host has had time to create its match
        using var api = new HttpClient { BaseAddress = new Uri(url) };
        var clock = Stopwatch.StartNew();
        // A client that searched before the match existed would get an empty list and have no
        // first entry to press.
        while ((await Health(api)).GetProperty("matches").GetInt32() == 0)
        {
            // Stops at once when the host has died, instead of polling for the full 60 seconds,
            // and shows the host's output as the reason.
            if (hostRun.IsCompleted) Assert.Fail("the host process ended before it created a match: " + (await hostRun).Output);
            Assert.True(clock.Elapsed.TotalSeconds < 60, "no match was created in 60 s");
            await Task.Delay(200);
        }
        // The client gets a data directory of its own, so the two games do not share a save file.
        var client = await Task.Run(() => DesktopApp.Run(common.Concat(new[]
        {
            "--data-dir", _dir.Path("c"),
            "--script", _dir.Write("client.txt", $"""
                click Button4
                click Button_int_or_wif
                click Button_finding
                wait 2
                click Button_serv1
                wait 7
                dump {clientIn}
                click Button_menu
                click Button1_to_main
                wait 3
                dump {clientOut}
                quit
                """),
        }), TimeSpan.FromSeconds(90)));
        var host = await hostRun;
        // Output and errors are passed as the message, since they are the only trace a failed
        // child process leaves.
        Assert.True(client.ExitCode == 0, client.Output + client.Errors);
        Assert.True(host.ExitCode == 0, host.Output + host.Errors);

        // in the match: both on the level; the host saw its client at the relay's address
        Assert.Contains("Canvas_prefab", Names(clientIn));
        Assert.Contains("Canvas_prefab", Names(hostIn));
        Assert.Contains("Joining internet match", client.Output);
        Assert.Matches(@"Internet match [0-9a-f]+: client \d+ at 127\.0\.0\.2", host.Output);
        Assert.StartsWith("127.0.0.2:", relay);

        // leaving: both back in the menu, the match gone, and the relay carried bytes both ways
        Assert.Contains("tutscript", Names(clientOut));
        Assert.Contains("tutscript", Names(hostOut));
        // Asked after both games have quit, so the count of 0 shows that leaving ended the match,
        // and the byte totals cover the whole session.
        var health = await Health(api);
        Assert.Equal(0, health.GetProperty("matches").GetInt32());
        Assert.True(health.GetProperty("relayBytesToHosts").GetInt64() > 0, health.ToString());
        Assert.True(health.GetProperty("relayBytesToClients").GetInt64() > 0, health.ToString());
        Assert.Empty((await api.GetFromJsonAsync<JsonElement>("/matches")).GetProperty("matches").EnumerateArray());
    }

    private static Task<JsonElement> Health(HttpClient api) => api.GetFromJsonAsync<JsonElement>("/health");
}
