/*
 * Runs the game executable under Xvfb with a script that presses F11 three times and quits, then
 * judges the run by its exit code, its output and the settings file it wrote. The test is skipped
 * where xvfb-run is not on the path, and each run gets its own data directory.
 */
using Xunit;

namespace Grimhold.Game.Tests.Desktop;

/// <summary>The window run of the real executable: a quiet start without a sound card, and F11 for full screen.</summary>
public sealed class DesktopFeelWindowTests : IDisposable
{
    private readonly AppDir _dir = new("grimhold-feel-");

    public void Dispose() => _dir.Dispose();

    [SkippableFact]
    public void The_window_starts_without_sound_library_chatter_and_f11_switches_full_screen_and_remembers_it()
    {
        Skip.IfNot(DesktopApp.OnPath("xvfb-run"), DesktopApp.NoXvfb);
        var data = _dir.Path("data");
        var r = DesktopApp.Run(new[]
        {
            "--data-dir", data, "--script", _dir.Write("s.txt", """
                wait 0.5
                key press F11
                wait 0.5
                key press F11
                wait 0.3
                key press F11
                wait 0.3
                quit
                """),
        }, TimeSpan.FromSeconds(120), DesktopApp.Xvfb);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        // a machine without a sound card says so once; the library's own lines are gone
        Assert.DoesNotContain("ALSA lib", r.Errors + r.Output);
        Assert.DoesNotContain("WARNING: AUDIO", r.Errors + r.Output);
        Assert.True(CountOf(r.Output, "no audio device") <= 1, r.Output);
        var lines = r.Output.Split('\n').Select(l => l.Trim()).ToList();
        // Three presses start from a window, so the order is full screen, windowed, full screen;
        // the odd count is why the saved setting must end up true.
        Assert.Equal(new[] { "full screen", "windowed", "full screen" }, lines.Where(l => l is "full screen" or "windowed"));
        var settings = File.ReadAllText(Path.Combine(data, "settings.json"));
        Assert.Contains("\"full_screen\": true", settings);
    }

    /// <summary>
    /// Counts matches that do not overlap by resuming the search just past each one; IndexOf gives
    /// -1 when none is left. The searched text must not be empty, or the loop would never advance.
    /// </summary>
    private static int CountOf(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
