/*
 * Checks that player settings survive a restart, and that broken files, bad values and failed
 * writes do the least harm. Every test works in its own temporary directory, and each call to
 * NewWorld opens another world on that directory, which stands for starting the game again. All
 * worlds of a test write to one shared log list, where the tests look for the expected error or
 * warning. Dispose removes the directory afterwards.
 */
using Grimhold.Game.Session;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Xunit;

namespace Grimhold.Game.Tests.Player;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own directory name.
    /// Nothing is created here; tests that need a file in place first create the directory
    /// themselves.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "grimhold-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    private World NewWorld()
    {
        // The data path is set before anything reads PlayerSettings, so the settings come from the
        // test's directory. Each log line is stored as its level, a space and its text, which is
        // why the tests match on a starting "Error" or "Warn".
        var w = new World(seed: 1);
        w.Services.PersistentDataPath = _dir;
        w.Log.LineWritten += l => _log.Add(l.Level + " " + l.Text);
        return w;
    }

    /// <summary>
    /// A test that stops before anything was written leaves no directory, and that must not hide
    /// its real failure.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { } }

    [Fact]
    public void Settings_round_trip_through_the_file_beside_the_save_and_the_save_is_not_touched()
    {
        var w = NewWorld();
        Assert.Equal(KeyCode.W, w.PlayerSettings.Current.Key(GameAction.Forward)); // no file: the defaults
        // Reading the defaults must not create a file; only a change does.
        Assert.False(File.Exists(Path.Combine(_dir, SettingsFile.FileName)));
        w.PlayerSettings.Change(s =>
        {
            s.MouseSensitivity = 0.5f; s.InvertY = true; s.MasterVolume = 0.25f; s.MusicVolume = 0.5f; s.EffectsVolume = 0.75f;
            s.FullScreen = true; s.OnScreenControls = OnScreenControlsMode.Off;
            s.Keys[GameAction.Fire] = KeyCode.F; s.Keys[GameAction.Map] = KeyCode.N;
        });
        Assert.True(File.Exists(Path.Combine(_dir, "settings.json")));
        // The temporary file is gone after a successful write, and no save directory has appeared
        // beside the settings.
        Assert.False(File.Exists(Path.Combine(_dir, "settings.json.tmp")));
        Assert.False(Directory.Exists(Path.Combine(_dir, SaveFile.DirectoryName)));

        // A second world has none of the first one's state, so these values can only come from the
        // file.
        var again = NewWorld().PlayerSettings.Current;
        Assert.Equal(0.5f, again.MouseSensitivity);
        Assert.True(again.InvertY);
        Assert.Equal((0.25f, 0.5f, 0.75f), (again.MasterVolume, again.MusicVolume, again.EffectsVolume));
        Assert.True(again.FullScreen);
        Assert.Equal(OnScreenControlsMode.Off, again.OnScreenControls);
        Assert.Equal(KeyCode.F, again.Key(GameAction.Fire));
        Assert.Equal(KeyCode.N, again.Key(GameAction.Map));
        // Menu was not changed, so it still has its default key next to the two changed ones.
        Assert.Equal(KeyCode.ESCAPE, again.Key(GameAction.Menu));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_broken_file_gives_the_defaults_one_clear_line_and_is_kept_aside(string text)
    {
        // The broken file has to be in place before the world first reads its settings.
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, text);
        var w = NewWorld();
        var s = w.PlayerSettings.Current;
        Assert.Equal(1f, s.MouseSensitivity);
        Assert.Equal(KeyCode.E, s.Key(GameAction.Fire));
        // Exactly one error is allowed, and it must name the broken file, say that defaults are
        // used and give the new place of the file.
        var error = Assert.Single(_log, l => l.StartsWith("Error", StringComparison.Ordinal));
        Assert.Contains(path + " is broken", error);
        Assert.Contains("default settings", error);
        // The file is renamed, not deleted: the old path is free again and the player's text is
        // still there unchanged under the new name.
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.broken-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(aside, error);
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_a_bad_value_keeps_only_its_own_default()
    {
        Directory.CreateDirectory(_dir);
        // One file mixes an unknown entry, a value of the wrong type, a number out of range and an
        // unknown key name with valid entries, to show that each is judged alone.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """
            { "from_a_newer_version": { "x": 1 }, "invert_y": true, "mouse_sensitivity": "fast", "master_volume": 7,
              "keys": { "fire": "F", "jump": "SPACE", "map": "NO_SUCH_KEY" } }
            """);
        var s = NewWorld().PlayerSettings.Current;
        Assert.True(s.InvertY);
        Assert.Equal(1f, s.MouseSensitivity);
        Assert.Equal(1f, s.MasterVolume);
        Assert.Equal(KeyCode.F, s.Key(GameAction.Fire));
        Assert.Equal(KeyCode.M, s.Key(GameAction.Map));
        var warning = Assert.Single(_log, l => l.StartsWith("Warn", StringComparison.Ordinal));
        // One warning covers all rejected entries, with a key binding written as keys.map.
        Assert.Contains("mouse_sensitivity, master_volume, keys.map", warning);
        Assert.Single(Directory.GetFiles(_dir)); // nothing moved aside
    }

    [Fact]
    public void A_write_goes_through_a_temporary_file_and_a_failed_write_leaves_the_old_settings()
    {
        var w = NewWorld();
        w.PlayerSettings.Change(s => s.MouseSensitivity = 3f);
        var path = Path.Combine(_dir, "settings.json");
        var before = File.ReadAllText(path);
        // a directory where the temporary file would go makes the write fail before the rename
        Directory.CreateDirectory(path + ".tmp");
        // A failed write returns false and logs an error instead of throwing, and the 3 saved
        // earlier stays on disk.
        Assert.False(new SettingsFile(w).Write(new GameSettings { MouseSensitivity = 5f }));
        Assert.Equal(before, File.ReadAllText(path));
        Assert.Contains(_log, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("Could not write settings file"));
        // With the obstacle gone the same write succeeds, and a new world reads 5.
        Directory.Delete(path + ".tmp");
        Assert.True(new SettingsFile(w).Write(new GameSettings { MouseSensitivity = 5f }));
        Assert.Equal(5f, NewWorld().PlayerSettings.Current.MouseSensitivity);
    }
}
