using Grimhold.Game.Combat;
using System.Numerics;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Core;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using A = Grimhold.Platform.UI.UiFactory.Anchor;

namespace Grimhold.Game.Content;

/// <summary>
/// The desktop side of the in-game screen, on "desktop_hud" under the level's canvas: the crosshair at the centre
/// while the mouse is captured, the on-screen controls shown or hidden by the player's setting (Auto / On / Off),
/// the chat key, and the Russian caption of the player count. Hidden controls stay where they are under their
/// names; they are only not drawn (a press on the spot of one still reaches it).
/// </summary>
public sealed class DesktopHud : Component
{
    public const string ObjectName = "desktop_hud", CrosshairName = "crosshair";

    public MenuInGAME? menu;
    public GameObject? crosshair;
    public Text? playersLabel;

    [NonCloned] private readonly List<Graphic> _controlGraphics = new();
    [NonCloned] private GameObject? _controls;
    [NonCloned] private bool? _shown;
    [NonCloned] private int _graphicsCountAt = -1;
    [NonCloned] private bool _fingerSeen, _mouseUsedControls, _wasTyping, _languageDone;

    /// <summary>Whether the on-screen controls are drawn now.</summary>
    public bool ControlsShown => _shown == true;

    /// <summary>Whether a real finger or the free mouse has used the on-screen controls (Auto shows them from then on).</summary>
    public bool ControlsUsed => _fingerSeen || _mouseUsedControls;

    public bool CrosshairShown => crosshair != null && crosshair.ActiveSelf;

    protected override void LateUpdate()
    {
        var input = World.Input;
        var settings = World.PlayerSettings.Current;
        if (!_languageDone && menu != null)
        {
            _languageDone = true;
            if (menu.GGGG?.langua == 2 && playersLabel != null) playersLabel.Value = PlayersRussian;
        }

        _controls ??= World.FindIncludingInactive(OnScreenControls.RootName);
        var hub = _controls?.GetComponent<mobile_contr_find_player>();
        bool playing = _controls != null && _controls.ActiveInHierarchy && hub?.real_lokal_player is { IsAlive: true };
        if (_stats == null || _stats.IsDestroyed) _stats = World.Find("ochki")?.GetComponent<STATISTIKA>()?.panel_stats;
        var stats = _stats;
        bool panelOpen = IsOpen(menu?.meninGame) || IsOpen(menu?.meninGameEndin) || IsOpen(menu?.minimappp) || IsOpen(stats);
        // an open panel hides the HUD texts under it, so nothing shows through or around it
        if (_underPanels == null)
        {
            _underPanels = new List<Text>();
            foreach (var name in UnderPanels)
                if (World.FindIncludingInactive(name)?.GetComponent<Text>() is { } t) _underPanels.Add(t);
        }
        foreach (var t in _underPanels) t.Invisible = panelOpen;
        if (!_tapToClose) MakeTapToClose(stats);

        foreach (var t in input.Touches)
        {
            if (t.Phase != TouchPhase.Began) continue;
            if (!t.FromMouse) _fingerSeen = true;
            else if (!input.CursorLocked && OnAControl(t.Position)) _mouseUsedControls = true;
        }

        bool show = settings.OnScreenControls switch
        {
            OnScreenControlsMode.On => !panelOpen,
            OnScreenControlsMode.Off => false,
            _ => !panelOpen && (_fingerSeen || (!input.CursorLocked && _mouseUsedControls)),
        };
        ApplyControls(show);

        crosshair?.SetActive(playing && input.CursorLocked && !panelOpen);

        // the player's volumes (the level's music source is marked as music)
        World.Audio.MusicVolume = settings.MusicVolume;
        World.Audio.EffectsVolume = settings.EffectsVolume;

        // the key hints follow the bindings and the language
        bool ru = menu?.GGGG?.langua == 2;
        int keys = KeysHash(settings, ru);
        if (_hintsFor != keys && _controls != null)
        {
            _hintsFor = keys;
            ApplyHints(_controls, menu?.messagkey, settings, ru);
        }

        // the chat key puts the cursor in the chat field (Enter there sends, so the same press never refocuses)
        bool typing = World.Ui.IsTyping;
        if (playing && !typing && !_wasTyping && !panelOpen && input.GetKeyDown(settings.Key(GameAction.Chat)))
        {
            var field = World.Find("chat")?.GetComponent<InputField>();
            if (field != null) World.Ui.SetFocus(field);
        }
        _wasTyping = typing;
    }

