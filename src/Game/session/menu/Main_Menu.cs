using System.Globalization;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Core;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Session;

/// <summary>
/// The main menu controller on "tutscript": reads or creates the save record, shows money and nickname,
/// applies graphics quality and language, toggles the menu's panels with their sounds, starts levels with a
/// loading screen, and pays 50 money for a watched advert.
/// </summary>
public sealed partial class Main_Menu : Component
{
    public const string ObjectName = "tutscript";
    public const string CanvasName = "Canvas";
    public const int AdvertReward = 50;
    public const float DelayedStartSeconds = 23f;

    /// <summary>The menu's copy of the save record. Its scene value is the template of a new record (slots 2, 3, ammunition).</summary>
    public Monik GGGG = new() { slot2 = "", slot3 = "", patr_9mm = 10 };

    public GameObject? nastroiki;
    public GameObject? message_b;
    public GameObject? rul;
    public GameObject? loadscree;
    public GameObject? PanelMulti;
    public GameObject? PanelEquipment;
    public GameObject? panel_list_serv;
    public GameObject? weapon_icon;
    public List<GameObject> shop_massive = new();
    public bool[] activeslot = { true, false, false };
    public int shop_slot_position = 1;
    public GameObject? BG1, BG2;
    public GameObject? BL1, BL2;
    /// <summary>0 opens, 1 closes or refuses, 2 weapon bought, 3 ammunition bought.</summary>
    public List<AudioClip> audioclipss = new();
    public Color ligtblue = new(0.55f, 0.78f, 1f);
    public Text? topik;
    public InputField? nik_pole;
    /// <summary>Build index of the scene <see cref="StartGame"/> loads; 0 or less does nothing.</summary>
    public int GlobalLevelNumer;

    /// <summary>The advert unit the stand-in advert service is asked for (a setting).</summary>
    public string advert_unit = "grimhold-menu-reward";
    /// <summary>The privacy-policy page (a setting).</summary>
    public string policy_url = "https://grimhold.example/privacy";

    [NonCloned] public InterstitialAd? mejstrok;
    [NonCloned] private SceneLoadOperation? _loading;
    [NonCloned] private SaveFile? _save;
    /// <summary>Set when a broken save file could not be moved aside: it must not be overwritten.</summary>
    [NonCloned] private bool _writesBlocked;

    public static readonly Color Chosen = new(0, 1, 0, 1);
    public const string CouldNotSave = "Your progress could not be saved. See the log for details.";

    public static Main_Menu? Find(World world) => world.FindIncludingInactive(ObjectName)?.GetComponent<Main_Menu>();

    private SaveFile Save => _save ??= new SaveFile(World);

    /// <summary>The load started by <see cref="launchLevel"/>, while it runs.</summary>
    public SceneLoadOperation? Loading => _loading;

    protected override void Start()
    {
        StartMenu();
        // a session that ended under the player left word why (the session manager outlives the scenes)
        if (World.Network.Callbacks is NetworkManager_Custom { ReturnNotice: { } notice } session)
        {
            session.ReturnNotice = null;
            ShowMessage(notice.Text(russian: GGGG.langua == 2));
        }
    }

    private void StartMenu()
    {
        World.Time.TimeScale = 1f;
        World.Audio.Paused = false;
        mejstrokinitializ();
        World.Services.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        World.Services.Screen.SetResolution(1280, 720, true);

        var read = Save.Read();
        if (read.Status == SaveReadStatus.Ok && read.Record != null)
        {
            GGGG = read.Record;
            if (nik_pole != null) nik_pole.Text = GGGG.nikname;
            ShowRecord();
            bool low = GGGG.w == 400;
            World.Services.Quality.SetQualityLevel(low ? 0 : 1);
            WithSettingsShown(() => MarkChoice(BG1, BG2, low));
            if (GGGG.langua == 1) languageEng();
            else languageRus();
            return;
        }

        if (read.Status == SaveReadStatus.Broken)
        {
            _writesBlocked = read.KeptAsidePath == null;
            ShowMessage(_writesBlocked
                ? "Your save file could not be read and could not be moved aside. A new record is used for now; it will not be saved until the old file is removed."
                : $"Your save file could not be read, so a new one was started. The old file was kept as {Path.GetFileName(read.KeptAsidePath)}.");
        }

        // first run (or a fresh start after a broken file): a new record, written at once
        GGGG = _writesBlocked ? Save.NewRecord(GGGG) : Save.MakeNew(GGGG);
        if (!_writesBlocked && !Save.Exists) ShowMessage(CouldNotSave);
        ShowRecord();
        World.Services.Quality.SetQualityLevel(1);
        WithSettingsShown(() =>
        {
            MarkChoice(BG1, BG2, firstChosen: false);
            MarkChoice(BL1, BL2, firstChosen: true);
        });
    }

