using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Session;

/// <summary>An advert request; the stand-in service ignores what it carries.</summary>
public sealed class AdRequest
{
    public static AdRequest Empty() => new();
}

/// <summary>
/// Our own stand-in for an interstitial advert service: an advert is created for an advert unit, loaded with
/// a request (it is ready a moment later), and shown as a short full-screen card that closes by itself.
/// Nothing leaves the machine.
/// </summary>
public sealed class InterstitialAd
{
    private readonly World _world;
    private bool _requested;
    private double _loadedAt = double.MaxValue;

    /// <summary>Seconds a load takes before the advert is ready.</summary>
    public const float LoadSeconds = 1f;
    /// <summary>Seconds the card stays on screen.</summary>
    public const float ShowSeconds = 2.5f;

    public InterstitialAd(World world, string unitId)
    {
        _world = world;
        UnitId = unitId;
    }

    public string UnitId { get; }
    public bool WasShown { get; private set; }

    /// <summary>Starts loading; the advert is ready <see cref="LoadSeconds"/> of real time later.</summary>
    public void LoadAd(AdRequest request)
    {
        _requested = true;
        _loadedAt = _world.Time.UnscaledTime + LoadSeconds;
    }

    public bool IsLoaded() => _requested && !WasShown && _world.Time.UnscaledTime >= _loadedAt;

    /// <summary>Shows the advert card over everything; false when it is not loaded.</summary>
    public bool Show()
    {
        if (!IsLoaded()) return false;
        WasShown = true;
        AdvertCard.Open(_world, UnitId);
        return true;
    }
}

/// <summary>The full-screen card of a stand-in advert; it removes itself after a few seconds or on a click.</summary>
public sealed class AdvertCard : Component
{
    public const string ObjectName = "AdvertPanel";
    [NonCloned] private double _closeAt;

    internal static GameObject Open(World world, string unit)
    {
        var old = world.FindIncludingInactive(ObjectName);
        if (old != null) world.Destroy(old);
        var canvas = UiFactory.CreateCanvas(world, ObjectName, sortOrder: 100);
        var back = UiFactory.Panel(canvas, "back", UiFactory.Anchor.Center, Vector2.Zero, new Vector2(1280, 720), new Color(0.04f, 0.05f, 0.09f, 0.97f), null);
        back.GetComponent<RectTransform>()!.Stretch();
        back.AddComponent<Button>().OnClick.AddListener(() => world.Destroy(canvas));
        var card = UiFactory.Panel(canvas, "card", UiFactory.Anchor.Center, Vector2.Zero, new Vector2(720, 360), new Color(0.16f, 0.2f, 0.3f), "panel");
        var title = UiFactory.Label(card, "title", "GRIMHOLD", UiFactory.Anchor.Top, new Vector2(0, -40), new Vector2(640, 90), 72, new Color(0.98f, 0.8f, 0.45f));
        title.Shadow = true;
        UiFactory.Label(card, "line", "Bring three friends. Keep your axe sharp.", UiFactory.Anchor.Center, new Vector2(0, -10), new Vector2(640, 50), 28, Color.White);
        UiFactory.Label(card, "small", "advert · " + unit, UiFactory.Anchor.Bottom, new Vector2(0, 24), new Vector2(640, 30), 18, new Color(0.7f, 0.72f, 0.8f));
        var c = canvas.AddComponent<AdvertCard>();
        c._closeAt = world.Time.UnscaledTime + InterstitialAd.ShowSeconds;
        return canvas;
    }

    protected override void Update()
    {
        if (World.Time.UnscaledTime >= _closeAt) World.Destroy(GameObject);
    }
}
