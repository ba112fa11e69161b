/*
 * Checks the canvas that LevelCanvas builds in code: the object names others rely on, drawing
 * order, the minimap and the scoreboard columns. Level builds the canvas with hidden controls and
 * hands it over unstepped, so a test can add walls or a camera check before the components start.
 * Results are read from the object tree or from the UI draw list, where a later item covers an
 * earlier one, so no renderer is needed. The minimap tests share one mapping, in which the level's
 * x and z become panel units measured from the panel's centre.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Session;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Session;

public sealed class LevelCanvasTests
{
    /// <summary>
    /// No save is written under the fresh data path, so the canvas keeps its default language. The
    /// menu is handed out because it holds the references to the panels and the map camera.
    /// </summary>
    private static World Level(out MenuInGAME menu)
    {
        var w = new World(9) { ThrowComponentExceptions = true };
        w.Services.PersistentDataPath = Path.Combine(Path.GetTempPath(), "grimhold-canvas-" + Guid.NewGuid().ToString("N"));
        var canvas = LevelCanvas.Build(w, new LevelHudOptions { LevelTunes = Array.Empty<string>() });
        OnScreenControls.Build(w, canvas).SetActive(false);
        menu = canvas.GetComponent<MenuInGAME>()!;
        return w;
    }

    [Fact]
    public void Every_object_other_code_finds_by_name_is_there()
    {
        var w = Level(out _);
        w.Step();
        // These must be active, since Find passes over inactive objects; the names in the second
        // list may belong to hidden panels.
        foreach (var name in new[] { "Canvas_prefab", "ochki", "forfade", "MESSAGEforplayer", "MESSAGEforplayer_mini", "players_count", "zdorov" })
            Assert.NotNull(w.Find(name));
        foreach (var name in new[] { "Button_respawn", "CloseButton", "TextPan1", "Button1_to_main", "Button2", "minimappp", "point_on_map", "Camera_for_minimappp" })
            Assert.NotNull(w.FindIncludingInactive(name));
        Assert.NotNull(w.Find("zdorov")!.GetComponent<Image>());
        Assert.False(w.Find("forfade")!.GetComponent<Image>()!.RaycastTarget);   // the cover never eats clicks
    }

    [Fact]
    public void The_menu_button_and_Back_open_and_close_the_menu_with_the_key_panel_over_the_controls()
    {
        var w = Level(out var menu);
        w.Step();
        w.Ui.QueueClick(w.Find("Button_menu")!);
        w.Step();
        Assert.True(menu.meninGame!.ActiveSelf);
        Assert.True(menu.messagkey!.ActiveSelf);
        var siblings = menu.meninGame.Transform.Parent!.Children.Select(t => t.GameObject.Name).ToList();
        // Later siblings draw on top, so the menu has to come after the controls or they would
        // cover its buttons.
        Assert.True(siblings.IndexOf("meninGame") > siblings.IndexOf(OnScreenControls.RootName));
        w.Ui.QueueClick(w.Find("Button_back")!);
        w.Step();
        Assert.False(menu.meninGame.ActiveSelf);
        Assert.False(menu.messagkey.ActiveSelf);
    }

    [Fact]
    public void The_map_plan_draws_standing_walls_at_the_map_scale()
    {
        var w = Level(out var menu);
        void Box(string name, Vector3 at, Vector3 size, bool trigger = false)
        {
            var go = w.CreateObject(name);
            go.Transform.Position = at;
            var c = go.AddComponent<BoxCollider>();
            c.Size = size;
            c.IsTrigger = trigger;
        }
        // Five boxes are placed but only the two walls may be drawn. The floor slab, the low crate
        // and the trigger each stand for a collider that the plan has to leave out.
        Box("floor", new Vector3(50, -0.25f, 50), new Vector3(120, 0.5f, 120));
        Box("wall_a", new Vector3(10, 2.5f, 20), new Vector3(10, 5, 0.4f));
        Box("wall_b", new Vector3(60, 2.5f, 70), new Vector3(0.4f, 5, 10));
        Box("crate", new Vector3(30, 0.5f, 30), new Vector3(1, 1, 1));
        Box("trigger", new Vector3(40, 2, 40), new Vector3(4, 4, 4), trigger: true);
        w.Step();
        menu.minimappp!.SetActive(true);
        var view = menu.minimappp.GetComponent<MinimapView>()!;
        // The walls are counted after the panel is opened.
        Assert.Equal(2, view.WallCount);
        var walls = menu.minimappp.GetComponentsInChildren<RectTransform>().Where(r => r.Name == "map_wall").ToList();
        // The map uses 7 units per metre along x and 6 along z, shifted by half the panel. The
        // wall at (10, 20) lands at (-280, -180), and its 10 by 0.4 m footprint becomes 70 by 2.4.
        Assert.Contains(walls, r => r.AnchoredPosition == new Vector2(10 * 7 - 350, 20 * 6 - 300) && Vector2.Distance(r.SizeDelta, new Vector2(70, 2.4f)) < 0.01f);
        Assert.Contains(walls, r => r.AnchoredPosition == new Vector2(60 * 7 - 350, 70 * 6 - 300));
        // the markers draw over the plan
        var order = menu.minimappp.Transform.Children.Select(t => t.GameObject.Name).ToList();
        Assert.True(order.IndexOf("map_plan") < order.IndexOf("point_on_map"));
    }

    [Theory]
    // world point → where the marker formula puts it on the 700 × 600 panel
    [InlineData(50, 50, 0, 0)]
    [InlineData(10, 100, -280, 300)]
    [InlineData(0, 0, -350, -300)]
    [InlineData(100, 25, 350, -150)]
    public void The_map_camera_pictures_the_level_where_the_markers_go(float x, float z, float mapX, float mapY)
    {
        var w = Level(out var menu);
        var cam = menu.Camera_for_minimappp!.GetComponent<Camera>()!;
        var texture = cam.TargetTexture!;
        float aspect = texture.Width / (float)texture.Height;
        var v = cam.WorldToViewportPoint(new Vector3(x, 0.4f, z), aspect);
        // A viewport coordinate runs from 0 to 1 across the picture, so scaling by the panel and
        // taking off half gives marker units. For x = 10 that is 0.1 × 700 - 350 = -280. If the
        // camera and the formula disagreed, markers would stand beside the walls in the picture.
        Assert.Equal(mapX, v.X * LevelCanvas.MapWidth - LevelCanvas.MapWidth / 2, 2);
        Assert.Equal(mapY, v.Y * LevelCanvas.MapHeight - LevelCanvas.MapHeight / 2, 2);
        // footings are in view; a ceiling slab at 4 m and more is cut away
        Assert.InRange(v.Z, cam.Near, cam.Far);
        // Z is the distance from the camera, so a value below Near means that the point is clipped
        // and a ceiling cannot hide the rooms under it.
        Assert.True(cam.WorldToViewportPoint(new Vector3(x, 4.0f, z), aspect).Z < cam.Near);
        Assert.False(cam.Fog);
        w.Step();
    }

    [Fact]
    public void The_map_shows_the_cameras_kept_picture_once_there_is_one_and_the_plan_until_then()
    {
        var w = Level(out var menu);
        var wall = w.CreateObject("wall");
        wall.Transform.Position = new Vector3(10, 2.5f, 20);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 5, 0.4f);
        w.Step();
        var panel = menu.minimappp!;
        var view = panel.GetComponent<MinimapView>()!;
        var texture = view.picture!.Texture!;
        // The panel and the camera hold the same texture object, so nothing has to be copied when
        // the panel opens.
        Assert.Same(menu.Camera_for_minimappp!.GetComponent<Camera>()!.TargetTexture, texture);

        // no frame rendered (headless): the plan
        panel.SetActive(true);
        Assert.False(view.ShowsPicture);
        Assert.Equal(1, view.WallCount);
        Assert.DoesNotContain(w.Ui.BuildDrawList().Items, i => i.Kind == UiDrawKind.Texture);
        panel.SetActive(false);

        // a renderer drew the level into the texture, then the camera was switched off: the next opening
        // shows that picture over the whole panel, under the marker, and no plan
        texture.MarkRendered();
        // The texture must outlive the camera being switched off, because the panel is opened only
        // afterwards.
        menu.cam_off();
        panel.SetActive(true);
        Assert.True(view.ShowsPicture);
        Assert.False(texture.IsReleased);
        var items = w.Ui.BuildDrawList().Items;
        int pic = items.FindIndex(i => i.Kind == UiDrawKind.Texture);
        Assert.True(pic >= 0);
        Assert.Same(texture, items[pic].Texture);
        Assert.Equal((290f, 60f, 700f, 600f), (items[pic].X, items[pic].Y, items[pic].W, items[pic].H));
        int marker = items.FindIndex(i => i.Sprite?.Name == "circle");
        Assert.True(marker > pic, "the marker draws over the picture");
        // The 10 m wall would be 70 units wide in the plan, so an image of that width would mean
        // that the plan is drawn over the picture.
        Assert.DoesNotContain(items, i => i.Kind == UiDrawKind.Image && Math.Abs(i.W - 70) < 0.01f);   // the wall's plan rectangle

        // leaving the level frees it
        w.Destroy(w.FindIncludingInactive("Canvas_prefab")!);
        // The texture is checked after this step, which lets the destruction of the canvas run its
        // course.
        w.Step();
        Assert.True(texture.IsReleased);
    }

    [Fact]
    public void The_scoreboard_and_its_heading_use_the_monospaced_face_and_their_columns_coincide()
    {
        var w = Level(out _);
        w.Step();
        var board = w.Find("ochki")!.GetComponent<STATISTIKA>()!;
        // One short and one long name: the columns must start at the same places whatever the
        // length of the name.
        board.pereschet(new stroka_liderov("Kim", 5, 1, 0, 100));
        board.pereschet(new stroka_liderov("Anastasia_19870", 0, 1, 0, 50));
        board.pokazat_vsy_statistiku();
        var items = w.Ui.BuildDrawList().Items;
        var heading = items.Single(i => i.Text == LevelCanvas.ColumnHeading);
        // Score rows begin with their number, which tells them apart from the heading and the
        // other texts.
        var rows = items.Where(i => i.Text != null && char.IsDigit(i.Text[0])).ToList();
        Assert.Equal(2, rows.Count);
        Assert.All(rows.Append(heading), i => Assert.Equal(UiFont.Monospace, i.Font));

        // Returns the character position at which each word begins; "1  Kim 5" gives 0, 3 and 7.
        static List<int> Starts(string line) =>
            Enumerable.Range(0, line.Length).Where(k => line[k] != ' ' && (k == 0 || line[k - 1] == ' ')).ToList();
        // the heading names the columns where a row of ordinary values starts them (after its number)
        Assert.Equal(Starts(rows[0].Text!).Skip(1), Starts(heading.Text!));
        // Equal character positions line up on screen only if the lines also share their left edge
        // and a fixed-width font.
        Assert.All(rows, r => Assert.Equal(heading.X, r.X));
    }
}
