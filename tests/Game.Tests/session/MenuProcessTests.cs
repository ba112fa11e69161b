/*
 * Runs the built game as separate processes, steers them with script files and judges them by exit
 * code, console output, scene dumps and screenshots. One test lets a host and a client find each
 * other over loopback, the other photographs the menu's panels and compares the pictures. Scripts,
 * data and results live in a temporary directory that is disposed after the test. Sharing a
 * collection keeps xUnit from running these tests in parallel with others in it.
 */
using System.Net;
using System.Text.Json;
using Grimhold.Game.Session;
using Grimhold.Game.Tests.Desktop;
using Xunit;

namespace Grimhold.Game.Tests.Session;

/// <summary>The real executable: two headless machines meeting on the LAN, and the menu in a window under Xvfb.</summary>
[Collection(GamePortsCollection.Name)]
public sealed class MenuProcessTests : IDisposable
{
    private readonly AppDir _dir = new("grimhold-lan-");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Collects the "path" value of each element in a dump's root array. Lookups in the set match a
    /// whole path, not part of one. ToHashSet copies the strings out before the document is
    /// disposed; a lazy result would read it too late.
    /// </summary>
    private static HashSet<string> Paths(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        return doc.RootElement.EnumerateArray().Select(e => e.GetProperty("path").GetString()!).ToHashSet();
    }

    [SkippableFact]
    public void A_host_and_a_finder_in_two_processes_end_up_in_the_same_match()
    {
        // the pair has ports of its own: no other program on 7777 and no other test's host gets in its way
        var ports = TestPorts.FreePair();
        string hostDump = _dir.Path("host.json"), clientDump = _dir.Path("client.json");
        // The client starts searching at once and dumps after 9, while the host waits 1, opens
        // level 3 and stays for 13 more. With both started together the host leaves at about 14,
        // so it is still there when the client dumps.
        var clientArgs = new[]
        {
            "--headless", "--data-dir", _dir.Path("client"), "--lan-broadcast", "127.255.255.255",
            "--script", _dir.Write("client.txt", $"""
                click Canvas/Panel/Button4
                click Button_finding
                wait 9
                dump {clientDump}
                quit
                """),
        }.Concat(TestPorts.Args(ports)).ToArray();
        var hostArgs = new[]
        {
            "--headless", "--data-dir", _dir.Path("host"), "--lan-broadcast", "127.255.255.255",
            "--script", _dir.Write("host.txt", $"""
                wait 1
                click Canvas/Panel/Button4
                click Button_3lev
                wait 13
                dump {hostDump}
                quit
                """),
        }.Concat(TestPorts.Args(ports)).ToArray();
        // Both runs need their own task: each returns only with a finished process's result, and
        // neither game can meet the other if they run in turn.
        var client = Task.Run(() => DesktopApp.Run(clientArgs, TimeSpan.FromSeconds(90)));
        var host = Task.Run(() => DesktopApp.Run(hostArgs, TimeSpan.FromSeconds(90)));
        var c = client.Result;
        var h = host.Result;
        Assert.True(h.ExitCode == 0, h.Output + h.Errors);
        Assert.True(c.ExitCode == 0, c.Output + c.Errors);

        Assert.Contains("Client 1 Connected!", h.Output);
        var clientScene = Paths(clientDump);
        Assert.Contains("Canvas_prefab/meninGameEndin/Button_respawn", clientScene);
        Assert.DoesNotContain("tutscript", clientScene);
        Assert.DoesNotContain("spawn", clientScene); // host only
        // The counterpart of the client check: finding "spawn" on the host shows that its absence
        // on the client is a real difference and not a changed name.
        Assert.Contains("spawn", Paths(hostDump));
    }

    [SkippableFact]
    public void The_menu_in_a_window_in_english_and_russian_with_its_panels()
    {
        TestPorts.Require(DesktopApp.OnPath("xvfb-run"), DesktopApp.NoXvfb);
        var shots = _dir.Shots;
        // The waits before the screenshots give the menu time to redraw after a click. Panels are
        // closed again before the next is opened, so the order of these lines matters.
        var r = DesktopApp.Run(new[]
        {
            "--data-dir", _dir.Path("data"), "--screenshot-dir", shots, "--lan-broadcast", "127.255.255.255", "--script", _dir.Write("w.txt", """
                wait 1.5
                screenshot menu_en
                click Canvas/Panel/Button1
                wait 0.4
                screenshot settings
                click Button_rus
                click Canvas/PanelSettinn/close
                wait 0.4
                screenshot menu_ru
                click Canvas/Panel/Button4
                wait 0.4
                screenshot multiplayer
                click Button_finding
                wait 0.4
                screenshot finding
                click ok
                click Canvas/PanelMultiplayer/close
                click Canvas/Panel/Button3
                wait 0.4
                screenshot equipment
                quit
                """),
        }, TimeSpan.FromSeconds(120), DesktopApp.Xvfb);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.DoesNotContain("No font with Cyrillic glyphs", r.Output);

        // Must keep the order in which the script takes the shots, because neighbours in this list
        // are compared with each other below.
        var names = new[] { "menu_en", "settings", "menu_ru", "multiplayer", "finding", "equipment" };
        var pics = names.Select(n => PngReader.Read(Path.Combine(shots, n + ".png"))).ToArray();
        foreach (var (pic, name) in pics.Zip(names))
        {
            Assert.Equal((1280, 720), (pic.Width, pic.Height));
            var (mean, sd) = Luma(pic);
            // A picture of one flat colour has a deviation of 0 and fails however bright it is; a
            // nearly black one fails on the mean.
            Assert.True(mean > 12 && sd > 15, $"{name} is blank or uniform (mean {mean:F1}, sd {sd:F1})");
        }
        // each step changed the picture where the panel or caption is
        for (int i = 1; i < pics.Length; i++)
            Assert.True(Differing(pics[i - 1], pics[i]) > 400, $"{names[i]} looks like {names[i - 1]}");
    }

    /// <summary>
    /// Mean and standard deviation of brightness on a 0 to 255 scale, from one pass that sums the
    /// values and their squares. With half the pixels at 0 and half at 200 the mean is 100, the
    /// mean square 20000, and the deviation the root of 20000 - 10000, which is 100.
    /// </summary>
    private static (double mean, double sd) Luma(PngReader.Picture p)
    {
        double sum = 0, sum2 = 0;
        int n = p.Width * p.Height;
        for (int i = 0; i < n; i++)
        {
            double l = 0.299 * p.Rgba[i * 4] + 0.587 * p.Rgba[i * 4 + 1] + 0.114 * p.Rgba[i * 4 + 2];
            sum += l; sum2 += l * l;
        }
        double mean = sum / n;
        // Rounding can push the variance of a flat picture slightly below zero; without the clamp
        // the root would be NaN.
        return (mean, Math.Sqrt(Math.Max(0, sum2 / n - mean * mean)));
    }

    /// <summary>
    /// Counts sampled pixels whose red value differs by more than 24. Every second column and row
    /// is read, 640 * 360 = 230400 samples, so the caller's limit of 400 is under 0.2 percent. The
    /// loop bounds are fixed, so both pictures must be 1280 by 720, which the caller asserts first.
    /// </summary>
    private static int Differing(PngReader.Picture a, PngReader.Picture b)
    {
        int changed = 0;
        for (int y = 0; y < 720; y += 2)
            for (int x = 0; x < 1280; x += 2)
                if (Math.Abs(a.Rgba[(y * a.Width + x) * 4] - b.Rgba[(y * b.Width + x) * 4]) > 24) changed++;
        return changed;
    }
}
