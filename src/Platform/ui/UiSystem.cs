using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;

namespace Grimhold.Platform.UI;

/// <summary>
/// The UI of one world: lays out canvases, turns touches (and the hovering mouse) into pointer events for the
/// element under them, feeds the keyboard to the focused input field, keeps the immediate-mode labels of the
/// current step, and builds the draw list. It runs in the input phase of every step, right after the input
/// system, so UI events arrive between frames, before Update. Headless, the same happens; nothing is drawn.
/// </summary>
public sealed class UiSystem : IWorldSystem
{
    private sealed class Pointer
    {
        public int Id;
        public Vector2 Pos, PressPos;
        public GameObject? Press, Click, Drag;
        public List<GameObject> Hover = new();
    }

    private readonly List<Canvas> _canvases = new();
    private readonly List<(IUiDrawable d, GameObject go, Vector2 min, Vector2 max)> _order = new();
    private readonly Dictionary<int, Pointer> _pointers = new();
    private readonly List<(float x, float y, float w, float h, string text, float size, Color color, TextAlign align)> _labels = new();
    private readonly List<GameObject> _queuedClicks = new();
    private readonly UiDrawList _drawList = new();
    private int _canvasSeq;
    private readonly Dictionary<Canvas, int> _canvasOrder = new();
    // per-step scratch, reused so an idle step makes no garbage
    private readonly List<Canvas> _sortedCanvases = new();
    private readonly HashSet<int> _seenFingers = new();
    private readonly List<int> _vanishedFingers = new();

    internal UiSystem(World world)
    {
        World = world;
        _ = world.Input; // the UI reads it; it runs before the UI in the input phase (SystemOrder)
    }

    public World World { get; }
    public ITextMeasurer Measurer { get; set; } = EstimatedTextMeasurer.Instance;
    public SpriteLibrary Sprites { get; } = new();
    public InputField? Focused { get; private set; }
    /// <summary>An input field has the keyboard: game code should not treat keys as commands.</summary>
    public bool IsTyping => Focused != null;
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal int ScreenWidth => Math.Max(1, World.Services.Screen.Width);
    internal int ScreenHeight => Math.Max(1, World.Services.Screen.Height);

    /// <summary>Reference pixels → screen pixels (the same for every canvas with the default reference).</summary>
    public float ScaleFactor => Math.Max(1e-4f, MathF.Min(ScreenWidth / Canvas.DefaultReference.X, ScreenHeight / Canvas.DefaultReference.Y));