    /// <summary>The HUD texts an open panel (menu, end panel, map, scoreboard) hides.</summary>
    public static readonly string[] UnderPanels = { "MESSAGEforplayer", "MESSAGEforplayer_mini" };

    [NonCloned] private bool _tapToClose;

    [NonCloned] private int? _hintsFor;
    [NonCloned] private GameObject? _stats;
    [NonCloned] private List<Text>? _underPanels;

    private static int KeysHash(GameSettings s, bool ru)
    {
        int h = ru ? 1 : 0;
        foreach (var (a, k) in s.Keys) h = h * 31 + (int)a * 1000 + (int)k;
        return h;
    }

    /// <summary>Captions of the on-screen buttons (object, English, Russian).</summary>
    public static readonly (string Button, string English, string Russian)[] ButtonCaptions =
    {
        ("drop_button", "DROP", "БРОСИТЬ"), ("grenade_button", "GRENADE", "ГРАНАТА"), ("map_button", "MAP", "КАРТА"), ("score_button", "SCORE", "СЧЁТ"),
    };

    /// <summary>Writes the player's keys into the hints under the buttons and into the key panel, in the menu's language.</summary>
    public static void ApplyHints(GameObject controls, GameObject? keyPanel, GameSettings s, bool ru)
    {
        string K(GameAction a) => ControlsPage.KeyName(s.Key(a));
        void Hint(string button, string text)
        {
            var b = MenuInGAME.FindChild(controls, button);
            var hint = b == null ? null : MenuInGAME.FindChild(b, "hint")?.GetComponent<Text>();
            if (hint != null) hint.Value = text;
        }
        Hint("drop_button", K(GameAction.Drop));
        Hint("grenade_button", K(GameAction.Grenade));
        Hint("map_button", K(GameAction.Map));
        Hint("score_button", K(GameAction.Scores));
        Hint("shoot_oblast", (ru ? "ОГОНЬ  [" : "FIRE  [") + K(GameAction.Fire) + (ru ? " / ЛКМ]" : " / LMB]"));
        foreach (var (button, en, rus) in ButtonCaptions)
        {
            var t = MenuInGAME.FindChild(controls, button)?.Transform.Find("Text")?.GameObject.GetComponent<Text>();
            if (t != null) t.Value = ru ? rus : en;
        }
        for (int k = 1; k <= 3; k++)
        {
            var slot = MenuInGAME.FindChild(controls, "slot" + k);
            var key = slot == null ? null : MenuInGAME.FindChild(slot, "key")?.GetComponent<Text>();
            if (key != null) key.Value = K(k == 1 ? GameAction.Slot1 : k == 2 ? GameAction.Slot2 : GameAction.Slot3);
        }
        var keysText = MenuInGAME.FindChild(keyPanel, "keys_text")?.GetComponent<Text>();
        if (keysText != null) keysText.Value = KeyPanelText(s, ru);
        var keysTitle = MenuInGAME.FindChild(keyPanel, "keys_title")?.GetComponent<Text>();
        if (keysTitle != null) keysTitle.Value = ru ? "Клавиши" : "Keys";
    }

