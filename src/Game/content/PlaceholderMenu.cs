/*
 * Puts a small menu on one canvas and animates it from a single component sitting on that canvas.
 * Build adds the component first, so that the play button and nickname field can subscribe to its
 * handlers, and hands it the widget references last. From then on the handlers only rewrite the
 * status line, while Update drives the two filled images from the world clock and shows the frame
 * rate. Playing starts no level here: a press is just counted and reported.
 */
using System.Globalization;
using System.Numerics;
using Grimhold.Platform;
using Grimhold.Platform.UI;

namespace Grimhold.Game;

/// <summary>
/// A few widgets over the placeholder room until the real menu exists: a title, the "Играть" button, a nickname
/// field, a status line that reports what was done, a health bar and a radial timer, and an FPS label.
/// </summary>
public sealed class PlaceholderMenu : Component
{
    /// <summary>
    /// Null until the end of Build, so the handlers and Update test a widget before writing to it.
    /// </summary>
    public Text? Status;
    public Image? Bar;
    public Image? Timer;
    public InputField? Nick;
    public int Clicks;
    /// <summary>
    /// _fps holds the average of the last finished window, so the label reads 0.0 until the first
    /// half second has passed.
    /// </summary>
    [NonCloned] private float _fps, _acc, _left = 0.5f;
    [NonCloned] private int _frames;

    public static GameObject Build(World world)
    {
        var canvas = UiFactory.CreateCanvas(world, "Canvas");
        var menu = canvas.AddComponent<PlaceholderMenu>();
        // darkened band behind the title so it reads over the room
        UiFactory.Panel(canvas, "TitleBand", UiFactory.Anchor.Top, new Vector2(0, -40), new Vector2(760, 150), new Color(0.05f, 0.04f, 0.04f, 0.72f));
        var title = UiFactory.Label(canvas, "Title", "GRIMHOLD", UiFactory.Anchor.Top, new Vector2(0, -60), new Vector2(740, 90), 78, new Color(0.95f, 0.82f, 0.55f));
        title.Shadow = true;
        var sub = UiFactory.Label(canvas, "Subtitle", "Выживи в подземелье · Survive the hold", UiFactory.Anchor.Top, new Vector2(0, -128), new Vector2(740, 40), 26, new Color(0.85f, 0.85f, 0.85f));
        sub.Shadow = true;

        var panel = UiFactory.Panel(canvas, "Panel", UiFactory.Anchor.Center, new Vector2(0, -40), new Vector2(460, 330), new Color(0.09f, 0.08f, 0.08f, 0.82f), "panel");
        var play = UiFactory.Button(panel, "Button_play", "Играть", UiFactory.Anchor.Top, new Vector2(0, -30), new Vector2(380, 78), fontSize: 40,
            background: new Color(0.78f, 0.28f, 0.16f), textColor: Color.White);
        play.OnClick.AddListener(menu.OnPlay);
        UiFactory.Label(panel, "NickCaption", "Nickname / Ник", UiFactory.Anchor.Top, new Vector2(0, -128), new Vector2(380, 30), 22, new Color(0.8f, 0.8f, 0.78f));
        var nick = UiFactory.InputField(panel, "nickname", UiFactory.Anchor.Top, new Vector2(0, -162), new Vector2(380, 54), "Введите имя…", characterLimit: 16, fontSize: 26);
        nick.OnEndEdit.AddListener(menu.OnNick);
        var quit = UiFactory.Button(panel, "Button_quit", "Quit", UiFactory.Anchor.Bottom, new Vector2(0, 24), new Vector2(200, 54), fontSize: 26);
        quit.OnClick.AddListener(() => world.Services.Quit());

        var status = UiFactory.Label(canvas, "status", "Press Играть", UiFactory.Anchor.Bottom, new Vector2(0, 110), new Vector2(900, 40), 28, Color.White);
        status.Shadow = true;

        // a health bar (horizontal fill) and a reload timer (radial fill), bottom left
        UiFactory.Panel(canvas, "zdorov_back", UiFactory.Anchor.BottomLeft, new Vector2(30, 30), new Vector2(300, 28), new Color(0, 0, 0, 0.6f), null);
        // Offset by 4 and smaller by 8 than the backing panel, which leaves a 4-unit frame on each
        // side.
        var bar = UiFactory.Element(canvas, "zdorov", UiFactory.Anchor.BottomLeft, new Vector2(34, 34), new Vector2(292, 20)).AddComponent(new Image
        {
            Color = new Color(0.8f, 0.1f, 0.1f), Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0.7f,
        });
        var timer = UiFactory.Element(canvas, "timer", UiFactory.Anchor.BottomRight, new Vector2(-40, 40), new Vector2(90, 90)).AddComponent(new Image
        {
            Sprite = "circle", Color = new Color(0.95f, 0.75f, 0.2f, 0.9f), Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillOrigin = 2, FillAmount = 0.6f,
        });
        // Same anchor, offset and size as the timer, so it outlines the disc; change them
        // together.
        UiFactory.Element(canvas, "timer_ring", UiFactory.Anchor.BottomRight, new Vector2(-40, 40), new Vector2(90, 90)).AddComponent(new Image
        {
            Sprite = "ring", Color = new Color(1, 1, 1, 0.8f), RaycastTarget = false,
        });

        menu.Status = status;
        menu.Bar = bar;
        menu.Timer = timer;
        menu.Nick = nick;
        return canvas;
    }

    public void OnPlay()
    {
        Clicks++;
        if (Status != null) Status.Value = Clicks == 1 ? "Играть: 1 click" : $"Играть: {Clicks} clicks";
    }

    public void OnNick(string name)
    {
        // Only a zero-length name counts as missing; a single space is greeted like a name.
        if (Status != null) Status.Value = name.Length == 0 ? "No nickname" : "Привет, " + name + "!";
    }

    protected override void Update()
    {
        float t = World.Time.T;
        // The product is taken before the remainder, so the disc fills once every 4 s: t = 5 gives
        // 1.25 % 1 = 0.25.
        if (Timer != null) Timer.FillAmount = t * 0.25f % 1f;
        // Swings between 0.2 and 0.9, so the bar is never quite empty or full; one cycle takes
        // about 9 s.
        if (Bar != null) Bar.FillAmount = 0.55f + 0.35f * MathF.Sin(t * 0.7f);
        // frame-rate counter over half-second windows
        float ft = World.Time.FrameTime > 0 ? World.Time.FrameTime : World.Time.UnscaledDeltaTime;
        // A frame with no measured time is left out, which also keeps the division below from
        // dividing by zero.
        if (ft > 0)
        {
            // At normal time scale a 0.02 s frame adds 50.
            _acc += World.Time.TimeScale / ft;
            _frames++;
            _left -= World.Time.UnscaledDeltaTime;
            // Averages the per-frame rates instead of dividing frames by elapsed time: frames of
            // 0.01 s and 0.03 s give about 66.7, not 50. _frames was just incremented, so it is at
            // least 1 here.
            if (_left <= 0) { _fps = _acc / _frames; _acc = 0; _frames = 0; _left = 0.5f; }
        }
        World.Ui.Label(5, 5, 500, 500, "FPS: " + _fps.ToString("F1", CultureInfo.InvariantCulture));
    }
}
