/*
 * Runs the built executable as a child process with a script, then judges it from outside by its
 * exit code, output, scene dump, saved data and screenshots. Each test gets its own temporary
 * directory, which holds the script and the data directory and is deleted on dispose. Headless
 * tests check text and files, while the window test measures the pixels of two pictures.
 */
using System.Text.Json;
using Grimhold.Game.Session;
using Grimhold.Platform.Services;
using Xunit;

namespace Grimhold.Game.Tests.Desktop;

/// <summary>The real executable: headless with a script, and in a window under Xvfb with screenshots.</summary>
public sealed class DesktopAppTests : IDisposable
{
    private readonly AppDir _dir = new("grimhold-app-");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The name is fixed, so a second call in one test would overwrite the first script. The
    /// bad-script cases also expect "s.txt" in the error message.
    /// </summary>
    private string Script(string text) => _dir.Write("s.txt", text);

    private static Dictionary<string, JsonElement> ReadDump(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        // Elements are cloned because they would become unreadable once the document is disposed
        // on return. Keys are full scene paths, and two objects sharing a path would make
        // ToDictionary throw and fail the test.
        return doc.RootElement.EnumerateArray().Select(e => e.Clone()).ToDictionary(e => e.GetProperty("path").GetString()!);
    }

    [Fact]
    public void Headless_run_clicks_types_and_dumps_the_scene()
    {
        var dump = _dir.Path("scene.json");
        var r = DesktopApp.Run(new[]
        {
            "--headless", "--data-dir", _dir.Path("data"), "--script", Script($"""
                # the main menu, driven like a player would
                click Canvas/Panel/Button3
                click nik_pole
                type Вася
                key press ENTER
                wait 0.2
                dump {dump}
                click Canvas/PanelEqioment/close
                quit
                """),
        }, TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        var all = ReadDump(dump);
        Assert.Equal("Вася", all["Canvas/PanelEqioment/nik_pole"].GetProperty("text").GetString());
        Assert.Equal("500", all["Canvas/money/money_count"].GetProperty("text").GetString());
        Assert.Equal("entry", all["Canvas/Panel/Button4/Text"].GetProperty("text").GetString());
        Assert.True(all.ContainsKey("MenuBackdrop"));
        // closing the equipment panel stored the nickname
        var world = new Grimhold.Platform.Scene.World();
        // A new world pointed at the same data directory reads back what the finished process left
        // on disk, so the nickname must have been saved and not just shown.
        world.Services.PersistentDataPath = _dir.Path("data");
        Assert.Equal("Вася", new SaveFile(world).Read().Record?.nikname);
        // the log goes to standard output and to a file in the data directory
        Assert.Contains("scene dumped", r.Output);
        Assert.Contains("scene dumped", File.ReadAllText(Path.Combine(_dir.Path("data"), "grimhold.log")));
    }

    [SkippableFact]
    public void Privacy_policy_button_hands_the_page_to_the_browser_as_one_argument()
    {
        Skip.If(OperatingSystem.IsWindows(), "the desktop build opens pages with xdg-open");
        // a stand-in browser opener first on the PATH writes down what it was given: the count, then each argument
        var bin = Directory.CreateDirectory(_dir.Path("bin")).FullName;
        var opened = _dir.Path("opened.txt");
        var opener = Path.Combine(bin, "xdg-open");
        // The output is written under a .part name and then renamed, so the polling below can't
        // see the file before it is complete. With one argument the file has two lines: 1, then
        // the argument.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{opened}.part' && mv '{opened}.part' '{opened}'\n");
        // Without the execute bit the script could not be started as a program.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var r = DesktopApp.Run(new[]
        {
            "--headless", "--data-dir", _dir.Path("data"), "--script", Script("""
                click Canvas/Panel/Button1
                click Button_policy
                wait 0.3
                quit
                """),
        }, TimeSpan.FromSeconds(60), environment: new Dictionary<string, string>
        {
            ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
        });
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        // The opener is a separate process and may finish after the app has exited, so its file is
        // awaited for up to 200 * 50 ms = 10 s.
        for (int i = 0; i < 200 && !File.Exists(opened); i++) Thread.Sleep(50);
        Assert.True(File.Exists(opened), "the browser opener was not started:\n" + r.Output + r.Errors);
        Assert.Equal(new[] { "1", "https://grimhold.example/privacy" }, File.ReadAllLines(opened));
    }

