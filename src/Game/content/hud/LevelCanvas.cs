using System.Numerics;
using Grimhold.Game.Session;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Core;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using A = Grimhold.Platform.UI.UiFactory.Anchor;

namespace Grimhold.Game.Content;

/// <summary>What a level's in-game canvas gets besides its fixed parts.</summary>
public sealed class LevelHudOptions
{
    /// <summary>Synthesized level tunes for the music object (names in the synth library); empty: no music object.</summary>
    public string[] LevelTunes = { "music_level1" };
    public string[] BossTunes = { "music_boss" };
    /// <summary>The on-screen controls object the respawn button shows (made by the controls' own builder).</summary>
    public GameObject? MobileControls;
    /// <summary>Make the top-down minimap camera "Camera_for_minimappp" over this point (null: none).</summary>
    public Vector3? MinimapCentre = new Vector3(50, 0, 50);
    public float MinimapSize = 100f;
}

/// <summary>
/// Builds a level's in-game screen in one call: the canvas "Canvas_prefab" with the in-game menu, the end
/// panel with the respawn button and the scoreboard "ochki", the key panel, the HUD texts and bars other code
/// finds by name, the fade cover "forfade", the frame-rate and network readouts, the minimap, and the music
/// object "MUSICC".
/// </summary>
public static class LevelCanvas
{
    public static readonly Color PanelColour = new(0.07f, 0.06f, 0.06f, 0.88f);
    public static readonly Color OpaquePanel = new(0.07f, 0.06f, 0.06f, 0.97f);
    public static readonly Color Bone = new(0.93f, 0.88f, 0.78f);
    public static readonly Color Ember = new(0.78f, 0.28f, 0.16f);
    public static readonly Color Dim = new(0.62f, 0.6f, 0.56f);
    public static readonly Color Gold = new(0.96f, 0.8f, 0.3f);

    /// <summary>Over the table's columns: the row number and space, the 15-wide nickname, three 7-wide counts, points.</summary>
    public const string ColumnHeading = "  Nickname       Zombie Monst. Player Points";

    public static GameObject Build(World world, LevelHudOptions? options = null)
    {
        var o = options ?? new LevelHudOptions();
        var canvas = UiFactory.CreateCanvas(world, "Canvas_prefab", sortOrder: 10);
        var menu = canvas.AddComponent<MenuInGAME>();

        var playersLabel = BuildHud(canvas);
        var board = BuildScoreboardHolder(canvas);
        if (o.MinimapCentre is { } centre) BuildMinimap(world, canvas, menu, centre, o.MinimapSize);

        // the fade cover sits over the HUD and under the panels, so the end panel reads on a black screen
        var fade = UiFactory.Element(canvas, "forfade", A.Center, Vector2.Zero, Vector2.Zero);
        fade.GetComponent<RectTransform>()!.Stretch();
        fade.AddComponent(new Image { Color = Color.Black, RaycastTarget = false });
        fade.AddComponent<FADEsomething>();

        var end = BuildEndPanel(canvas, menu, board);
        var inGame = BuildMenuPanel(canvas, menu);
        var keys = BuildKeyPanel(canvas);

        var menuButton = UiFactory.Button(canvas, "Button_menu", "Menu", A.TopRight, new Vector2(-16, -16), new Vector2(96, 52),
            menu.ToggleMenu, fontSize: 24, background: new Color(0.1f, 0.09f, 0.09f, 0.7f), textColor: Bone);
        menuButton.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 1);

        var desktop = DesktopHud.Build(canvas, menu, playersLabel);

        var readouts = UiFactory.Element(canvas, "readouts", A.TopLeft, Vector2.Zero, Vector2.Zero);
        readouts.AddComponent<FPSmeter>();
        readouts.AddComponent<NetStatsOverlay>();

        // over the on-screen controls: the map, the fade cover, then the panels and the menu button
        foreach (var top in new[] { desktop.GameObject, menu.minimappp, fade, end, board.panel_stats, inGame, keys, menuButton.GameObject })
            top?.AddComponent<KeepOnTop>();