    /// <summary>Reference pixels from the top-left corner (scripts, draw list) → screen pixels (origin bottom-left, y up).</summary>
    public Vector2 ReferenceToScreen(Vector2 reference) => new(reference.X * ScaleFactor, ScreenHeight - reference.Y * ScaleFactor);
    public Vector2 ScreenToReference(Vector2 screen) => new(screen.X / ScaleFactor, (ScreenHeight - screen.Y) / ScaleFactor);

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        _canvases.Add(c);
        if (!_canvasOrder.ContainsKey(c)) _canvasOrder[c] = _canvasSeq++;
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public void SetFocus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        if (old != null && old.IsAlive) Safe(() => old.EndEdit(submit: false), old.GameObject);
    }

    public void Unfocus() => SetFocus(null);

    // ---------------- immediate-mode labels ----------------

    /// <summary>
    /// Shows <paramref name="text"/> in the screen-pixel rectangle (x, y from the top-left corner) until the next
    /// step begins, drawn over every canvas. Call it every step (from Update) to keep it on screen.
    /// </summary>
    public void Label(float x, float y, float w, float h, string text, float fontSize = 16, Color? color = null, TextAlign align = TextAlign.UpperLeft)
    {
        if (string.IsNullOrEmpty(text)) return;
        _labels.Add((x, y, w, h, text, fontSize, color ?? Color.White, align));
    }

    public int LabelCount => _labels.Count;

    // ---------------- step ----------------

    int IWorldSystem.StepOrder => SystemOrder.Ui;

    public void OnStep(StepPhase phase)
    {
        if (phase != StepPhase.Input) return;
        _labels.Clear();
        Layout();
        RunQueuedClicks();
        ProcessPointers();
        ProcessKeyboard();
    }

    /// <summary>Fits every canvas to the screen and brings every element's transform up to date; rebuilds the draw order.</summary>
    public void Layout()
    {
        _order.Clear();
        _canvases.RemoveAll(static c => c.IsDestroyed);
        // active canvases by sort order, then by the order they were first registered (insertion sort: stable)
        var sorted = _sortedCanvases;
        sorted.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            int j = sorted.Count;
            sorted.Add(c);
            while (j > 0 && DrawsAfter(sorted[j - 1], c)) { sorted[j] = sorted[j - 1]; j--; }
            sorted[j] = c;
        }
        try
        {
            foreach (var c in sorted)
            {
                c.Fit(ScreenWidth, ScreenHeight);
                Walk(c.GameObject);
            }
        }
        finally { sorted.Clear(); }
    }

    private bool DrawsAfter(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : _canvasOrder[a] > _canvasOrder[b];

    private void Walk(GameObject g)
    {
        var rt = g.GetComponent<RectTransform>();
        rt?.Sync();
        if (rt != null)
        {
            bool rectKnown = false;
            Vector2 min = default, max = default;
            var comps = g.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if (comp is IUiDrawable d && comp.IsActiveAndEnabled)
                {
                    if (!rectKnown) { var (m, size) = rt.ScreenRect; min = m; max = m + size; rectKnown = true; }
                    _order.Add((d, g, min, max));
                }
                if (comp is Selectable sel && comp.IsActiveAndEnabled) sel.Retint(); // picks up an Image added after the button
            }
        }
        var children = g.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (ch.GameObject.ActiveSelf && !ch.GameObject.IsDestroyed) Walk(ch.GameObject);
        }
    }

    /// <summary>The top-most raycast-target element under a screen point, or null (rectangles as of the last layout).</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var (d, go, min, max) = _order[i];
            if (screen.X < min.X || screen.Y < min.Y || screen.X > max.X || screen.Y > max.Y) continue;
            if (!d.RaycastTarget || go.IsDestroyed || !go.ActiveInHierarchy) continue;
            if (d is Component { IsActiveAndEnabled: false }) continue;
            return go;
        }
        return null;
    }

    /// <summary>The object that handles <typeparamref name="T"/> for a hit: the hit object or its nearest ancestor with an enabled handler.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is T && c.IsActiveAndEnabled) return t.GameObject;
        return null;
    }

    private void Send<T>(GameObject? target, Action<T> call) where T : class
    {
        if (target == null || target.IsDestroyed) return;
        foreach (var c in target.Components.ToArray())
            if (c is T h && c.IsActiveAndEnabled) Safe(() => call(h), target);
    }

    private void Safe(Action a, GameObject? where)
    {
        try { a(); }
        catch (Exception ex) when (!World.ThrowComponentExceptions)
        {
            World.Log.Error($"UI event on {where?.Name ?? "?"} failed: {ex}");
        }
    }

    private void ProcessPointers()
    {
        var input = World.Input;
        var seen = _seenFingers;
        seen.Clear();
        bool mouseFinger = false;
        var touches = input.Touches;
        for (int ti = 0; ti < touches.Count; ti++)
        {
            var t = touches[ti];
            seen.Add(t.FingerId);
            if (t.FingerId is 0 or 1 && input.MouseEmulatesTouches && input.GetMouseButton(t.FingerId) | input.GetMouseButtonUp(t.FingerId)) mouseFinger = true;
            var hit = Raycast(t.Position);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                {
                    var p = new Pointer { Id = t.FingerId, Pos = t.Position, PressPos = t.Position };
                    _pointers[t.FingerId] = p;
                    UpdateHover(p, hit);
                    var e = Data(p, hit, Vector2.Zero);
                    p.Press = FindHandler<IPointerDownHandler>(hit);
                    p.Click = FindHandler<IPointerClickHandler>(hit);
                    p.Drag = FindHandler<IDragHandler>(hit);
                    var field = FindHandler<InputField>(hit);
                    if (Focused != null && (field == null || field.GetComponent<InputField>() != Focused)) Unfocus();
                    e.PointerPress = p.Press ?? p.Click;
                    Send<IPointerDownHandler>(p.Press, h => h.OnPointerDown(e));
                    break;
                }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                {
                    if (!_pointers.TryGetValue(t.FingerId, out var p)) break;
                    var delta = t.Position - p.Pos;
                    p.Pos = t.Position;
                    UpdateHover(p, hit);
                    if (t.Phase == TouchPhase.Moved && p.Drag != null)
                    {
                        var e = Data(p, hit, delta);
                        Send<IDragHandler>(p.Drag, h => h.OnDrag(e));
                    }
                    break;
                }
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                {
                    if (!_pointers.TryGetValue(t.FingerId, out var p)) break;
                    var delta = t.Position - p.Pos;
                    p.Pos = t.Position;
                    var e = Data(p, hit, delta);
                    Send<IPointerUpHandler>(p.Press, h => h.OnPointerUp(e));
                    if (t.Phase == TouchPhase.Ended && p.Click != null && FindHandler<IPointerClickHandler>(hit) == p.Click)
                        Send<IPointerClickHandler>(p.Click, h => h.OnPointerClick(e));
                    UpdateHover(p, null);
                    _pointers.Remove(t.FingerId);
                    break;
                }
            }
        }
        // fingers that vanished without an end (focus loss handled by Canceled; this is a safety net)
        var vanished = _vanishedFingers;
        vanished.Clear();
        foreach (var k in _pointers.Keys)
            if (k >= 0 && !seen.Contains(k)) vanished.Add(k);
        foreach (var id in vanished)
        {
            var p = _pointers[id];
            var e = Data(p, null, Vector2.Zero);
            Send<IPointerUpHandler>(p.Press, h => h.OnPointerUp(e));
            UpdateHover(p, null);
            _pointers.Remove(id);
        }
        // the hovering mouse (no button held) highlights what it is over
        if (!_pointers.TryGetValue(-1, out var hover)) { hover = new Pointer { Id = -1 }; _pointers[-1] = hover; }
        if (input.MousePresent && !mouseFinger && !input.CursorLocked)
        {
            hover.Pos = input.MousePosition;
            UpdateHover(hover, Raycast(input.MousePosition));
        }
        else UpdateHover(hover, null);
    }

    private PointerEventData Data(Pointer p, GameObject? hit, Vector2 delta) => new()
    {
        PointerId = p.Id, Position = p.Pos, Delta = delta, PressPosition = p.PressPos,
        PointerPress = p.Press, PointerCurrentRaycast = hit,
    };

    private void UpdateHover(Pointer p, GameObject? hit)
    {
        if (SameHover(p, hit)) return; // nothing entered or left
        ChangeHover(p, hit);
    }

    /// <summary>True when <paramref name="hit"/> and its parents are exactly the pointer's hover chain.</summary>
    private static bool SameHover(Pointer p, GameObject? hit)
    {
        int i = 0;
        for (var t = hit?.Transform; t != null; t = t.Parent, i++)
            if (i >= p.Hover.Count || p.Hover[i] != t.GameObject) return false;
        return i == p.Hover.Count;
    }

    private void ChangeHover(Pointer p, GameObject? hit)
    {
        var chain = new List<GameObject>();
        for (var t = hit?.Transform; t != null; t = t.Parent) chain.Add(t.GameObject);
        var e = Data(p, hit, Vector2.Zero);
        foreach (var old in p.Hover)
            if (!chain.Contains(old)) Send<IPointerExitHandler>(old, h => h.OnPointerExit(e));
        foreach (var now in chain)
            if (!p.Hover.Contains(now)) Send<IPointerEnterHandler>(now, h => h.OnPointerEnter(e));
        p.Hover = chain;
    }

    private static readonly KeyCode[] s_editKeys = { KeyCode.BACKSPACE, KeyCode.DELETE, KeyCode.LEFT, KeyCode.RIGHT, KeyCode.HOME, KeyCode.END };

    private void ProcessKeyboard()
    {
        var f = Focused;
        if (f == null) return; // before the field is captured below, so a step without focus makes no closure
        EditFocused(f);
    }

    private void EditFocused(InputField f)
    {
        if (!f.IsActiveAndEnabled || !f.Interactable) { Unfocus(); return; }
        var input = World.Input;
        var go = f.GameObject;
        if (input.InputString.Length > 0) Safe(() => f.Insert(input.InputString), go);
        foreach (var k in s_editKeys)
            if (input.GetKeyDownOrRepeat(k)) Safe(() => f.EditKey(k), go);
        if (input.GetKeyDown(KeyCode.ENTER) || input.GetKeyDown(KeyCode.KP_ENTER))
        {
            Focused = null;
            Safe(() => f.EndEdit(submit: true), go);
        }
        else if (input.GetKeyDown(KeyCode.ESCAPE))
        {
            Focused = null;
            Safe(() => f.EndEdit(submit: false), go);
        }
    }

    // ---------------- clicks from code and scripts ----------------

    /// <summary>
    /// Presses an element as a finger would, but without hit testing: pointer down, up and click go to the
    /// handlers of <paramref name="target"/> and its parents on the next step (between frames).
    /// </summary>
    public void QueueClick(GameObject target) => _queuedClicks.Add(target);

    private void RunQueuedClicks()
    {
        if (_queuedClicks.Count == 0) return;
        var batch = _queuedClicks.ToArray();
        _queuedClicks.Clear();
        foreach (var target in batch) ClickNow(target);
    }

    /// <summary>Pointer down, up and click on an element at once; returns whether anything handled them.</summary>
    public bool ClickNow(GameObject target)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var rt = target.GetComponent<RectTransform>();
        var pos = rt != null ? rt.ScreenRect.min + rt.ScreenRect.size / 2 : Vector2.Zero;
        var p = new Pointer { Id = 0, Pos = pos, PressPos = pos };
        var down = FindHandler<IPointerDownHandler>(target);
        var click = FindHandler<IPointerClickHandler>(target);
        if (down == null && click == null) return false;
        var field = FindHandler<InputField>(target);
        if (Focused != null && (field == null || field.GetComponent<InputField>() != Focused)) Unfocus();
        p.Press = down;
        var e = Data(p, target, Vector2.Zero);
        Send<IPointerDownHandler>(down, h => h.OnPointerDown(e));
        Send<IPointerUpHandler>(down, h => h.OnPointerUp(e));
        Send<IPointerClickHandler>(click, h => h.OnPointerClick(e));
        return true;
    }

    // ---------------- drawing ----------------

    /// <summary>The draw list of the current state (layout is refreshed first). Reused between calls.</summary>
    public UiDrawList BuildDrawList()
    {
        Layout();
        _drawList.Clear();
        _drawList.Scale = ScaleFactor;
        var ctx = new UiDrawContext(this, _drawList);
        foreach (var (d, go, _, _) in _order)
        {
            if (go.IsDestroyed) continue;
            ctx.Current = go;
            try { d.Draw(ctx); }
            catch (Exception ex) when (!World.ThrowComponentExceptions) { World.Log.Error($"UI draw of {go.Name} failed: {ex.Message}"); }
        }
        ctx.Current = null;
        float s = _drawList.Scale;
        foreach (var (x, y, w, h, text, size, color, align) in _labels)
            Text.DrawLines(ctx, text, size / s, color, align, w / s, x / s, y / s, w / s, h / s, 1f, shadow: true);
        return _drawList;
    }
}
