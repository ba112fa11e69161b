using System.Numerics;
using Grimhold.Platform;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Session;

public sealed class LevelCanvasTests
{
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
        Box("floor", new Vector3(50, -0.25f, 50), new Vector3(120, 0.5f, 120));
        Box("wall_a", new Vector3(10, 2.5f, 20), new Vector3(10, 5, 0.4f));
        Box("wall_b", new Vector3(60, 2.5f, 70), new Vector3(0.4f, 5, 10));
        Box("crate", new Vector3(30, 0.5f, 30), new Vector3(1, 1, 1));
        Box("trigger", new Vector3(40, 2, 40), new Vector3(4, 4, 4), trigger: true);
        w.Step();
        menu.minimappp!.SetActive(true);
        var view = menu.minimappp.GetComponent<MinimapView>()!;
        Assert.Equal(2, view.WallCount);
        var walls = menu.minimappp.GetComponentsInChildren<RectTransform>().Where(r => r.Name == "map_wall").ToList();
        Assert.Contains(walls, r => r.AnchoredPosition == new Vector2(10 * 7 - 350, 20 * 6 - 300) && Vector2.Distance(r.SizeDelta, new Vector2(70, 2.4f)) < 0.01f);
        Assert.Contains(walls, r => r.AnchoredPosition == new Vector2(60 * 7 - 350, 70 * 6 - 300));
        // the markers draw over the plan
        var order = menu.minimappp.Transform.Children.Select(t => t.GameObject.Name).ToList();
        Assert.True(order.IndexOf("map_plan") < order.IndexOf("point_on_map"));
    }
}