    /// <summary>The key panel's lines for the player's bindings.</summary>
    public static string KeyPanelText(GameSettings s, bool ru)
    {
        string K(GameAction a) => ControlsPage.KeyName(s.Key(a));
        string move = $"{K(GameAction.Forward)} {K(GameAction.Left)} {K(GameAction.Back)} {K(GameAction.Right)}";
        string slots = $"{K(GameAction.Slot1)} {K(GameAction.Slot2)} {K(GameAction.Slot3)}";
        return ru
            ? $"{move}  ходьба\n{K(GameAction.MouseLook)}  обзор мышью вкл / выкл\nЛКМ / {K(GameAction.Fire)}  огонь\n{slots}  слоты оружия\n" +
              $"{K(GameAction.Drop)}  бросить    {K(GameAction.Grenade)}  граната\n{K(GameAction.Map)}  карта    {K(GameAction.Scores)}  счёт\n" +
              $"{K(GameAction.Menu)}  меню    {K(GameAction.Chat)}  чат\nF3  сеть    F11  экран\nСтрелки, I, K  сетка экрана"
            : $"{move}  move\n{K(GameAction.MouseLook)}  mouse look on / off\nLeft button / {K(GameAction.Fire)}  fire\n{slots}  weapon slots\n" +
              $"{K(GameAction.Drop)}  drop    {K(GameAction.Grenade)}  grenade\n{K(GameAction.Map)}  map    {K(GameAction.Scores)}  scores\n" +
              $"{K(GameAction.Menu)}  menu    {K(GameAction.Chat)}  chat\nF3  network    F11  full screen\nArrows, I, K  screen grid";
    }

    /// <summary>
    /// The on-screen controls are hidden while the map or the scoreboard is open, so a tap on either panel closes
    /// it (the keys M and Tab and the buttons still toggle them).
    /// </summary>
    private void MakeTapToClose(GameObject? stats)
    {
        if (menu?.minimappp == null || stats == null) return;
        _tapToClose = true;
        foreach (var (panel, close) in new (GameObject, Action<mobile_contr_find_player>)[] { (menu.minimappp, h => h.mini_map_open()), (stats, h => h.show_leader_table()) })
        {
            var image = panel.GetComponent<Image>();
            if (image != null) image.RaycastTarget = true;
            var area = panel.GetComponent<PointerArea>() ?? panel.AddComponent<PointerArea>();
            area.OnClick.AddListener(_ =>
            {
                // during play only: on the end panel the table stays
                if (IsOpen(menu.meninGameEndin)) return;
                var hub = (_controls ?? World.FindIncludingInactive(OnScreenControls.RootName))?.GetComponent<mobile_contr_find_player>();
                if (hub != null) close(hub);
            });
        }
    }

    private static bool IsOpen(GameObject? panel) => panel != null && panel.ActiveInHierarchy;

