using System.Numerics;
using Grimhold.Game.Session;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using A = Grimhold.Platform.UI.UiFactory.Anchor;

namespace Grimhold.Game.Content;

/// <summary>
/// The main menu scene (build index 0): the lit backdrop, the persistent "net_manager" (made once), the
/// menu controller "tutscript" with its sound source, and the "Canvas" with the main panel and the settings,
/// rules, multiplayer, equipment, server-list, message and loading panels. Captions are the English ones;
/// the controller switches them.
/// </summary>
public static class MenuScene
{
    // one palette for the whole menu
    public static readonly Color PanelColour = new(0.075f, 0.07f, 0.075f, 0.9f);
    public static readonly Color PanelEdge = new(0.95f, 0.78f, 0.45f, 0.16f);
    public static readonly Color Accent = new(0.74f, 0.3f, 0.15f);
    public static readonly Color ButtonColour = new(0.2f, 0.18f, 0.17f, 0.96f);
    public static readonly Color TextColour = new(0.94f, 0.91f, 0.85f);
    public static readonly Color HeaderColour = new(0.96f, 0.79f, 0.47f);
    public static readonly Color DimText = new(0.7f, 0.68f, 0.64f);

    public static void Build(World world)
    {
        MenuBackdrop.Build(world);
        EnsureNetManager(world);

        var tut = world.CreateObject(Main_Menu.ObjectName);
        var source = tut.AddComponent<AudioSource>();
        source.Volume = 0.8f;
        var menu = new Main_Menu { audioclipss = MenuSounds.All.ToList() };

        var canvas = UiFactory.CreateCanvas(world, Main_Menu.CanvasName);

        // title and money, always visible
        var title = UiFactory.Label(canvas, "Title", "GRIMHOLD", A.TopLeft, new Vector2(64, -40), new Vector2(620, 100), 84, HeaderColour, TextAlign.MiddleLeft);
        title.Shadow = true;
        var sub = UiFactory.Label(canvas, "Subtitle", "survive the hold", A.TopLeft, new Vector2(70, -132), new Vector2(600, 34), 26, DimText, TextAlign.MiddleLeft);
        sub.Shadow = true;
        var moneyBox = UiFactory.Panel(canvas, "money", A.TopRight, new Vector2(-40, -40), new Vector2(230, 64), PanelColour, "panel");
        UiFactory.Label(moneyBox, "money_sign", "$", A.Left, new Vector2(18, 0), new Vector2(40, 56), 40, HeaderColour);
        menu.topik = UiFactory.Label(moneyBox, "money_count", "", A.Left, new Vector2(62, 0), new Vector2(150, 56), 36, TextColour, TextAlign.MiddleLeft);

        BuildMainPanel(canvas, menu);
        menu.nastroiki = BuildSettings(canvas, menu, out var rules);
        menu.rul = rules;
        menu.PanelMulti = BuildMultiplayer(canvas, menu);
        menu.PanelEquipment = BuildEquipment(canvas, menu);
        menu.panel_list_serv = BuildServerList(canvas, menu);
        menu.message_b = BuildMessageBox(canvas, menu);
        menu.loadscree = BuildLoadingScreen(canvas);

        UiFactory.Label(canvas, "version", "v0.1", A.BottomRight, new Vector2(-16, 10), new Vector2(120, 24), 16, DimText, TextAlign.LowerRight);

        tut.AddComponent(menu);
    }

    /// <summary>The session manager and LAN discovery live on one persistent object, made by the first menu.</summary>
    public static GameObject EnsureNetManager(World world)
    {
        var existing = world.FindIncludingInactive(NetworkManager_Custom.ObjectName);
        if (existing != null) return existing;
        var go = world.CreateObject(NetworkManager_Custom.ObjectName);
        go.AddComponent(new NetworkManager_Custom
        {
            OfflineScene = GameScenes.MenuScene,
            NetworkPort = NetworkManager_Custom.GamePort,
            MaxConnections = 3,
            // every machine instantiates the same player object when a connection asks for one, and builds the
            // level's pick-ups, weapons and monsters from the same templates when the host spawns them
            PlayerTemplate = PlayerTemplate.Build(world),
            SpawnableTemplates = MazeLevel.Spawnables(world).ToList(),
        });
        go.AddComponent<NetworkDiscovery_Custom>();
        return go;
    }

