/*
 * Drives the controls page of the settings menu by clicking scene objects by path, then checks
 * both the labels shown and the settings file on disk. Each test builds its own MenuWorld,
 * installs fresh GameSettings and opens the page through the main menu before touching a row.
 * Clicks and key taps are followed by world steps before labels are read. A separate SettingsFile
 * reads the result back, so the checks do not rest on the settings object held in memory.
 */
using Grimhold.Game.Session;
using Grimhold.Game.Tests.Session;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Game.Tests.Desktop;

public class SettingsPageTests
{
    /// <summary>
    /// Every row sits under this path: the row object carries the caption, and its value, plus and
    /// minus children are what the tests click or read.
    /// </summary>
    private const string Pane = "Canvas/PanelSettinn/PaneControls";

    [Fact]
    public void The_controls_page_changes_and_saves_the_settings_and_shows_them_in_both_languages()
    {
        using var m = new MenuWorld();
        // The expected values below are counted from the defaults, so fresh settings must be in
        // place before the first click.
        m.World.PlayerSettings.Use(new GameSettings());
        m.Click("Canvas/Panel/Button1");
        m.Click("Canvas/PanelSettinn/Button_controls");
        Assert.True(m.Obj(Pane).ActiveSelf);
        m.Click($"{Pane}/ctl_sensitivity/plus");
        m.Click($"{Pane}/ctl_invert/value");
        m.Click($"{Pane}/ctl_master/minus");
        m.Click($"{Pane}/ctl_touch/value"); // Auto → On
        m.Click($"{Pane}/ctl_touch/value"); // → Off
        m.World.Step();
        Assert.Equal("1.25", m.TextOf($"{Pane}/ctl_sensitivity/value"));
        Assert.Equal("On", m.TextOf($"{Pane}/ctl_invert/value"));
        Assert.Equal("90%", m.TextOf($"{Pane}/ctl_master/value"));
        Assert.Equal("Off", m.TextOf($"{Pane}/ctl_touch/value"));
        Assert.Equal("Mouse sensitivity", m.TextOf($"{Pane}/ctl_sensitivity"));

        // The test presses no save button, so these values are on disk only if the clicks
        // themselves stored them.
        var onDisk = new SettingsFile(m.World).Read();
        Assert.Equal(1.25f, onDisk.MouseSensitivity);
        Assert.True(onDisk.InvertY);
        // Compared to three decimals, so float rounding in the volume does not fail the test.
        Assert.Equal(0.9f, onDisk.MasterVolume, 3);
        Assert.Equal(OnScreenControlsMode.Off, onDisk.OnScreenControls);
        Assert.False(File.Exists(Path.Join(m.DataDir, "saves", "settings.json"))); // beside the save, not in its folder

        // The page stays open while the language changes, so captions and values already on
        // display must be rewritten in place.
        m.Click("Canvas/PanelSettinn/Button_rus");
        m.World.Step();
        Assert.Equal("Чувствительность мыши", m.TextOf($"{Pane}/ctl_sensitivity"));
        Assert.Equal("Вкл", m.TextOf($"{Pane}/ctl_invert/value"));
        Assert.Equal("Выкл", m.TextOf($"{Pane}/ctl_touch/value"));
        Assert.Equal("Огонь", m.TextOf($"{Pane}/key_fire"));
    }

    [Fact]
    public void A_key_button_takes_the_next_key_escape_keeps_the_old_one_and_a_taken_key_changes_places()
    {
        using var m = new MenuWorld();
        m.World.PlayerSettings.Use(new GameSettings());
        m.Click("Canvas/Panel/Button1");
        m.Click("Canvas/PanelSettinn/Button_controls");
        var input = m.World.Input;

        m.Click($"{Pane}/key_fire/value");
        m.World.Step();
        Assert.Equal("press a key", m.TextOf($"{Pane}/key_fire/value"));
        input.KeyTap(KeyCode.ESCAPE);
        m.World.Step(); m.World.Step();
        // Escape ends the wait without being bound itself: the prompt gives way to E, the key fire
        // had before, in both the label and the live settings.
        Assert.Equal("E", m.TextOf($"{Pane}/key_fire/value"));
        Assert.Equal(KeyCode.E, m.World.PlayerSettings.Current.Key(GameAction.Fire));

        m.Click($"{Pane}/key_fire/value");
        input.KeyTap(KeyCode.F);
        m.World.Step(); m.World.Step();
        Assert.Equal("F", m.TextOf($"{Pane}/key_fire/value"));
        // Q belongs to dropping: fire takes it, dropping gets fire's old F
        m.Click($"{Pane}/key_fire/value");
        input.KeyTap(KeyCode.Q);
        m.World.Step(); m.World.Step();
        var s = new SettingsFile(m.World).Read();
        Assert.Equal((KeyCode.Q, KeyCode.F), (s.Key(GameAction.Fire), s.Key(GameAction.Drop)));
        // Only the fire row was clicked, yet the drop row's label must follow the exchange too.
        Assert.Equal("Q", m.TextOf($"{Pane}/key_fire/value"));
        Assert.Equal("F", m.TextOf($"{Pane}/key_drop/value"));
    }
}