    /// <summary>Whether a screen point lies on one of the on-screen controls (pad, shoot area, buttons), drawn or not.</summary>
    public bool OnAControl(Vector2 screen)
    {
        var hit = World.Ui.Raycast(screen);
        if (hit == null || _controls == null || hit.Name == "look_oblast") return false;
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            if (t.Name == "chat") return false;
            if (t.GameObject == _controls) return true;
        }
        return false;
    }

    private void ApplyControls(bool show)
    {
        if (_controls == null) return;
        // icons and texts added later (a weapon's icon on its slot) follow the state too: looked for twice a second
        if (_shown == show && World.Time.FrameCount % 30 != 0) return;
        _controls.GetComponentsInChildren(_graphicsScratch, includeInactive: true);
        int count = _graphicsScratch.Count;
        _graphicsScratch.Clear();
        if (_shown == show && count == _graphicsCountAt) return;
        _shown = show;
        _graphicsCountAt = count;
        _controlGraphics.Clear();
        Collect(_controls, _controlGraphics);
        foreach (var g in _controlGraphics) g.Invisible = !show;
    }

    [NonCloned] private readonly List<Graphic> _graphicsScratch = new();

    private static void Collect(GameObject go, List<Graphic> into)
    {
        if (go.Name == "chat") return; // the chat field belongs to every way of playing
        foreach (var g in go.GetComponents<Graphic>()) into.Add(g);
        foreach (var ch in go.Transform.Children) Collect(ch.GameObject, into);
    }

    public const string PlayersEnglish = "Players:", PlayersRussian = "Игроки:";

    // ---------------- building ----------------

    /// <summary>Adds the crosshair, the hit feedback and the desktop HUD logic to a level's canvas.</summary>
    public static DesktopHud Build(GameObject canvas, MenuInGAME menu, Text? playersLabel)
    {
        var root = UiFactory.Element(canvas, ObjectName, A.Center, Vector2.Zero, Vector2.Zero);
        root.GetComponent<RectTransform>()!.Stretch();

        var cross = UiFactory.Element(root, CrosshairName, A.Center, Vector2.Zero, new Vector2(30, 30));
        var white = new Color(1f, 1f, 1f, 0.9f);
        foreach (var (name, at, size) in new[]
        {
            ("ch_up", new Vector2(0, 9), new Vector2(2, 8)), ("ch_down", new Vector2(0, -9), new Vector2(2, 8)),
            ("ch_left", new Vector2(-9, 0), new Vector2(8, 2)), ("ch_right", new Vector2(9, 0), new Vector2(8, 2)),
            ("ch_dot", Vector2.Zero, new Vector2(2, 2)),
        })
            UiFactory.Element(cross, name, A.Center, at, size).AddComponent(new Image { Color = white, RaycastTarget = false });
        cross.SetActive(false);

        var feedback = HitFeedback.Build(root);
        var hud = root.AddComponent(new DesktopHud { menu = menu, crosshair = cross, playersLabel = playersLabel });
        _ = feedback;
        return hud;
    }
}

/// <summary>
/// Local feedback of combat on the own screen: a short mark around the crosshair and a tick when the own shot
/// hits a creature (bigger and red on the head), and a red edge on the side the damage came from. Nothing of it
/// goes over the network.
/// </summary>
public sealed class HitFeedback : Component, IHitFeedback
{
    public const string ObjectName = IHitFeedback.ObjectName;
    public const float MarkSeconds = 0.22f, EdgeSeconds = 0.9f;

    public Image? mark;
    /// <summary>The four edges: front (top of the screen), right, back (bottom), left.</summary>
    public GameObject?[] edges = new GameObject?[4];

    [NonCloned] private float _markLeft;
    [NonCloned] private readonly float[] _edgeLeft = new float[4];
    [NonCloned] private readonly List<Image> _strips = new();

    public bool MarkShown => mark != null && mark.GameObject.ActiveSelf;
    public bool EdgeShown(DamageSide side) => edges[(int)side] is { } e && e.ActiveSelf;

    /// <summary>The own shot hit a creature (<paramref name="head"/>: on its head).</summary>
    public void ShowHit(bool head)
    {
        if (mark == null) return;
        mark.Color = head ? new Color(1f, 0.22f, 0.16f, 0.95f) : new Color(1f, 1f, 1f, 0.9f);
        var rt = mark.GetComponent<RectTransform>();
        if (rt != null) rt.SizeDelta = head ? new Vector2(46, 46) : new Vector2(34, 34);
        mark.GameObject.SetActive(true);
        _markLeft = MarkSeconds;
        GetComponent<AudioSource>()?.PlayOneShot(World.Audio.Clip("ui_click"), head ? 1f : 0.6f);
    }

    /// <summary>The local player was hurt by something at <paramref name="from"/>: the edge on that side lights up.</summary>
    public void ShowDamageFrom(Vector3 from)
    {
        var me = World.Find("MY_PLAYER")?.Transform;
        var side = me == null ? DamageSide.Front : SideOf(me.Position, me.Rotation, from);
        var e = edges[(int)side];
        if (e == null) return;
        e.SetActive(true);
        _edgeLeft[(int)side] = EdgeSeconds;
        e.GetComponentsInChildren(_strips);
        foreach (var g in _strips) g.Color = g.Color.WithAlpha(EdgeAlpha(g.Name, 1f));
    }