    private static void BuildMainPanel(GameObject canvas, Main_Menu menu)
    {
        var panel = Panel(canvas, "Panel", A.Left, new Vector2(64, -50), new Vector2(360, 380));
        Btn(panel, "Button4", "entry", new Vector2(0, -30), new Vector2(300, 72), menu.MultiPanel, 34, Accent);
        Btn(panel, "Button3", "equipment", new Vector2(0, -116), new Vector2(300, 62), menu.Equipment_panel);
        Btn(panel, "Button1", "Options", new Vector2(0, -192), new Vector2(300, 62), menu.Settinn);
        Btn(panel, "Button2", "Quit", new Vector2(0, -268), new Vector2(300, 62), menu.QuitGame);
    }

    private static GameObject BuildSettings(GameObject canvas, Main_Menu menu, out GameObject rules)
    {
        var p = Panel(canvas, "PanelSettinn", A.Center, new Vector2(170, -10), new Vector2(600, 420));
        Header(p, "TextPan1", "Graphics", new Vector2(0, -26));
        menu.BG1 = Option(p, "G1", "Low", new Vector2(-130, -96), menu.low_gra);
        menu.BG2 = Option(p, "G2", "High", new Vector2(130, -96), menu.high_gra);
        Header(p, "TextPan3", "Other", new Vector2(0, -170));
        menu.BL1 = Option(p, "Button_eng", "English", new Vector2(-130, -240), menu.languageEng);
        menu.BL2 = Option(p, "Button_rus", "Русский", new Vector2(130, -240), menu.languageRus);
        Btn(p, "Button1", "How to play", new Vector2(-130, -330), new Vector2(240, 58), menu.RulessPanel);
        Btn(p, "Button_policy", "Privacy policy", new Vector2(130, -330), new Vector2(240, 58), menu.policy, 22);
        Close(p, menu.Settinn);

        // the rules panel sits inside the settings panel but covers the screen's middle
        rules = Panel(p, "PaneRules", A.Center, new Vector2(-170, 10), new Vector2(1180, 560), new Color(0.06f, 0.055f, 0.06f, 1f));
        var head = UiFactory.Label(rules, "TextPan1", "Rules:", A.Top, new Vector2(0, -22), new Vector2(1100, 48), 36, HeaderColour);
        head.Shadow = true;
        var body = UiFactory.Label(rules, "TextPan2", MenuTexts.RulesEnglish, A.Top, new Vector2(0, -84), new Vector2(1110, 450), 19, TextColour, TextAlign.UpperLeft);
        body.LineSpacing = 1.05f;
        Close(rules, menu.RulessPanel);
        rules.SetActive(false);
        p.SetActive(false);
        return p;
    }

    private static GameObject BuildMultiplayer(GameObject canvas, Main_Menu menu)
    {
        var p = Panel(canvas, "PanelMultiplayer", A.Center, new Vector2(170, -30), new Vector2(640, 540));
        var head = UiFactory.Label(p, "zagolovok", "Creating game", A.Top, new Vector2(0, -22), new Vector2(560, 50), 38, HeaderColour);
        head.Shadow = true;
        string[] names = { "Waves", "Maze", "Outdoors", "Arena", "Defence" };
        string[] notes = { "hold out against growing waves", "find the boss, then the exit", "mini-missions in the wild", "players against players", "guard the battery" };
        for (int i = 0; i < 5; i++)
        {
            float y = -92 - i * 66;
            // level buttons get their handler from the session manager when the panel opens
            Btn(p, NetworkManager_Custom.LevelButtons[i], $"{i + 1}  {names[i]}", new Vector2(-130, y), new Vector2(300, 56), null, 26);
            UiFactory.Label(p, "note" + (i + 1), notes[i], A.Top, new Vector2(160, y - 2), new Vector2(270, 52), 19, DimText, TextAlign.MiddleLeft);
        }
        Btn(p, NetworkManager_Custom.FindButton, MenuTexts.FindLan, new Vector2(-110, -436), new Vector2(340, 66), null, 28, Accent);
        Btn(p, NetworkManager_Custom.ModeButton, MenuTexts.ModeLan, new Vector2(180, -436), new Vector2(180, 66), null, 26);
        Close(p, menu.MultiPanel);
        p.SetActive(false);
        return p;
    }

