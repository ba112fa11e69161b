/*
 * Assembles the main menu scene out of code-made objects. Build lays down the backdrop and the
 * lasting network object, then creates one Main_Menu controller and passes it to the panel
 * builders, which bind its methods to their buttons and store the objects and texts it needs in
 * its fields. The controller joins the scene only at the end, when those fields are filled. The
 * main panel starts visible, while the others are returned switched off. Buttons made without a
 * handler carry names through which the session manager wires them later.
 */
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
    /// <summary>
    /// Alpha 0.16 makes this a faint tint over whatever lies behind it: header bars, shop arrows
    /// and ammunition cells use it as their background.
    /// </summary>
    public static readonly Color PanelEdge = new(0.95f, 0.78f, 0.45f, 0.16f);
    public static readonly Color Accent = new(0.74f, 0.3f, 0.15f);
    /// <summary>
    /// Slightly see-through at alpha 0.96, which is why the shop icons take a copy of it with alpha
    /// 1 as their backdrop.
    /// </summary>
    public static readonly Color ButtonColour = new(0.2f, 0.18f, 0.17f, 0.96f);
    public static readonly Color TextColour = new(0.94f, 0.91f, 0.85f);
    public static readonly Color HeaderColour = new(0.96f, 0.79f, 0.47f);
    public static readonly Color DimText = new(0.7f, 0.68f, 0.64f);

    /// <summary>
    /// The order matters in two places: the controller must exist before the panel builders run,
    /// because they bind its methods, and it is attached after them, because they fill its fields.
    /// </summary>
    public static void Build(World world)
    {
        MenuBackdrop.Build(world);
        // Safe to repeat on each visit to the menu: an object left from an earlier visit is found
        // and kept, so only the first call creates one.
        EnsureNetManager(world);

        // The sound source goes onto this object well before the controller does, so it is already
        // there when the controller is attached.
        var tut = world.CreateObject(Main_Menu.ObjectName);
        var source = tut.AddComponent<AudioSource>();
        source.Volume = 0.8f;
        // Created detached from any object. Its methods can already serve as button handlers, and
        // the builders below can write its fields, before the scene knows the component.
        var menu = new Main_Menu { audioclipss = MenuSounds.All.ToList() };

        var canvas = UiFactory.CreateCanvas(world, Main_Menu.CanvasName);

        // title and money, always visible
        var title = UiFactory.Label(canvas, "Title", "GRIMHOLD", A.TopLeft, new Vector2(64, -40), new Vector2(620, 100), 84, HeaderColour, TextAlign.MiddleLeft);
        title.Shadow = true;
        var sub = UiFactory.Label(canvas, "Subtitle", "survive the hold", A.TopLeft, new Vector2(70, -142), new Vector2(600, 34), 26, DimText, TextAlign.MiddleLeft);
        sub.Shadow = true;
        var moneyBox = UiFactory.Panel(canvas, "money", A.TopRight, new Vector2(-40, -40), new Vector2(230, 64), PanelColour, "panel");
        UiFactory.Label(moneyBox, "money_sign", "$", A.Left, new Vector2(18, 0), new Vector2(40, 56), 40, HeaderColour);
        // Starts empty; the controller keeps this reference for the amount. The "$" is a separate
        // label spanning 18 to 58 from the box's left edge, so the amount, starting at 62, can
        // change without moving the sign.
        menu.topik = UiFactory.Label(moneyBox, "money_count", "", A.Left, new Vector2(62, 0), new Vector2(150, 56), 36, TextColour, TextAlign.MiddleLeft);

        BuildMainPanel(canvas, menu);
        // The rules panel is a child of the settings panel but the controller needs its own
        // reference to it, so it comes back through the out parameter next to the returned
        // settings panel.
        menu.nastroiki = BuildSettings(canvas, menu, out var rules);
        menu.rul = rules;
        menu.PanelMulti = BuildMultiplayer(canvas, menu);
        menu.PanelEquipment = BuildEquipment(canvas, menu, tut);
        menu.panel_list_serv = BuildServerList(canvas, menu);
        menu.message_b = BuildMessageBox(canvas, menu);
        menu.loadscree = BuildLoadingScreen(canvas);

        UiFactory.Label(canvas, "version", "v0.1", A.BottomRight, new Vector2(-16, 10), new Vector2(120, 24), 16, DimText, TextAlign.LowerRight);

        // Must stay after the builders: whatever the controller does on being attached then finds
        // its panels, labels and shop list in place.
        tut.AddComponent(menu);
    }

    /// <summary>The session manager and LAN discovery live on one persistent object, made by the first menu.</summary>
    public static GameObject EnsureNetManager(World world)
    {
        // The search includes inactive objects, so a switched-off manager also counts as existing
        // and no second one is made.
        var existing = world.FindIncludingInactive(NetworkManager_Custom.ObjectName);
        if (existing != null) return existing;
        var go = world.CreateObject(NetworkManager_Custom.ObjectName);
        // The initializer runs before AddComponent receives the component, so port, scene and
        // templates are set by the time it is attached. ToList walks the lazy Spawnables sequence
        // once, which makes the templates here; SessionTemplates.Register hands over the list
        // again when a level is built.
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

    /// <summary>
    /// Not stored in the controller and never switched off here, unlike the other panels. The
    /// buttons hang from the top edge with 14 units between them: the first covers 30 to 102, the
    /// next starts at 116. The last ends at 330 of the panel's 380.
    /// </summary>
    private static void BuildMainPanel(GameObject canvas, Main_Menu menu)
    {
        var panel = Panel(canvas, "Panel", A.Left, new Vector2(64, -50), new Vector2(360, 380));
        Btn(panel, "Button4", "entry", new Vector2(0, -30), new Vector2(300, 72), menu.MultiPanel, 34, Accent);
        Btn(panel, "Button3", "equipment", new Vector2(0, -116), new Vector2(300, 62), menu.Equipment_panel);
        Btn(panel, "Button1", "Options", new Vector2(0, -192), new Vector2(300, 62), menu.Settinn);
        Btn(panel, "Button2", "Quit", new Vector2(0, -268), new Vector2(300, 62), menu.QuitGame);
    }

    /// <summary>
    /// Builds three levels in one: the settings panel, and inside it the rules and controls panes.
    /// Being children, both panes vanish when the settings close; each is also switched off itself,
    /// so opening the settings does not show them.
    /// </summary>
    private static GameObject BuildSettings(GameObject canvas, Main_Menu menu, out GameObject rules)
    {
        // The offset (170, -10) is undone by the (-170, 10) of the two panes inside, which puts
        // them in the middle of the canvas. Move this panel and both of those offsets have to
        // change with it.
        var p = Panel(canvas, "PanelSettinn", A.Center, new Vector2(170, -10), new Vector2(600, 490));
        Header(p, "TextPan1", "Graphics", new Vector2(0, -26));
        menu.BG1 = Option(p, "G1", "Low", new Vector2(-130, -96), menu.low_gra);
        menu.BG2 = Option(p, "G2", "High", new Vector2(130, -96), menu.high_gra);
        Header(p, "TextPan3", "Other", new Vector2(0, -170));
        menu.BL1 = Option(p, "Button_eng", "English", new Vector2(-130, -240), menu.languageEng);
        menu.BL2 = Option(p, "Button_rus", "Русский", new Vector2(130, -240), menu.languageRus);
        Btn(p, "Button1", "How to play", new Vector2(-130, -330), new Vector2(240, 58), menu.RulessPanel);
        Btn(p, "Button_policy", "Privacy policy", new Vector2(130, -330), new Vector2(240, 58), menu.policy, 22);
        Btn(p, "Button_controls", "Controls", new Vector2(0, -404), new Vector2(300, 58), menu.ControlsPanel);
        Close(p, menu.Settinn);
        menu.controlsPane = BuildControls(p, menu);

        // the rules panel sits inside the settings panel but covers the screen's middle
        rules = Panel(p, "PaneRules", A.Center, new Vector2(-170, 10), new Vector2(1180, 560), new Color(0.06f, 0.055f, 0.06f, 1f));
        var head = UiFactory.Label(rules, "TextPan1", "Rules:", A.Top, new Vector2(0, -22), new Vector2(1100, 48), 36, HeaderColour);
        head.Shadow = true;
        var body = UiFactory.Label(rules, "TextPan2", MenuTexts.RulesEnglish, A.Top, new Vector2(0, -84), new Vector2(1110, 450), 19, TextColour, TextAlign.UpperLeft);
        body.LineSpacing = 1.05f;
        // The cross calls the same method as the "How to play" button, so that one handler has to
        // serve for opening and for closing. The settings, controls, multiplayer and equipment
        // panels are wired the same way.
        Close(rules, menu.RulessPanel);
        rules.SetActive(false);
        p.SetActive(false);
        return p;
    }

    /// <summary>The "Controls" page: settings on the left, the key of every action on the right.</summary>
    private static GameObject BuildControls(GameObject settings, Main_Menu menu)
    {
        var pane = Panel(settings, ControlsPage.PaneName, A.Center, new Vector2(-170, 10), new Vector2(1180, 600), new Color(0.06f, 0.055f, 0.06f, 1f));
        // Like the menu controller, the page is created detached: the rows bind its methods and
        // register their value texts in it, and only then is it attached to the pane.
        var page = new ControlsPage();
        var title = UiFactory.Element(pane, "ctl_title", A.Top, new Vector2(0, -40), new Vector2(600, 50));
        UiFactory.Label(title, "label", "Controls", A.Center, Vector2.Zero, new Vector2(600, 50), 36, HeaderColour).Shadow = true;

        // left: the rows with − value + (or one button that switches the value)
        var rows = new (string Row, string Caption, Action? Down, Action? Up, Action? Switch)[]
        {
            ("ctl_sensitivity", "Mouse sensitivity", page.SensitivityDown, page.SensitivityUp, null),
            ("ctl_invert", "Invert mouse Y", null, null, page.InvertY),
            ("ctl_master", "Master volume", page.MasterDown, page.MasterUp, null),
            ("ctl_music", "Music volume", page.MusicDown, page.MusicUp, null),
            ("ctl_effects", "Effects volume", page.EffectsDown, page.EffectsUp, null),
            ("ctl_fullscreen", "Full screen (F11)", null, null, page.FullScreen),
            ("ctl_touch", "On-screen controls", null, null, page.OnScreenControls),
        };
        // (positions are edge offsets: an element's pivot is its anchor)
        for (int i = 0; i < rows.Length; i++)
        {
            var (name, caption, down, up, toggle) = rows[i];
            // Seven rows at a step of 64 start at -120, so the last starts at -504 and ends at
            // -558, inside the pane's height of 600.
            var row = UiFactory.Element(pane, name, A.TopLeft, new Vector2(60, -120 - i * 64), new Vector2(600, 54));
            UiFactory.Label(row, "label", caption, A.Left, Vector2.Zero, new Vector2(340, 54), 24, TextColour, TextAlign.MiddleLeft);
            // A row gives either a Switch or both Down and Up. The null-forgiving marks in the
            // other branch rely on that, so a new row without a Switch must supply both.
            if (toggle != null)
            {
                var b = UiFactory.Button(row, "value", "", A.Right, Vector2.Zero, new Vector2(210, 50), toggle, 24, ButtonColour, Color.White);
                // The caption inside the button doubles as the value text. Both branches store a
                // Text under the row's name, so the page can write a value without knowing which
                // kind of row shows it.
                page.values[name] = b.GameObject.GetComponentInChildren<Text>()!;
            }
            else
            {
                // Measured from the row's right edge, plus covers 0 to 50, the value 55 to 155 and
                // minus 160 to 210, leaving gaps of 5.
                UiFactory.Button(row, "minus", "−", A.Right, new Vector2(-160, 0), new Vector2(50, 50), down!, 30, ButtonColour, Color.White);
                page.values[name] = UiFactory.Label(row, "value", "", A.Right, new Vector2(-55, 0), new Vector2(100, 50), 24, HeaderColour);
                UiFactory.Button(row, "plus", "+", A.Right, Vector2.Zero, new Vector2(50, 50), up!, 30, ButtonColour, Color.White);
            }
        }

        // right: one row per action, its key on a button that waits for the next key
        var keysHead = UiFactory.Element(pane, "ctl_keys", A.TopLeft, new Vector2(740, -96), new Vector2(400, 36));
        UiFactory.Label(keysHead, "label", "Keys", A.Center, Vector2.Zero, new Vector2(400, 36), 26, HeaderColour);
        // The rows come from the enum itself, so a new action gets one without a change here. The
        // height is limited, though: the fifteenth row ends at 140 + 14 × 29.5 + 28 = 581 of 600,
        // and a sixteenth would end at 610.5.
        var actions = Enum.GetValues<GameAction>();
        for (int i = 0; i < actions.Length; i++)
        {
            // A local of the loop body, so each button's lambda below captures its own action.
            // Capturing i instead would leave every button with the final index.
            var a = actions[i];
            var row = UiFactory.Element(pane, ControlsPage.KeyRow(a), A.TopLeft, new Vector2(740, -140 - i * 29.5f), new Vector2(400, 28));
            // First throws when no caption has this row's key, so each GameAction needs an entry
            // in ControlsPage.Captions or building the menu fails.
            UiFactory.Label(row, "label", ControlsPage.Captions.First(c => c.Row == ControlsPage.KeyRow(a)).English, A.Left, Vector2.Zero,
                new Vector2(225, 28), 19, TextColour, TextAlign.MiddleLeft);
            var b = UiFactory.Button(row, "value", "", A.Right, Vector2.Zero, new Vector2(170, 27), () => page.Rebind(a), 18, ButtonColour, Color.White);
            page.values[ControlsPage.KeyRow(a)] = b.GameObject.GetComponentInChildren<Text>()!;
        }
        Close(pane, menu.ControlsPanel);
        // Attached once the value texts of both columns are registered, and before the pane is
        // switched off.
        pane.AddComponent(page);
        pane.SetActive(false);
        return pane;
    }

    private static GameObject BuildMultiplayer(GameObject canvas, Main_Menu menu)
    {
        var p = Panel(canvas, "PanelMultiplayer", A.Center, new Vector2(170, -30), new Vector2(640, 540));
        var head = UiFactory.Label(p, "zagolovok", "Creating game", A.Top, new Vector2(0, -22), new Vector2(560, 50), 38, HeaderColour);
        head.Shadow = true;
        // Names, notes and NetworkManager_Custom.LevelButtons are matched by index, so a
        // reordering must be made in all three, and a sixth level also needs the loop bound
        // raised.
        string[] names = { "Waves", "Maze", "Outdoors", "Arena", "Defence" };
        string[] notes = { "hold out against growing waves", "find the boss, then the exit", "mini-missions in the wild", "players against players", "guard the battery" };
        for (int i = 0; i < 5; i++)
        {
            // Gives -92, -158, -224, -290 and -356. The last button, 56 high, ends at -412, which
            // leaves 24 units above the search and mode buttons at -436.
            float y = -92 - i * 66;
            // level buttons get their handler from the session manager when the panel opens
            Btn(p, NetworkManager_Custom.LevelButtons[i], $"{i + 1}  {names[i]}", new Vector2(-130, y), new Vector2(300, 56), null, 26);
            UiFactory.Label(p, "note" + (i + 1), notes[i], A.Top, new Vector2(160, y - 2), new Vector2(270, 52), 19, DimText, TextAlign.MiddleLeft);
        }
        // This button and the mode button are created without a handler; their names come from the
        // session manager's constants, so they must keep matching those.
        Btn(p, NetworkManager_Custom.FindButton, MenuTexts.FindLan, new Vector2(-110, -436), new Vector2(340, 66), null, 28, Accent);
        Btn(p, NetworkManager_Custom.ModeButton, MenuTexts.ModeLan, new Vector2(180, -436), new Vector2(180, 66), null, 26);
        Close(p, menu.MultiPanel);
        p.SetActive(false);
        return p;
    }

    /// <summary>
    /// Takes the controller's object as well, because the icon maker is attached there and not to
    /// this panel, which is switched off at the end.
    /// </summary>
    private static GameObject BuildEquipment(GameObject canvas, Main_Menu menu, GameObject tut)
    {
        var world = canvas.World;
        var p = Panel(canvas, "PanelEqioment", A.Center, new Vector2(0, -30), new Vector2(900, 560), new Color(0.075f, 0.07f, 0.075f, 0.97f));
        // left: the equipment slots (the red frame marks the slot a weapon purchase fills) and the nickname
        UiFactory.Label(p, "Text_Zagolovok_equip", "Equipment", A.TopLeft, new Vector2(40, -20), new Vector2(380, 50), 34, HeaderColour, TextAlign.MiddleLeft).Shadow = true;
        // Index i belongs to slot i + 1, so the order here decides which slot a click selects.
        Action[] choose = { menu.active_slot1, menu.active_slot2, menu.active_slot3 };
        for (int i = 0; i < 3; i++)
        {
            var frame = UiFactory.Panel(p, $"slot{i + 1}_activ", A.TopLeft, new Vector2(36 + i * 128, -82), new Vector2(124, 124), Main_Menu.OtherSlot, "round");
            frame.AddComponent<Button>().OnClick.AddListener(choose[i]);
            // 112 inside a frame of 124 leaves a border of 6 on each side, and that border is
            // where the frame's colour shows.
            var back = UiFactory.Panel(frame, $"podlogka{i + 1}", A.Center, Vector2.Zero, new Vector2(112, 112), ButtonColour, "round");
            // The backing covers most of the frame. With its raycast target off, the pointer
            // reaches the frame below, which holds the button.
            back.GetComponent<Image>()!.RaycastTarget = false;
            UiFactory.Label(back, "Text", (i + 1).ToString(), A.TopLeft, new Vector2(8, -4), new Vector2(30, 30), 20, DimText, TextAlign.UpperLeft);
        }
        UiFactory.Label(p, "nik_caption", "Nickname", A.TopLeft, new Vector2(40, -222), new Vector2(380, 30), 22, DimText, TextAlign.MiddleLeft);
        menu.nik_pole = UiFactory.InputField(p, "nik_pole", A.TopLeft, new Vector2(40, -256), new Vector2(372, 54), "YourName", characterLimit: 20, fontSize: 26);
        // a header whose caption is its child text
        var earnHead = UiFactory.Element(p, "Text_Zagolovok", A.TopLeft, new Vector2(40, -334), new Vector2(380, 40));
        UiFactory.Label(earnHead, "Text", "Earn money", A.Center, Vector2.Zero, new Vector2(380, 40), 26, HeaderColour, TextAlign.MiddleLeft);
        var advert = UiFactory.Button(p, "Image", "Watch video\nand earn 50$", A.TopLeft, new Vector2(40, -378), new Vector2(372, 120), menu.mejstrokstart, 26,
            new Color(0.22f, 0.36f, 0.24f), Color.White);
        advert.GameObject.GetComponentInChildren<Text>()!.Shadow = true;

        // right: the shop card with its arrows, the item's values, the two buy buttons and the ammunition counts
        UiFactory.Label(p, "Text_Zagolovok_shop", "Shop", A.TopRight, new Vector2(-40, -20), new Vector2(380, 50), 34, HeaderColour, TextAlign.MiddleLeft).Shadow = true;
        var card = UiFactory.Panel(p, "shop_item", A.TopRight, new Vector2(-40, -76), new Vector2(420, 160), ButtonColour, "round");
        UiFactory.Element(card, "slot_now_in_shop", A.Top, new Vector2(0, -8), new Vector2(256, 112)).AddComponent(new RawImage { RaycastTarget = false });
        UiFactory.Label(card, "fullname_pole", "", A.Bottom, new Vector2(0, 6), new Vector2(300, 36), 26, TextColour);
        // The Vector2.Zero is ignored, since the last argument gives the real offset; the same
        // holds for the next arrow and both buy buttons.
        Btn(card, "shop_prev", "<", Vector2.Zero, new Vector2(52, 140), menu.shop_slot_prevous, 34, PanelEdge, A.Left, new Vector2(8, 0));
        Btn(card, "shop_next", ">", Vector2.Zero, new Vector2(52, 140), menu.shop_slot_next, 34, PanelEdge, A.Right, new Vector2(-8, 0));
        ShopRow(p, "dana", "DAMAGE:", "damage", -246);
        ShopRow(p, "spee", "SPEED:", "speed_shoot", -278);
        ShopRow(p, "cena_pole", "PRICE:", "cena", -310);
        ShopRow(p, "price_ammo_pole", "Ammo price:", "price_ammo", -342);
        Btn(p, "button_buy_weapom", "buy", new Vector2(0, 0), new Vector2(200, 56), menu.buy_wepo_button_in_shop, 26, Accent, A.TopRight, new Vector2(-260, -382));
        Btn(p, "button_buy_ammo", "buy 10 bullets", new Vector2(0, 0), new Vector2(200, 56), menu.buy_ammo_button_in_shop, 22, null, A.TopRight, new Vector2(-40, -382));
        (string counter, string caption)[] ammo = { ("9_mm", "9 mm"), ("762_mm", "7.62"), ("drob_mm", "shells"), ("grena_mm", "grenades"), ("rocket_mm", "rockets") };
        for (int i = 0; i < ammo.Length; i++)
        {
            // Offsets count back from the right edge so that the last cell lines up with the shop
            // column: i = 4 gives -40, i = 0 gives -40 - 4 × 84 = -376. Cells 78 wide leave gaps
            // of 6.
            var cell = UiFactory.Panel(p, "ammo_" + ammo[i].counter, A.TopRight, new Vector2(-40 - (ammo.Length - 1 - i) * 84, -454), new Vector2(78, 70), PanelEdge, "round");
            cell.GetComponent<Image>()!.RaycastTarget = false;
            // the caption first: the menu's captions go into the first text of the cell
            UiFactory.Label(cell, "caption", ammo[i].caption, A.Bottom, new Vector2(0, 6), new Vector2(74, 24), 16, DimText);
            UiFactory.Label(cell, ammo[i].counter, "0", A.Top, new Vector2(0, -6), new Vector2(74, 34), 26, TextColour);
        }

        // the icon put into an equipment slot for the weapon it holds
        var icon = world.CreateTemplate("weapon_icon");
        icon.AddComponent<RectTransform>().SizeDelta = new Vector2(108, 54);
        icon.AddComponent(new RawImage { RaycastTarget = false });
        menu.weapon_icon = icon;
        menu.shop_massive = ShopCatalogue.Build(world);
        // Needs the catalogue from the line before, since Build draws on it. Alpha is raised from
        // 0.96 to 1 to make the backdrop opaque.
        menu.shop_icons = tut.AddComponent(new ShopIcons { Backdrop = new Color(ButtonColour.R, ButtonColour.G, ButtonColour.B, 1f) });
        menu.shop_icons.Build(menu.shop_massive);
        Close(p, menu.Equipment_panel);
        p.SetActive(false);
        return p;
    }

    /// <summary>A caption on the left and its value on the right of one line of the shop's item values.</summary>
    private static void ShopRow(GameObject panel, string captionName, string caption, string valueName, float y)
    {
        // Both labels are direct children of the panel, so the names passed in have to differ
        // between rows. The caption spans 260 to 460 from the right edge and the value 40 to 240;
        // the value stays empty until an item is shown.
        UiFactory.Label(panel, captionName, caption, A.TopRight, new Vector2(-260, y), new Vector2(200, 30), 22, DimText, TextAlign.MiddleLeft);
        UiFactory.Label(panel, valueName, "", A.TopRight, new Vector2(-40, y), new Vector2(200, 30), 22, TextColour, TextAlign.MiddleRight);
    }

    /// <summary>
    /// Shares anchor, offset and size with the multiplayer panel, so it covers that panel exactly.
    /// A change to one layout belongs in the other too.
    /// </summary>
    private static GameObject BuildServerList(GameObject canvas, Main_Menu menu)
    {
        // opaque: it opens over the multiplayer panel, whose captions would show through
        var p = Panel(canvas, "PanelListServ", A.Center, new Vector2(170, -30), new Vector2(640, 540), PanelColour with { A = 1f });
        UiFactory.Label(p, "title", "Games", A.Top, new Vector2(0, -22), new Vector2(560, 50), 36, HeaderColour);
        // one button per listed match; the session manager gives each its text and join handler
        for (int k = 1; k <= 5; k++)
        {
            // k counts from 1, as the names do: Button_serv1 sits at -104 and Button_serv5 at
            // -440, ending at -510 of 540.
            var b = Btn(p, "Button_serv" + k, "", new Vector2(0, -20 - 84 * k), new Vector2(540, 70), null, 28);
            // An empty row must not react to clicks, so it stays disabled until a match is
            // assigned to it.
            b.Interactable = false;
        }
        Close(p, menu.Close_panel_list_serv);
        p.SetActive(false);
        return p;
    }

    /// <summary>
    /// One box reused for different messages: the text is built empty, and the OK button is the
    /// only way to close it here, as it has no cross.
    /// </summary>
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
        // Stretch makes the panel follow its parent's size, so the 1280 × 720 above is only a
        // starting value.
        p.GetComponent<RectTransform>()!.Stretch();
        // the first child image is the progress bar
        UiFactory.Element(p, "progress", A.Bottom, new Vector2(0, 120), new Vector2(760, 22)).AddComponent(new Image
        {
            Color = Accent, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0, RaycastTarget = false,
        });
        // Has to be created after the bar, which must remain the first child image. It is 12 wider
        // and 8 higher than the bar and starts 4 lower, so it shows as an even rim of 6 at the
        // sides and 4 above and below.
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

    /// <summary>
    /// The given name goes to the bar, while the caption is a child called "Text"; code that
    /// changes the caption has to look below the named object.
    /// </summary>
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

    /// <summary>
    /// Without anchor and at, the button hangs from the parent's top edge at pos. When at is given
    /// it replaces pos entirely: the OK button passes (0, 0) and (0, 22) with a bottom anchor and
    /// ends up 22 above the bottom edge.
    /// </summary>
    private static Button Btn(GameObject parent, string name, string caption, Vector2 pos, Vector2 size, Action? onClick,
        float fontSize = 28, Color? background = null, Vector2? anchor = null, Vector2? at = null)
    {
        var b = UiFactory.Button(parent, name, caption, anchor ?? A.Top, at ?? pos, size, onClick, fontSize, background ?? ButtonColour, TextColour);
        return b;
    }

    /// <summary>
    /// Adds a cross 12 units in from the top right corner. The handler is only called, so hiding
    /// the panel is up to the controller method passed in. The icon ignores pointer rays, which
    /// leaves the click to the button beneath it.
    /// </summary>
    private static void Close(GameObject panel, Action onClick)
    {
        var go = UiFactory.Panel(panel, "close", A.TopRight, new Vector2(-12, -12), new Vector2(48, 48), new Color(0.42f, 0.16f, 0.12f), "round");
        go.AddComponent<Button>().OnClick.AddListener(onClick);
        UiFactory.Element(go, "icon", A.Center, Vector2.Zero, new Vector2(26, 26)).AddComponent(new Image { Sprite = "cross", Color = TextColour, RaycastTarget = false });
    }
}
