using System.Numerics;
using Grimhold.Game.Monsters;
using Grimhold.Game.Session;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using A = Grimhold.Platform.UI.UiFactory.Anchor;

namespace Grimhold.Game.Missions;

/// <summary>
/// The health bar of the battery or the boss at the top of the in-game screen, on every machine: a filled image
/// with <see cref="indikator_zdorovia"/> and a label, hidden until <see cref="mode_bar_watch"/> finds what it shows.
/// </summary>
public static class ModeBar
{
    public const string BarName = "indikator";
    public const string LabelName = "indikator_text";
    public const string BossLabel = "BOSS";

    /// <summary>Builds the (hidden) bar on the level's canvas and its watcher; returns the bar.</summary>
    public static GameObject Build(World world, GameObject canvas)
    {
        var back = UiFactory.Panel(canvas, BarName, A.Top, new Vector2(0, -64), new Vector2(420, 26), new Color(0, 0, 0, 0.6f), null);
        back.GetComponent<Image>()!.RaycastTarget = false;
        var fill = UiFactory.Element(back, BarName + "_fill", new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(412, 18), new Vector2(0, 0.5f));
        fill.AddComponent(new Image
        {
            Color = new Color(0.2f, 0.85f, 0.35f), Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 1f, RaycastTarget = false,
        });
        fill.AddComponent<indikator_zdorovia>();
        var label = UiFactory.Label(back, LabelName, "", A.Center, new Vector2(0, 24), new Vector2(420, 26), 20, Color.White);
        label.Shadow = true;
        back.SetActive(false);
        world.CreateObject("mode_bar_watch").AddComponent(new mode_bar_watch { bar = back });
        return back;
    }

    public static indikator_zdorovia? Indicator(GameObject bar) => bar.GetComponentInChildren<indikator_zdorovia>(includeInactive: true);

    public static void SetLabel(GameObject bar, string text)
    {
        var t = bar.GetComponentInChildren<Text>(includeInactive: true);
        if (t != null) t.Value = text;
    }

    /// <summary>Shows the bar for <paramref name="target"/> (a creature root or its body).</summary>
    public static void Show(GameObject bar, GameObject target, string label)
    {
        var ind = Indicator(bar);
        if (ind == null) return;
        ind.objektt_for_indikate = target;
        ind.GameObject.SetActive(true);
        bar.SetActive(true);
        SetLabel(bar, label);
    }
}

/// <summary>
/// Every machine, every 0.5 s: finds the boss ("minotaur(Clone)") or the battery (tagged "alter_target") the
/// level has and shows its bar, and while a boss is alive keeps the boss music on; hides the bar when it is gone.
/// Clients learn of the boss only by its spawn, so this is how their bar and music follow it.
/// </summary>
public sealed class mode_bar_watch : Component
{
    public const float Every = 0.5f;
    public GameObject? bar;
    [NonCloned] public GameObject? shown;
    [NonCloned] private readonly List<GameObject> _batteries = new();

    protected override void Start() => Invoke(nameof(look), Every);

    private static bool Dead(GameObject o) =>
        !o.IsAlive || o.GetComponentInChildren<povredit>(includeInactive: true) is { vipolnen: true };

    public void look()
    {
        Invoke(nameof(look), Every);
        if (bar == null || bar.IsDestroyed) return;
        if (shown != null && !Dead(shown)) return;
        if (shown != null)
        {
            // what it showed is gone (the boss's corpse sank, the battery blew up)
            shown = null;
            bar.SetActive(false);
        }
        var boss = World.Find(povredit.BossName);
        if (boss != null && !Dead(boss))
        {
            shown = boss;
            ModeBar.Show(bar, boss, ModeBar.BossLabel);
            var music = World.Find("MUSICC")?.GetComponent<MUSIC>();
            if (music != null && !music.bosjivoy)
            {
                music.bosjivoy = true;
                music.Source?.Stop();
                music.musikforboss();
            }
            return;
        }
        foreach (var b in World.FindGameObjectsWithTag(povredit.BatteryTag, _batteries))
        {
            if (Dead(b)) continue;
            shown = b;
            ModeBar.Show(bar, b, mission_defence.BatteryLabel);
            return;
        }
    }
}