    /// <summary>The money label shows the record's money (set, never appended: a panel may have shown it already).</summary>
    private void ShowRecord() => SetMoneyLabel();

    protected override void Update()
    {
        if (_loading == null) return;
        var bar = ProgressBar();
        if (bar != null) bar.FillAmount = _loading.Progress;
        if (_loading.IsDone) _loading = null;
    }

    // ---------------- messages ----------------

    /// <summary>Shows the message box with <paramref name="text"/>.</summary>
    public void ShowMessage(string text)
    {
        if (message_b == null) return;
        var label = FirstTextChild(message_b);
        if (label != null) label.Value = text;
        message_b.SetActive(true);
    }

    public string MessageText => message_b != null ? FirstTextChild(message_b)?.Value ?? "" : "";

    private static Text? FirstTextChild(GameObject panel)
    {
        foreach (var ch in panel.Transform.Children)
            if (ch.GameObject.GetComponent<Text>() is { } t) return t;
        return panel.GetComponentInChildren<Text>(includeInactive: true);
    }

    /// <summary>Makes the loading screen visible (hosting a level shows it too).</summary>
    public void ShowLoadingScreen()
    {
        loadscree?.SetActive(true);
    }

    // ---------------- panels ----------------

    public void Settinn()
    {
        if (PanelMulti != null && PanelMulti.ActiveSelf)
        {
            PlaySound(0);
            return;
        }
        PlaySound(Toggle(nastroiki) ? 0 : 1);
    }

    public void RulessPanel()
    {
        Toggle(rul);
        PlaySound(0);
    }

    /// <summary>The settings panel's "Controls" page (mouse, sound, window, on-screen controls, keys).</summary>
    [NonCloned] public GameObject? controlsPane;

    public void ControlsPanel()
    {
        Toggle(controlsPane);
        PlaySound(0);
    }

    public void MultiPanel()
    {
        bool open = Toggle(PanelMulti);
        PlaySound(open ? 0 : 1);
        if (open) NetworkManager_Custom.Find(World)?.knopka_ishet_funkcii();
    }

    public void message_box() => PlaySound(Toggle(message_b) ? 0 : 1);

    public void CloseSelect()
    {
        message_b?.SetActive(false);
        PlaySound(1);
    }

    public void Equipment_panel()
    {
        bool open = Toggle(PanelEquipment);
        PlaySound(open ? 0 : 1);
        if (open)
        {
            load_inventory();
            // the card shows the item that "buy" would buy
            ShowShopItem();
            MarkChosenSlot();
        }
        else
        {
            // an empty field keeps the nickname the player had
            if (nik_pole != null && nik_pole.Text.Trim().Length > 0) GGGG.nikname = nik_pole.Text;
            WriteRecord();
        }
    }

    public void Close_panel_list_serv()
    {
        if (panel_list_serv != null)
        {
            foreach (var b in panel_list_serv.GetComponentsInChildren<Button>(includeInactive: true))
                if (b.GameObject != panel_list_serv && b.Name != "close") b.Interactable = false;
            panel_list_serv.SetActive(false);
        }
        PlaySound(1);
    }

    private static bool Toggle(GameObject? panel)
    {
        if (panel == null) return false;
        panel.SetActive(!panel.ActiveSelf);
        return panel.ActiveSelf;
    }

    // ---------------- settings ----------------

    public void low_gra() => SetGraphics(low: true);
    public void high_gra() => SetGraphics(low: false);

    private void SetGraphics(bool low)
    {
        PlaySound(0);
        GGGG.w = low ? 400 : 700;
        GGGG.h = low ? 250 : 438;
        World.Services.Quality.SetQualityLevel(low ? 0 : 1);
        WriteRecord();
        MarkChoice(BG1, BG2, firstChosen: low);
    }

    public void languageEng() => SetLanguage(russian: false);
    public void languageRus() => SetLanguage(russian: true);

    private void SetLanguage(bool russian)
    {
        PlaySound(0);
        GGGG.langua = russian ? 2 : 1;
        WriteRecord();
        MarkChoice(BL1, BL2, firstChosen: !russian);
        ApplyCaptions(World, russian);
    }