    private static GameObject BuildEquipment(GameObject canvas, Main_Menu menu)
    {
        var p = Panel(canvas, "PanelEqioment", A.Center, new Vector2(0, -30), new Vector2(900, 560), new Color(0.075f, 0.07f, 0.075f, 0.97f));
        // left: the equipment slots and the nickname
        UiFactory.Label(p, "Text_Zagolovok_equip", "Equipment", A.TopLeft, new Vector2(40, -20), new Vector2(380, 50), 34, HeaderColour, TextAlign.MiddleLeft).Shadow = true;
        for (int i = 0; i < 3; i++)
        {
            var slot = UiFactory.Panel(p, "slot" + (i + 1), A.TopLeft, new Vector2(40 + i * 128, -86), new Vector2(116, 116), ButtonColour, "round");
            slot.AddComponent<Button>();
            UiFactory.Label(slot, "Text", (i + 1).ToString(), A.TopLeft, new Vector2(8, -4), new Vector2(30, 30), 20, DimText, TextAlign.UpperLeft);
        }
        UiFactory.Label(p, "nik_caption", "Nickname", A.TopLeft, new Vector2(40, -222), new Vector2(380, 30), 22, DimText, TextAlign.MiddleLeft);
        menu.nik_pole = UiFactory.InputField(p, "nik_pole", A.TopLeft, new Vector2(40, -256), new Vector2(372, 54), "YourName", characterLimit: 20, fontSize: 26);
        // a header whose caption is its child text
        var earnHead = UiFactory.Element(p, "Text_Zagolovok", A.TopLeft, new Vector2(40, -334), new Vector2(380, 40));
        UiFactory.Label(earnHead, "Text", "Earn money", A.Center, Vector2.Zero, new Vector2(380, 40), 26, HeaderColour, TextAlign.MiddleLeft);
        var advert = UiFactory.Button(p, "Image", "Watch video\nand earn 50$", A.TopLeft, new Vector2(40, -378), new Vector2(372, 120), menu.mejstrokstart, 26,
            new Color(0.22f, 0.36f, 0.24f), Color.White);
        advert.GameObject.GetComponentInChildren<Text>()!.Shadow = true;

        // right: the shop
        UiFactory.Label(p, "Text_Zagolovok_shop", "Shop", A.TopRight, new Vector2(-40, -20), new Vector2(380, 50), 34, HeaderColour, TextAlign.MiddleLeft).Shadow = true;
        var card = UiFactory.Panel(p, "shop_item", A.TopRight, new Vector2(-40, -86), new Vector2(400, 150), ButtonColour, "round");
        UiFactory.Label(card, "Text", "axe", A.Center, Vector2.Zero, new Vector2(380, 60), 34, TextColour);
        UiFactory.Label(p, "dana", "DAMAGE:", A.TopRight, new Vector2(-240, -250), new Vector2(200, 32), 22, DimText, TextAlign.MiddleLeft);
        UiFactory.Label(p, "spee", "SPEED:", A.TopRight, new Vector2(-240, -286), new Vector2(200, 32), 22, DimText, TextAlign.MiddleLeft);
        UiFactory.Label(p, "price_ammo_pole", "Ammo price:", A.TopRight, new Vector2(-240, -322), new Vector2(200, 32), 22, DimText, TextAlign.MiddleLeft);
        Btn(p, "button_buy_weapom", "buy", new Vector2(0, 0), new Vector2(190, 58), null, 26, Accent, A.TopRight, new Vector2(-250, -378));
        Btn(p, "button_buy_ammo", "buy 10 bullets", new Vector2(0, 0), new Vector2(190, 58), null, 22, null, A.TopRight, new Vector2(-40, -378));
        Close(p, menu.Equipment_panel);
        p.SetActive(false);
        return p;
    }