    /// <summary>
    /// Exit code 2 stands for a bad command line, 1 for a script that fails. Script errors name the
    /// file and the line counted from 1, so a mistake in the second line reads s.txt:2, whether the
    /// command is unknown or its target is not there.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", null, 2, "unknown option '--fullscreen'")]
    [InlineData("--script", "wait 0\nclik Button_play\n", 1, "s.txt:2: unknown command 'clik'")]
    [InlineData("--script", "wait 0.05\nclick Button_nothing\nquit\n", 1, "s.txt:2: no active object named 'Button_nothing'")]
    public void Bad_command_lines_and_scripts_exit_non_zero_naming_the_problem(string option, string? script, int exit, string message)
    {
        var args = new List<string> { "--headless", "--data-dir", _dir.Path("data"), option };
        // The script path follows the option as its value; with a null script the option stands
        // alone.
        if (script != null) args.Add(Script(script));
        var r = DesktopApp.Run(args, TimeSpan.FromSeconds(60));
        Assert.Equal(exit, r.ExitCode);
        Assert.Contains(message, r.Output + r.Errors);
        // The usage text is expected on the error stream, and only for a bad command line.
        if (exit == 2) Assert.Contains("usage:", r.Errors);
    }

    [SkippableFact]
    public void Window_under_xvfb_draws_the_room_and_the_ui_and_saves_screenshots()
    {
        TestPorts.Require(DesktopApp.OnPath("xvfb-run"), DesktopApp.NoXvfb);
        var shots = _dir.Shots;
        var r = DesktopApp.Run(new[]
        {
            "--data-dir", _dir.Path("data"), "--screenshot-dir", shots, "--script", Script("""
                wait 1.5
                screenshot menu
                click Canvas/Panel/Button3
                click nik_pole
                type Вася
                key press ENTER
                mouse move 640 530
                wait 0.5
                screenshot after
                quit
                """),
        }, TimeSpan.FromSeconds(120), DesktopApp.Xvfb);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);

        var menu = PngReader.Read(Path.Combine(shots, "menu.png"));
        var after = PngReader.Read(Path.Combine(shots, "after.png"));
        foreach (var pic in new[] { menu, after })
        {
            Assert.Equal((1280, 720), (pic.Width, pic.Height));
            var (mean, sd, colours) = Stats(pic);
            Assert.True(mean > 12, $"picture is nearly black (mean {mean:F1})");
            // Mean brightness alone would accept a blank bright window, so spread and colour count
            // must also show that something was drawn.
            Assert.True(sd > 15, $"picture is nearly uniform (sd {sd:F1})");
            Assert.True(colours > 500, $"picture has only {colours} colours");
        }
        // the click and the typing changed what is on screen
        int changed = 0;
        // Every second pixel in both directions is compared, 640 * 360 = 230400 samples, so the
        // 500 required below is about 0.2 % of them.
        for (int y = 0; y < 720; y += 2)
            for (int x = 0; x < 1280; x += 2)
                if (menu.Pixel(x, y) != after.Pixel(x, y)) changed++;
        Assert.True(changed > 500, $"only {changed} sampled pixels differ between the two screenshots");
    }

    /// <summary>
    /// Brightness mean, its standard deviation and the number of distinct RGB colours, gathered in
    /// one pass over the pixels. Alpha is ignored.
    /// </summary>
    private static (double mean, double sd, int colours) Stats(PngReader.Picture p)
    {
        double sum = 0, sum2 = 0;
        var set = new HashSet<int>();
        int n = p.Width * p.Height;
        for (int i = 0; i < n; i++)
        {
            int r = p.Rgba[i * 4], g = p.Rgba[i * 4 + 1], b = p.Rgba[i * 4 + 2];
            // The weights add up to 1, so brightness stays on the 0 to 255 scale of the channels,
            // and a grey of 100 gives 100.
            double l = 0.299 * r + 0.587 * g + 0.114 * b;
            sum += l; sum2 += l * l;
            // Packs the three channels into one integer, 8 bits each, so equal colours collapse to
            // one set entry.
            set.Add(r << 16 | g << 8 | b);
        }
        double mean = sum / n;
        // Variance is the mean of the squares minus the square of the mean: half the pixels at 0
        // and half at 100 give 5000 - 2500 = 2500, a deviation of 50. For a uniform picture
        // rounding can push the difference just below zero, and the clamp keeps the square root
        // from returning NaN.
        return (mean, Math.Sqrt(Math.Max(0, sum2 / n - mean * mean)), set.Count);
    }
}