    /// <summary>Sets every main-menu caption found under "Canvas" in the chosen language; missing objects are skipped.</summary>
    public static void ApplyCaptions(World world, bool russian)
    {
        var canvas = world.Find(CanvasName);
        if (canvas == null) return;
        foreach (var panel in canvas.Transform.Children.ToArray())
            ApplyPanel(panel.GameObject, panel.GameObject.Name, russian);
    }

    private static void ApplyPanel(GameObject panel, string path, bool russian)
    {
        foreach (var ch in panel.Transform.Children.ToArray())
        {
            var child = ch.GameObject;
            foreach (var c in MenuTexts.MainMenu)
            {
                if (c.Object != child.Name || c.Panel != path) continue;
                var text = c.Element == CaptionElement.OwnText ? child.GetComponent<Text>() : child.GetComponentInChildren<Text>(includeInactive: true);
                if (text != null) text.Value = c.Text(russian);
            }
            string inner = path + "/" + child.Name;
            if (MenuTexts.MainMenu.Any(c => c.Panel == inner)) ApplyPanel(child, inner, russian);
        }
    }

    /// <summary>Colours the chosen option's text green and the other one's <see cref="ligtblue"/>.</summary>
    private void MarkChoice(GameObject? first, GameObject? second, bool firstChosen)
    {
        SetTextColour(first, firstChosen ? Chosen : ligtblue);
        SetTextColour(second, firstChosen ? ligtblue : Chosen);
    }

    private static void SetTextColour(GameObject? button, Color colour)
    {
        var t = button?.GetComponentInChildren<Text>(includeInactive: true);
        if (t != null) t.Color = colour;
    }

    /// <summary>Runs <paramref name="action"/> with the settings panel shown, leaving it as it was.</summary>
    private void WithSettingsShown(Action action)
    {
        bool was = nastroiki?.ActiveSelf ?? false;
        nastroiki?.SetActive(true);
        action();
        nastroiki?.SetActive(was);
    }

    // ---------------- starting levels ----------------

    public void StartGame()
    {
        if (GlobalLevelNumer <= 0) return;
        if (!GGGG.first)
        {
            leveloness();
            return;
        }
        Invoke(nameof(leveloness), DelayedStartSeconds);
        GGGG.first = false;
        WriteRecord();
    }

    public void leveloness()
    {
        ShowLoadingScreen();
        var bar = ProgressBar();
        if (bar != null) bar.FillAmount = 0;
        launchLevel();
    }

    /// <summary>Starts the background load; <see cref="Update"/> drives the progress bar until the new scene takes over.</summary>
    public void launchLevel()
    {
        _loading = World.Scenes.LoadSceneAsync(GlobalLevelNumer);
    }

    /// <summary>The loading screen's first child image: the progress bar.</summary>
    public Image? ProgressBar()
    {
        if (loadscree == null) return null;
        foreach (var ch in loadscree.Transform.Children)
            if (ch.GameObject.GetComponent<Image>() is { } img) return img;
        return null;
    }

    public void MenuGame() => World.Scenes.LoadScene(0);

    public void QuitGame() => World.Services.Quit();

    public void policy() => World.Services.OpenUrl(policy_url);

    // ---------------- advert reward ----------------

    public void mejstrokinitializ()
    {
        mejstrok = new InterstitialAd(World, advert_unit);
        mejstrok.LoadAd(AdRequest.Empty());
    }

    public void mejstrokstart()
    {
        if (mejstrok == null || !mejstrok.IsLoaded()) return;
        mejstrok.Show();
        GGGG.scor += AdvertReward;
        SetMoneyLabel();
        // the reward is on disk at once: a match started with the panel open must not lose it
        WriteRecord();
        mejstrokinitializ();
    }

    // ---------------- helpers ----------------

    public void PlaySound(int index)
    {
        var source = GetComponent<AudioSource>();
        if (source == null || index < 0 || index >= audioclipss.Count) return;
        source.Clip = audioclipss[index];
        source.Play();
    }

    /// <summary>Writes the menu's record; a failed write is told to the player.</summary>
    public bool WriteRecord()
    {
        if (_writesBlocked)
        {
            World.Log.Warning("Save record not written: the unreadable save file is still in place.");
            return false;
        }
        if (Save.Write(GGGG)) return true;
        ShowMessage(CouldNotSave);
        return false;
    }
}