    private static GameObject BuildServerList(GameObject canvas, Main_Menu menu)
    {
        // opaque: it opens over the multiplayer panel, whose captions would show through
        var p = Panel(canvas, "PanelListServ", A.Center, new Vector2(170, -30), new Vector2(640, 540), PanelColour with { A = 1f });
        UiFactory.Label(p, "title", "Games", A.Top, new Vector2(0, -22), new Vector2(560, 50), 36, HeaderColour);
        // one button per listed match; the session manager gives each its text and join handler
        for (int k = 1; k <= 5; k++)
        {
            var b = Btn(p, "Button_serv" + k, "", new Vector2(0, -20 - 84 * k), new Vector2(540, 70), null, 28);
            b.Interactable = false;
        }
        Close(p, menu.Close_panel_list_serv);
        p.SetActive(false);
        return p;
    }

    private static GameObject BuildMessageBox(GameObject canvas, Main_Menu menu)
    {
        var p = UiFactory.Panel(canvas, "PanelMessage", A.Center, new Vector2(0, -20), new Vector2(620, 240), new Color(0.16f, 0.145f, 0.13f, 1f), "round");
        UiFactory.Label(p, "Text", "", A.Top, new Vector2(0, -24), new Vector2(560, 130), 26, TextColour);
        Btn(p, "ok", "OK", new Vector2(0, 0), new Vector2(160, 54), menu.CloseSelect, 26, Accent, A.Bottom, new Vector2(0, 22));
        p.SetActive(false);
        return p;
    }

    private static GameObject BuildLoadingScreen(GameObject canvas)
    {
        var p = UiFactory.Panel(canvas, "PanelLoading", A.Center, Vector2.Zero, new Vector2(1280, 720), new Color(0.03f, 0.028f, 0.032f, 1f), null);
        p.GetComponent<RectTransform>()!.Stretch();
        // the first child image is the progress bar
        UiFactory.Element(p, "progress", A.Bottom, new Vector2(0, 120), new Vector2(760, 22)).AddComponent(new Image
        {
            Color = Accent, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0, RaycastTarget = false,
        });
        UiFactory.Panel(p, "progress_track", A.Bottom, new Vector2(0, 116), new Vector2(772, 30), new Color(1, 1, 1, 0.1f)).GetComponent<Image>()!.RaycastTarget = false;
        var t = UiFactory.Label(p, "Text", "Loading…", A.Bottom, new Vector2(0, 170), new Vector2(760, 50), 34, TextColour);
        t.Shadow = true;
        UiFactory.Label(p, "hint", "Keep your back to the wall.", A.Center, new Vector2(0, 40), new Vector2(900, 40), 24, DimText);
        p.SetActive(false);
        return p;
    }

    // ---------------- building blocks ----------------

    private static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color? colour = null)
    {
        // the panel's image stops pointer rays, so clicks do not fall through to what lies below
        return UiFactory.Panel(parent, name, anchor, pos, size, colour ?? PanelColour, "panel");
    }

    private static void Header(GameObject parent, string name, string caption, Vector2 pos)
    {
        var bar = UiFactory.Panel(parent, name, A.Top, pos, new Vector2(520, 46), PanelEdge, "round");
        var t = UiFactory.Label(bar, "Text", caption, A.Center, Vector2.Zero, new Vector2(500, 46), 28, HeaderColour);
        t.Shadow = true;
    }

    private static GameObject Option(GameObject parent, string name, string caption, Vector2 pos, Action onClick)
    {
        var b = UiFactory.Button(parent, name, caption, A.Top, pos, new Vector2(240, 58), onClick, 28, ButtonColour, Color.White);
        return b.GameObject;
    }

    private static Button Btn(GameObject parent, string name, string caption, Vector2 pos, Vector2 size, Action? onClick,
        float fontSize = 28, Color? background = null, Vector2? anchor = null, Vector2? at = null)
    {
        var b = UiFactory.Button(parent, name, caption, anchor ?? A.Top, at ?? pos, size, onClick, fontSize, background ?? ButtonColour, TextColour);
        return b;
    }

    private static void Close(GameObject panel, Action onClick)
    {
        var go = UiFactory.Panel(panel, "close", A.TopRight, new Vector2(-12, -12), new Vector2(48, 48), new Color(0.42f, 0.16f, 0.12f), "round");
        go.AddComponent<Button>().OnClick.AddListener(onClick);
        UiFactory.Element(go, "icon", A.Center, Vector2.Zero, new Vector2(26, 26)).AddComponent(new Image { Sprite = "cross", Color = TextColour, RaycastTarget = false });
    }
}
