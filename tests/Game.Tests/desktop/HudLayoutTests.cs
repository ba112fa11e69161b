using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Game.Tests.Content;
using Grimhold.Platform.Input;
using Grimhold.Platform.Net;
using Grimhold.Platform.Services;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Desktop;

/// <summary>
/// No two things drawn on the in-game screen overlap, in every state of the screen, at three window shapes,
/// except the pairs listed here that lie over each other on purpose. Each drawn item (an image, a line of text)
/// counts with the rectangle it is drawn in; an item never clashes with the items of its own element, its
/// ancestors or its descendants (a text on its button, an icon in its slot).
/// </summary>
public class HudLayoutTests
{
    /// <summary>Elements (by name) that may lie over each other, and why.</summary>
    public static readonly (string A, string B, string Why)[] MayOverlap =
    {
        ("Panel_stats", "meninGameEndin", "the scoreboard is shown on the end panel"),
        ("zdorov", "zdorov_back", "the health bar on its backing"),
    };

    public static IEnumerable<object[]> Cases()
    {
        foreach (var (w, h) in new[] { (1280, 720), (1600, 600), (1024, 768) })
            foreach (var state in new[] { "playing", "captured", "menu", "map", "scores", "end" })
                yield return new object[] { w, h, state };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_on_the_in_game_screen_overlaps_anything_else(int width, int height, string state)
    {
        using var m = GameMatch.Start("1levvv", 0);
        var w = m.Host;
        w.PlayerSettings.Use(new GameSettings { OnScreenControls = OnScreenControlsMode.On });
        var me = GameMatch.RespawnOnHost(m).GetComponent<vesk_controlll_network>()!;
        var menu = w.Find("Canvas_prefab")!.GetComponent<MenuInGAME>()!;
        w.Services.Screen.ReportWindowSize(width, height);
        Crowd(w);
        switch (state)
        {
            case "captured": w.Input.CursorLocked = true; w.Input.MouseEmulatesTouches = false; break;
            case "menu": menu.ToggleMenu(); break;
            case "map": me.open_map(); break;
            case "scores": me.open_leader_table(); break;
            case "end":
                menu.meninGameEndin!.SetActive(true);
                menu.mobilcontrolll!.SetActive(false);
                w.Find("ochki")!.GetComponent<STATISTIKA>()!.panel_stats!.SetActive(true);
                w.Find("ochki")!.GetComponent<STATISTIKA>()!.zagolov!.Value = "You are dead!";
                break;
        }
        m.Run(3f); // the fade from black is over
        Crowd(w);
        m.Step();

        var clashes = Overlaps(w);
        Assert.True(clashes.Count == 0, $"{width}x{height} {state}: overlapping:\n" + string.Join("\n", clashes));
        if (state == "captured") Assert.True(w.Find(DesktopHud.CrosshairName) != null, "no crosshair while captured");
    }

    public static IEnumerable<object[]> MenuCases()
    {
        foreach (var (w, h) in new[] { (1280, 720), (1600, 600), (1024, 768) })
            foreach (var state in new[] { "main", "settings", "controls", "controls-ru" })
                yield return new object[] { w, h, state };
    }

    [Theory]
    [MemberData(nameof(MenuCases))]
    public void Nothing_on_the_settings_panels_overlaps_anything_else(int width, int height, string state)
    {
        using var m = new Grimhold.Game.Tests.Session.MenuWorld();
        var w = m.World;
        w.PlayerSettings.Use(new GameSettings());
        w.Services.Screen.ReportWindowSize(width, height);
        if (state != "main") m.Click("Canvas/Panel/Button1");
        if (state.StartsWith("controls", StringComparison.Ordinal)) m.Click("Canvas/PanelSettinn/Button_controls");
        if (state.EndsWith("-ru", StringComparison.Ordinal)) m.Click("Canvas/PanelSettinn/Button_rus");
        for (int i = 0; i < 5; i++) w.Step();
        var clashes = Overlaps(w, OpenPanels);
        Assert.True(clashes.Count == 0, $"{width}x{height} {state}: overlapping:\n" + string.Join("\n", clashes));
    }

    /// <summary>The main menu's panels: an open panel is the page in front, everything under it is behind it.</summary>
    private static readonly string[] OpenPanels = { "PanelSettinn", "PaneControls", "PaneRules" };

    /// <summary>Everything the HUD can show at once: chat lines, a banner, the network readout, counts.</summary>
    private static void Crowd(World w)
    {
        w.Find("readouts")!.GetComponent<NetStatsOverlay>()!.Shown = true;
        w.Find("MESSAGEforplayer")!.GetComponent<Text>()!.Value = "Find the minotaur!";
        w.Find("MESSAGEforplayer_mini")!.GetComponent<Text>()!.Value = "\nLee: where are you?\nzomb2(Clone) was killed by Kim\nKim: at the fountain\nAnastasia_1987x: coming";
        w.Find("players_count")!.GetComponent<Text>()!.Value = "12";
    }

    private sealed record Drawn(GameObject? Source, string Name, Vector2 Min, Vector2 Max);

    public static List<string> Overlaps(World w, string[]? modal = null)
    {
        var list = w.Ui.BuildDrawList();
        var items = new List<Drawn>();
        foreach (var it in list.Items)
        {
            if (it.Color.A < 0.02f || it.W <= 0 || it.H <= 0) continue;
            string name = it.Source?.Name ?? "label:" + (it.Text ?? "").Split(':')[0];
            items.Add(new Drawn(it.Source, name, new Vector2(it.X, it.Y), new Vector2(it.X + it.W, it.Y + it.H)));
        }
        // an open modal panel (drawn last of its kind) hides what was drawn before it: only it and what follows count
        if (modal != null)
            for (int i = items.Count - 1; i >= 0; i--)
                if (items[i].Source != null && Chain(items[i]).Any(n => modal.Contains(n)))
                {
                    int first = items.FindIndex(d => d.Source != null && Chain(d).Contains(Chain(items[i]).First(n => modal.Contains(n))));
                    items.RemoveRange(0, first);
                    break;
                }
        var found = new SortedSet<string>();
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                var (a, b) = (items[i], items[j]);
                if (a.Source != null && b.Source != null && Top(a.Source) == Top(b.Source)) continue;
                if (a.Source == null && b.Source == null && a.Name == b.Name) continue; // lines of one label
                const float slack = 0.5f;
                if (a.Min.X >= b.Max.X - slack || b.Min.X >= a.Max.X - slack || a.Min.Y >= b.Max.Y - slack || b.Min.Y >= a.Max.Y - slack) continue;
                if (Allowed(a, b)) continue;
                found.Add($"{Path(a)} [{a.Min.X:F0},{a.Min.Y:F0} {a.Max.X:F0},{a.Max.Y:F0}] with {Path(b)} [{b.Min.X:F0},{b.Min.Y:F0} {b.Max.X:F0},{b.Max.Y:F0}]");
            }
        return found.ToList();
    }

    /// <summary>
    /// The element an item belongs to: the child of the canvas (or of the on-screen controls, or of the desktop
    /// HUD) it lies under. Its parts (a text on its button, the knob in its pad) never count against each other.
    /// </summary>
    private static GameObject Top(GameObject g)
    {
        var t = g.Transform;
        while (t.Parent is { } p && p.GameObject.GetComponent<Canvas>() == null
               && p.Name is not (OnScreenControls.RootName or DesktopHud.ObjectName or HitFeedback.ObjectName))
            t = p;
        return t.GameObject;
    }

    private static IEnumerable<string> Chain(Drawn d)
    {
        yield return d.Name;
        for (var t = d.Source?.Transform.Parent; t != null; t = t.Parent) yield return t.Name;
    }

    private static bool Allowed(Drawn a, Drawn b)
    {
        foreach (var (x, y, _) in MayOverlap)
        {
            if (Chain(a).Contains(x) && (y == "*" || Chain(b).Contains(y))) return true;
            if (Chain(b).Contains(x) && (y == "*" || Chain(a).Contains(y))) return true;
        }
        return false;
    }

    private static string Path(Drawn d) => d.Source == null ? d.Name : string.Join("/", Chain(d).Reverse().Skip(1));
}
