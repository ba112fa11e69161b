using System.Globalization;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Session;

/// <summary>
/// The "Controls" page of the settings panel ("PanelSettinn/PaneControls"): mouse sensitivity, inverted y, the
/// three volumes, full screen, the on-screen controls mode and the key of every action. Each change is written
/// to the settings file at once. A key button waits for the next key pressed (Escape keeps the old key); a key
/// another action had moves over to it, so no two actions share one.
/// </summary>
public sealed class ControlsPage : Component
{
    public const string PaneName = "PaneControls";
    public const float SensitivityStep = 0.25f, VolumeStep = 0.1f;

    /// <summary>The texts that show each setting's value, by row name ("ctl_sensitivity", "key_fire", ...).</summary>
    public readonly Dictionary<string, Text> values = new();

    /// <summary>The action waiting for its new key, if any.</summary>
    public GameAction? Rebinding { get; private set; }

    private GameSettings S => World.PlayerSettings.Current;

    private bool Russian => Main_Menu.Find(World)?.GGGG?.langua == 2;

    public void SensitivityDown() => Change(s => s.MouseSensitivity = Step(s.MouseSensitivity, -SensitivityStep, GameSettings.MinSensitivity, 5f));
    public void SensitivityUp() => Change(s => s.MouseSensitivity = Step(s.MouseSensitivity, SensitivityStep, GameSettings.MinSensitivity, 5f));
    public void InvertY() => Change(s => s.InvertY = !s.InvertY);
    public void MasterDown() => Change(s => s.MasterVolume = Step(s.MasterVolume, -VolumeStep, 0, 1));
    public void MasterUp() => Change(s => s.MasterVolume = Step(s.MasterVolume, VolumeStep, 0, 1));
    public void MusicDown() => Change(s => s.MusicVolume = Step(s.MusicVolume, -VolumeStep, 0, 1));
    public void MusicUp() => Change(s => s.MusicVolume = Step(s.MusicVolume, VolumeStep, 0, 1));
    public void EffectsDown() => Change(s => s.EffectsVolume = Step(s.EffectsVolume, -VolumeStep, 0, 1));
    public void EffectsUp() => Change(s => s.EffectsVolume = Step(s.EffectsVolume, VolumeStep, 0, 1));
    public void FullScreen() => Change(s => s.FullScreen = !s.FullScreen);
    public void OnScreenControls() => Change(s => s.OnScreenControls = (OnScreenControlsMode)(((int)s.OnScreenControls + 1) % 3));

    /// <summary>A key button: the next key pressed becomes <paramref name="action"/>'s.</summary>
    public void Rebind(GameAction action)
    {
        Rebinding = action;
        Refresh();
    }

    private static float Step(float v, float by, float min, float max) => MathF.Round(Math.Clamp(v + by, min, max) * 100f) / 100f;

    private void Change(Action<GameSettings> change)
    {
        World.PlayerSettings.Change(change);
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    [NonCloned] private bool? _shownRussian;

    protected override void Update()
    {
        if (_shownRussian != Russian) Refresh(); // the language was switched under the page
        if (Rebinding is not { } action) return;
        var input = World.Input;
        foreach (var k in KeyCodes.All)
        {
            if (!input.GetKeyDown(k)) continue;
            Rebinding = null;
            if (k != KeyCode.ESCAPE || action == GameAction.Menu)
                Change(s =>
                {
                    var old = s.Key(action);
                    foreach (var other in Enum.GetValues<GameAction>())
                        if (other != action && s.Key(other) == k) s.Keys[other] = old;
                    s.Keys[action] = k;
                });
            else Refresh();
            return;
        }
    }

    /// <summary>Writes every value into its text, in the menu's language.</summary>
    public void Refresh()
    {
        var s = S;
        bool ru = Russian;
        _shownRussian = ru;
        var c = CultureInfo.InvariantCulture;
        Set("ctl_sensitivity", s.MouseSensitivity.ToString("0.00", c));
        Set("ctl_invert", OnOff(s.InvertY, ru));
        Set("ctl_master", Percent(s.MasterVolume));
        Set("ctl_music", Percent(s.MusicVolume));
        Set("ctl_effects", Percent(s.EffectsVolume));
        Set("ctl_fullscreen", OnOff(s.FullScreen, ru));
        Set("ctl_touch", s.OnScreenControls switch
        {
            OnScreenControlsMode.On => ru ? "Вкл" : "On",
            OnScreenControlsMode.Off => ru ? "Выкл" : "Off",
            _ => ru ? "Авто" : "Auto",
        });
        foreach (var a in Enum.GetValues<GameAction>())
            Set(KeyRow(a), Rebinding == a ? (ru ? "нажмите клавишу" : "press a key") : KeyName(s.Key(a)));
    }

    public static string KeyRow(GameAction a) => "key_" + GameSettings.ActionName(a);

    /// <summary>A key as players read it ("Esc", "Tab", "1", "Left Shift").</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        >= KeyCode.ZERO and <= KeyCode.NINE => ((int)k - (int)KeyCode.ZERO).ToString(CultureInfo.InvariantCulture),
        KeyCode.ESCAPE => "Esc",
        KeyCode.ENTER => "Enter",
        KeyCode.TAB => "Tab",
        KeyCode.SPACE => "Space",
        KeyCode.BACKSPACE => "Backspace",
        _ => string.Join(" ", k.ToString().Split('_').Select(w => w.Length <= 1 ? w : w[0] + w[1..].ToLowerInvariant())),
    };

    private static string OnOff(bool on, bool ru) => on ? (ru ? "Вкл" : "On") : (ru ? "Выкл" : "Off");

    private static string Percent(float v) => MathF.Round(v * 100).ToString(CultureInfo.InvariantCulture) + "%";

    private void Set(string row, string text)
    {
        if (values.TryGetValue(row, out var t) && !t.IsDestroyed) t.Value = text;
    }

    /// <summary>Row captions of the page in both languages (row name, English, Russian).</summary>
    public static readonly IReadOnlyList<(string Row, string English, string Russian)> Captions = Array.AsReadOnly(new[]
    {
        ("ctl_title", "Controls", "Управление"),
        ("ctl_sensitivity", "Mouse sensitivity", "Чувствительность мыши"),
        ("ctl_invert", "Invert mouse Y", "Инверсия мыши по Y"),
        ("ctl_master", "Master volume", "Общая громкость"),
        ("ctl_music", "Music volume", "Громкость музыки"),
        ("ctl_effects", "Effects volume", "Громкость эффектов"),
        ("ctl_fullscreen", "Full screen (F11)", "Полный экран (F11)"),
        ("ctl_touch", "On-screen controls", "Экранное управление"),
        ("ctl_keys", "Keys", "Клавиши"),
        ("key_forward", "Forward", "Вперёд"),
        ("key_back", "Back", "Назад"),
        ("key_left", "Left", "Влево"),
        ("key_right", "Right", "Вправо"),
        ("key_fire", "Fire", "Огонь"),
        ("key_slot1", "Slot 1", "Слот 1"),
        ("key_slot2", "Slot 2", "Слот 2"),
        ("key_slot3", "Slot 3", "Слот 3"),
        ("key_drop", "Drop weapon", "Бросить оружие"),
        ("key_grenade", "Grenade", "Граната"),
        ("key_map", "Map", "Карта"),
        ("key_scores", "Scores", "Счёт"),
        ("key_menu", "Menu", "Меню"),
        ("key_chat", "Chat", "Чат"),
        ("key_mouse_look", "Mouse look on / off", "Обзор мышью вкл / выкл"),
    });
}