    /// <summary>Which side of a player at <paramref name="at"/> facing <paramref name="facing"/> a point lies on (in the ground plane).</summary>
    public static DamageSide SideOf(Vector3 at, Quaternion facing, Vector3 from)
    {
        var local = Vector3.Transform(from - at, Quaternion.Inverse(facing));
        if (MathF.Abs(local.X) < 1e-4f && MathF.Abs(local.Z) < 1e-4f) return DamageSide.Front;
        float angle = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI; // 0 ahead, 90 right
        return angle switch
        {
            >= -45f and <= 45f => DamageSide.Front,
            > 45f and < 135f => DamageSide.Right,
            <= -45f and > -135f => DamageSide.Left,
            _ => DamageSide.Back,
        };
    }

    protected override void Update()
    {
        float dt = World.Time.UnscaledDeltaTime;
        if (_markLeft > 0 && (_markLeft -= dt) <= 0) mark?.GameObject.SetActive(false);
        for (int i = 0; i < 4; i++)
        {
            if (_edgeLeft[i] <= 0 || edges[i] == null) continue;
            _edgeLeft[i] -= dt;
            if (_edgeLeft[i] <= 0) { edges[i]!.SetActive(false); continue; }
            float k = _edgeLeft[i] / EdgeSeconds;
            edges[i]!.GetComponentsInChildren(_strips); // a kept list: a fading edge makes no garbage per frame
            foreach (var g in _strips) g.Color = g.Color.WithAlpha(EdgeAlpha(g.Name, k));
        }
    }

    // an edge is three strips, strongest at the border, so it fades towards the middle of the screen
    private static float EdgeAlpha(string strip, float k) => k * (strip.EndsWith('0') ? 0.55f : strip.EndsWith('1') ? 0.32f : 0.15f);

    public static HitFeedback Build(GameObject parent)
    {
        var root = UiFactory.Element(parent, ObjectName, A.Center, Vector2.Zero, Vector2.Zero);
        root.GetComponent<RectTransform>()!.Stretch();
        var markGo = UiFactory.Element(root, "hit_mark", A.Center, Vector2.Zero, new Vector2(34, 34));
        var mark = markGo.AddComponent(new Image { Sprite = "ring", Color = Color.White, RaycastTarget = false });
        markGo.SetActive(false);
        var fb = root.AddComponent(new HitFeedback { mark = mark });
        root.AddComponent(new AudioSource { SpatialBlend = 0f, Volume = 0.8f });
        const float strip = 16f;
        string[] names = { "damage_front", "damage_right", "damage_back", "damage_left" };
        for (int side = 0; side < 4; side++)
        {
            var edge = UiFactory.Element(root, names[side], A.Center, Vector2.Zero, Vector2.Zero);
            edge.GetComponent<RectTransform>()!.Stretch();
            for (int k = 0; k < 3; k++)
            {
                var (anchor, at, size) = side switch
                {
                    0 => (A.Top, new Vector2(0, -strip * k - strip / 2), new Vector2(4000, strip)),
                    1 => (A.Right, new Vector2(-strip * k - strip / 2, 0), new Vector2(strip, 4000)),
                    2 => (A.Bottom, new Vector2(0, strip * k + strip / 2), new Vector2(4000, strip)),
                    _ => (A.Left, new Vector2(strip * k + strip / 2, 0), new Vector2(strip, 4000)),
                };
                UiFactory.Element(edge, "strip" + k, anchor, at, size)
                    .AddComponent(new Image { Color = new Color(0.85f, 0.05f, 0.03f, 0.5f), RaycastTarget = false });
            }
            edge.SetActive(false);
            fb.edges[side] = edge;
        }
        return fb;
    }
}

public enum DamageSide { Front, Right, Back, Left }