        menu.meninGame = inGame;
        menu.meninGameEndin = end;
        menu.messagkey = keys;
        menu.mobilcontrolll = o.MobileControls;
        if (o.LevelTunes.Length > 0) BuildMusic(world, o);
        return canvas;
    }

    private static Text BuildHud(GameObject canvas)
    {
        // "Players: 2" in the top-left corner; the number is its own text, which the player code sets
        var label = UiFactory.Label(canvas, "players_label", DesktopHud.PlayersEnglish, A.TopLeft, new Vector2(12, -32), new Vector2(100, 28), 20, Dim, TextAlign.UpperLeft);
        label.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        label.Shadow = true;
        var count = UiFactory.Label(canvas, "players_count", "", A.TopLeft, new Vector2(112, -32), new Vector2(60, 28), 20, Bone, TextAlign.UpperLeft);
        count.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        count.Shadow = true;

        var back = UiFactory.Panel(canvas, "zdorov_back", A.BottomLeft, new Vector2(24, 24), new Vector2(308, 30), new Color(0, 0, 0, 0.6f), null);
        back.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        back.GetComponent<Image>()!.RaycastTarget = false;
        var bar = UiFactory.Element(canvas, "zdorov", A.BottomLeft, new Vector2(28, 28), new Vector2(300, 22), Vector2.Zero);
        bar.AddComponent(new Image
        {
            Color = new Color(0.72f, 0.08f, 0.06f), Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 1f, RaycastTarget = false,
        });

        // ammunition: the magazine over the reserve, bottom right above the fire area
        var magazine = UiFactory.Label(canvas, "magaz_kolich", "", A.BottomRight, new Vector2(-40, 250), new Vector2(160, 56), 46, Bone, TextAlign.LowerRight);
        magazine.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0);
        magazine.Shadow = true;
        var reserve = UiFactory.Label(canvas, "kolichestvo", "", A.BottomRight, new Vector2(-40, 222), new Vector2(160, 30), 24, Dim, TextAlign.LowerRight);
        reserve.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0);
        reserve.Shadow = true;

        var banner = UiFactory.Label(canvas, "MESSAGEforplayer", "", A.Top, new Vector2(0, -120), new Vector2(1000, 140), 40, Color.White);
        banner.Shadow = true;
        banner.GameObject.AddComponent<AudioSource>();
        banner.GameObject.AddComponent(new message_for_player { vrevia_dlia_terminate = 5, vrevia_proverki_pustoti = 1 });

        // the chat area below the chat field, above the movement pad; lines are added at its bottom
        var chat = UiFactory.Label(canvas, "MESSAGEforplayer_mini", "", A.TopLeft, new Vector2(16, -140), new Vector2(560, 210), 20, Color.White, TextAlign.UpperLeft);
        chat.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        chat.Shadow = true;
        chat.GameObject.AddComponent(new message_for_player { vrevia_dlia_terminate = 8, vrevia_proverki_pustoti = 1 });
        return label;
    }

    private static STATISTIKA BuildScoreboardHolder(GameObject canvas)
    {
        // always active, so peers can reach the table while its panel is hidden
        // it is also the money text, at the top right between the weapon slots and the menu button, after a coin
        var ochki = UiFactory.Label(canvas, "ochki", "", A.TopRight, new Vector2(-226, -46), new Vector2(110, 32), 26, Gold, TextAlign.UpperLeft).GameObject;
        ochki.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        ochki.GetComponent<Text>()!.Shadow = true;
        var coin = UiFactory.Element(canvas, "coin", A.TopRight, new Vector2(-258, -48), new Vector2(26, 26));
        coin.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        coin.AddComponent(new Image { Sprite = "knob", Color = Gold, RaycastTarget = false });
        // the empty-slot icon the slots show when their weapon is gone
        var empty = UiFactory.Element(canvas, "for_empty_slot", A.TopLeft, Vector2.Zero, Vector2.Zero);
        empty.AddComponent(new Image { Sprite = "ring", Color = Color.Clear, RaycastTarget = false });
        return ochki.AddComponent<STATISTIKA>();
    }

    private static GameObject BuildEndPanel(GameObject canvas, MenuInGAME menu, STATISTIKA board)
    {
        var end = UiFactory.Panel(canvas, "meninGameEndin", A.Center, new Vector2(0, 0), new Vector2(860, 560), PanelColour, "panel");
        var title = UiFactory.Label(end, "zagolov", "", A.Top, new Vector2(0, -46), new Vector2(800, 50), 34, Bone);
        title.Shadow = true;

        // The table's panel sits on the end panel but is its own canvas child, so the scoreboard button can
        // show it during play while the end panel is hidden.
        var stats = UiFactory.Panel(canvas, "Panel_stats", A.Center, new Vector2(0, 280 - 110 - 145), new Vector2(800, 290), new Color(0, 0, 0, 0.6f), null);
        stats.GetComponent<Image>()!.RaycastTarget = false;
        // the table pads its columns with spaces, so it and its heading use the monospaced face
        var heading = UiFactory.Label(stats, "heading", ColumnHeading, A.TopLeft, new Vector2(14, -8), new Vector2(780, 28), 20, Dim, TextAlign.UpperLeft);
        heading.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        heading.Font = UiFont.Monospace;
        var table = UiFactory.Label(stats, "stats", "", A.TopLeft, new Vector2(14, -22), new Vector2(780, 270), 20, Bone, TextAlign.UpperLeft);
        table.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        table.Wrap = false;
        table.Font = UiFont.Monospace;

        var respawn = UiFactory.Button(end, "Button_respawn", "Respawn", A.Bottom, new Vector2(-150, 40), new Vector2(260, 70), menu.respawn_button,
            fontSize: 32, background: Ember, textColor: Color.White);
        respawn.Interactable = false;
        UiFactory.Button(end, "CloseButton", "Exit", A.Bottom, new Vector2(150, 40), new Vector2(260, 70), menu.MainMenuGame, fontSize: 32);

        board.panel_stats = stats;
        board.stats = table;
        board.zagolov = title;
        return end;
    }

    private static GameObject BuildMenuPanel(GameObject canvas, MenuInGAME menu)
    {
        var panel = UiFactory.Panel(canvas, "meninGame", A.Center, new Vector2(0, 0), new Vector2(520, 420), OpaquePanel, "panel");
        UiFactory.Label(panel, "TextPan1", "Menu", A.Top, new Vector2(0, -50), new Vector2(480, 60), 44, Bone).Shadow = true;
        UiFactory.Button(panel, "Button1_to_main", "To main menu", A.Top, new Vector2(0, -140), new Vector2(420, 72), menu.MainMenuGame, fontSize: 30);
        UiFactory.Button(panel, "Button2", "Quit game", A.Top, new Vector2(0, -230), new Vector2(420, 72), menu.QuitGame, fontSize: 30);
        UiFactory.Button(panel, "Button_back", "Back", A.Bottom, new Vector2(0, 40), new Vector2(260, 60), menu.ToggleMenu,
            fontSize: 28, background: new Color(0.3f, 0.28f, 0.26f), textColor: Bone);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject BuildKeyPanel(GameObject canvas)
    {
        // opaque, like the menu beside it: nothing of the view or the HUD shows through
        var panel = UiFactory.Panel(canvas, "messagkey", A.Right, new Vector2(-20, 0), new Vector2(330, 420), OpaquePanel, "panel");
        panel.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0.5f);
        UiFactory.Label(panel, "keys_title", "Keys", A.Top, new Vector2(0, -30), new Vector2(300, 40), 28, Bone);
        const string keys = "W A S D  move\nC  mouse look on / off\nLeft button / E  fire\n1 2 3  weapon slots\nQ  drop    G  grenade\nM  map    Tab  scores\nEsc  menu\nF3  network\nArrows, I, K  screen grid";
        var text = UiFactory.Label(panel, "keys_text", keys, A.Top, new Vector2(0, -76), new Vector2(300, 330), 20, Dim, TextAlign.UpperLeft);
        text.LineSpacing = 1.15f;
        panel.SetActive(false);
        return panel;
    }

    private static void BuildMinimap(World world, GameObject canvas, MenuInGAME menu, Vector3 centre, float size)
    {
        // The map panel: 700 × 600 reference pixels over the level's square (on a 100 × 100 m level a world
        // (x, z) sits at (x × 7 − 350, z × 6 − 300) from its centre), where the player's marker "point_on_map" is put.
        var panel = UiFactory.Panel(canvas, "minimappp", A.Center, Vector2.Zero, new Vector2(MapWidth, MapHeight), new Color(0.05f, 0.045f, 0.05f, 0.88f), null);
        panel.AddComponent(new MapFrame { Min = new Vector2(centre.X - size / 2, centre.Z - size / 2), Side = size });
        panel.GetComponent<Image>()!.RaycastTarget = false;
        var rim = new Color(0.93f, 0.88f, 0.78f, 0.85f);
        foreach (var (name, anchor, sz) in new[]
        {
            ("rim_top", A.Top, new Vector2(MapWidth + 8, 4)), ("rim_bottom", A.Bottom, new Vector2(MapWidth + 8, 4)),
            ("rim_left", A.Left, new Vector2(4, MapHeight + 8)), ("rim_right", A.Right, new Vector2(4, MapHeight + 8)),
        })
            UiFactory.Element(panel, name, anchor, Vector2.Zero, sz).AddComponent(new Image { Color = rim, RaycastTarget = false });
        var marker = UiFactory.Element(panel, "point_on_map", A.Center, Vector2.Zero, new Vector2(22, 22));
        marker.AddComponent(new Image { Sprite = "circle", Color = new Color(0.95f, 0.2f, 0.15f), RaycastTarget = false });

        // The top-down camera over the level's square. It renders into a square texture that the panel stretches
        // to 700 × 600, the map frame's scale. The in-game menu switches it off after
        // start-up, so the map keeps the picture of the level as it was generated. The view begins just under
        // head height: ceilings and roofs are cut away and the walls show as their footings, as on a plan.
        var camGo = world.CreateObject("Camera_for_minimappp");
        camGo.Transform.Position = new Vector3(centre.X, centre.Y + MapCameraHeight, centre.Z);
        camGo.Transform.EulerAngles = new Vector3(90, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size / 2;
        cam.Near = MapCameraHeight - MapCutHeight;
        cam.Far = MapCameraHeight + 20;
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0.05f, 0.045f, 0.05f);
        cam.Fog = false;
        cam.Unlit = true;
        cam.Depth = -10;
        cam.TargetTexture = new RenderTexture(MapTextureSize, MapTextureSize, "minimap");
        var picture = UiFactory.Element(panel, "map_picture", A.Center, Vector2.Zero, new Vector2(MapWidth, MapHeight));
        picture.Transform.SetAsFirstSibling();   // under the rim and the markers
        var raw = picture.AddComponent(new RawImage { Texture = cam.TargetTexture, RaycastTarget = false });
        panel.SetActive(false);
        panel.AddComponent(new MinimapView { picture = raw });
        menu.Camera_for_minimappp = camGo;
        menu.minimappp = panel;
    }

    public const float MapWidth = 700, MapHeight = 600;
    /// <summary>The map camera hangs this high over the level and sees only what lies below the cut height.</summary>
    public const float MapCameraHeight = 60f, MapCutHeight = 3.9f;
    public const int MapTextureSize = 600;

    private static void BuildMusic(World world, LevelHudOptions o)
    {
        var go = world.CreateObject("MUSICC");
        go.AddComponent(new AudioSource { SpatialBlend = 0f, Volume = 0.55f, IsMusic = true });
        var music = new MUSIC();
        foreach (var n in o.LevelTunes) music.listingg.Add(world.Audio.Clip(n));
        foreach (var n in o.BossTunes) music.bosmus.Add(world.Audio.Clip(n));
        music.ending_mus = world.Audio.Clip("music_ending");
        music.rokik = HudTunes.Death;
        go.AddComponent(music);
    }

    /// <summary>The grid look on a camera, with its keyboard tuning.</summary>
    public static GridEffect AddGridEffect(GameObject camera, int gridType = 1)
    {
        var grid = camera.AddComponent(new GridEffect { gridtype = gridType });
        camera.AddComponent<controlsc>();
        return grid;
    }
}
