/*
 * Exercises the UI system through a real World: layout and scaling, hit testing, buttons, input
 * fields, touch areas, the draw list and text wrapping. A test usually makes a canvas with NewUi,
 * adds elements through UiFactory and steps the world so that layout is current. It then queues
 * input on w.Input, which takes effect in the following step, and checks component state or a list
 * filled by listeners. Positions come in two systems: At converts from top-left reference pixels,
 * while raw input points and ScreenRect use screen pixels with y up.
 */
using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Platform.Tests.UI;

public class UiTests
{
    /// <summary>
    /// At the default size one reference pixel equals one screen pixel; tests about scaling pass
    /// another size.
    /// </summary>
    private static (World w, GameObject canvas) NewUi(int width = 1280, int height = 720)
    {
        var w = new World { ThrowComponentExceptions = true };
        w.Services.Screen.ReportWindowSize(width, height);
        var canvas = UiFactory.CreateCanvas(w);
        return (w, canvas);
    }

    /// <summary>Screen point (y up) from reference pixels measured from the top-left corner.</summary>
    private static Vector2 At(World w, float x, float y) => w.Ui.ReferenceToScreen(new Vector2(x, y));

    /// <summary>
    /// Press and release get a step each, so the world sees the finger down before it goes up. Two
    /// steps of time have passed on return.
    /// </summary>
    private static void Tap(World w, Vector2 screen, int finger = 0)
    {
        w.Input.TouchBegin(finger, screen);
        w.Step();
        w.Input.TouchEnd(finger);
        w.Step();
    }

    [Theory]
    // window, scale, canvas size, screen rect (x, y, w, h) of a 200x100 element anchored top-right at (-20, -10)
    [InlineData(1280, 720, 1f, 1280, 720, 1060, 610, 200, 100)]
    [InlineData(640, 360, 0.5f, 1280, 720, 530, 305, 100, 50)]
    [InlineData(1920, 720, 1f, 1920, 720, 1700, 610, 200, 100)]   // wider: the canvas widens, anchors follow the edge
    [InlineData(1280, 1024, 1f, 1280, 1024, 1060, 914, 200, 100)] // taller: the canvas grows in height
    [InlineData(2560, 1440, 2f, 1280, 720, 2120, 1220, 400, 200)]
    public void Canvas_fits_the_reference_frame_and_anchors_follow_the_window(int ww, int wh, float scale, float cw, float ch,
        float rx, float ry, float rw, float rh)
    {
        var (w, canvas) = NewUi(ww, wh);
        var e = UiFactory.Element(canvas, "corner", UiFactory.Anchor.TopRight, new Vector2(-20, -10), new Vector2(200, 100));
        w.Step();
        var c = canvas.GetComponent<Canvas>()!;
        // In these rows the scale is the smaller of width / 1280 and height / 720, and the canvas
        // size is the window divided by it. For 1920x720 that is min(1.5, 1) = 1, which leaves the
        // canvas 1920 wide.
        Assert.Equal(scale, c.ScaleFactor, 4);
        Assert.Equal(new Vector2(cw, ch), c.Size);
        // The rectangle is given by its lower-left corner. In the 640x360 row the left edge is
        // (1280 - 20 - 200) * 0.5 = 530 and the bottom is (720 - 10 - 100) * 0.5 = 305.
        var (min, size) = e.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(rx, min.X, 2); Assert.Equal(ry, min.Y, 2);
        Assert.Equal(rw, size.X, 2); Assert.Equal(rh, size.Y, 2);
    }

    [Fact]
    public void Stretched_anchors_size_and_direct_transform_moves_become_the_anchored_position()
    {
        var (w, canvas) = NewUi();
        var panel = UiFactory.Element(canvas, "panel", UiFactory.Anchor.Center, Vector2.Zero, new Vector2(400, 200));
        var fill = UiFactory.Element(panel, "fill", UiFactory.Anchor.Center, Vector2.Zero, Vector2.Zero);
        var rt = fill.GetComponent<RectTransform>()!.Stretch(10);
        // The inset of 10 applies to each side, so 400x200 becomes 380x180. The size is right at
        // once, before a step has run.
        Assert.Equal(new Vector2(380, 180), rt.Size);

        // a knob moved by its local position (as the movement pad does) keeps that place through layout
        var knob = UiFactory.Element(panel, "knob", UiFactory.Anchor.Center, Vector2.Zero, new Vector2(50, 50));
        knob.Transform.LocalPosition = new Vector3(70, -20, 0);
        w.Step();
        var krt = knob.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(70, -20), krt.AnchoredPosition);
        Assert.Equal(new Vector3(640 + 70, 360 - 20, 0), knob.Transform.Position);

        // the UI element's world position is its pivot in screen pixels, also after a resize
        w.Services.Screen.ReportWindowSize(640, 360);
        w.Step();
        // The window is now half as large, so the centre is (320, 180) and the offset (70, -20)
        // shrinks to (35, -10) on screen, though the anchored position was not touched.
        Assert.Equal(new Vector3(320 + 35, 180 - 10, 0), knob.Transform.Position);
    }

    [Fact]
    public void Hit_test_takes_the_topmost_target_and_skips_non_targets_and_inactive_ones()
    {
        // The three elements share one centre and later siblings lie on top, so the order of
        // creation below decides what is hit.
        var (w, canvas) = NewUi();
        var back = UiFactory.Panel(canvas, "back", UiFactory.Anchor.Center, Vector2.Zero, new Vector2(400, 400), Color.Gray);
        var front = UiFactory.Panel(canvas, "front", UiFactory.Anchor.Center, Vector2.Zero, new Vector2(100, 100), Color.Red);
        var caption = UiFactory.Label(canvas, "caption", "x", UiFactory.Anchor.Center, Vector2.Zero, new Vector2(100, 100));
        w.Step();
        var centre = At(w, 640, 360);
        Assert.Same(front, w.Ui.Raycast(centre)); // the caption on top is not a raycast target
        // x = 790 is outside front, which spans 590 to 690, but inside back, which spans 440 to
        // 840.
        Assert.Same(back, w.Ui.Raycast(At(w, 640 + 150, 360)));
        Assert.Null(w.Ui.Raycast(At(w, 10, 10)));
        // With front gone the hit falls to back, because the caption above both still refuses
        // raycasts. Only the flag set further down makes the caption the target.
        front.SetActive(false);
        w.Step();
        Assert.Same(back, w.Ui.Raycast(centre));
        caption.RaycastTarget = true;
        w.Step();
        Assert.Same(caption.GameObject, w.Ui.Raycast(centre));
    }

    [Fact]
    public void Button_clicks_through_its_caption_only_when_interactable_and_released_on_it()
    {
        var (w, canvas) = NewUi();
        int clicks = 0;
        var b = UiFactory.Button(canvas, "Button_play", "Играть", UiFactory.Anchor.Center, Vector2.Zero, new Vector2(300, 80), () => clicks++);
        b.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.RaycastTarget = true; // the caption is hit, the button handles it
        w.Step();
        Tap(w, At(w, 640, 360));
        Assert.Equal(1, clicks);

        // pressed on the button, released elsewhere: no click
        w.Input.TouchBegin(0, At(w, 640, 360));
        w.Step();
        Assert.Equal(SelectionState.Pressed, b.State);
        w.Input.TouchMove(0, At(w, 100, 100));
        w.Step();
        w.Input.TouchEnd(0);
        w.Step();
        // The count must stay at 1: the release belongs to the button that was pressed, but
        // happens away from it.
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Normal, b.State);

        b.Interactable = false;
        Tap(w, At(w, 640, 360));
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, b.State);
        // The state colour is multiplied with the image's colour and does not replace it.
        Assert.Equal(b.DisabledColor * new Color(0.93f, 0.9f, 0.84f), b.GetComponent<Image>()!.EffectiveColor);

        // the handler list can be cleared and refilled
        b.Interactable = true;
        int other = 0;
        // This also drops the handler passed to the factory, so the next tap raises other and
        // leaves clicks at 1.
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => other++);
        Tap(w, At(w, 640, 360));
        Assert.Equal((1, 1), (clicks, other));
    }

    [Fact]
    public void Hovering_mouse_highlights_and_copied_buttons_keep_their_own_handlers()
    {
        var (w, canvas) = NewUi();
        var b = UiFactory.Button(canvas, "b", "ok", UiFactory.Anchor.Center, Vector2.Zero, new Vector2(300, 80));
        w.Input.MoveMouse(At(w, 640, 360));
        w.Step();
        Assert.Equal(SelectionState.Highlighted, b.State);
        w.Input.MoveMouse(At(w, 10, 10));
        w.Step();
        Assert.Equal(SelectionState.Normal, b.State);

        int a = 0, c = 0;
        b.OnClick.AddListener(() => a++);
        // The copy is made after the first listener is added and before the second. That lets the
        // counts tell a copied list from a shared one: pressing b must leave c at 0.
        var copy = w.Instantiate(b, new Vector3(640, 100, 0), Quaternion.Identity, canvas.Transform);
        copy.OnClick.AddListener(() => c++);
        b.Press();
        Assert.Equal((1, 0), (a, c));
        copy.Press();
        Assert.Equal((2, 1), (a, c)); // the copy carries the original's listener and its own

        // a button whose image comes after it still shows its state on that image
        var late = UiFactory.Element(canvas, "late", UiFactory.Anchor.Center, Vector2.Zero, new Vector2(10, 10));
        late.AddComponent(new Button { Interactable = false });
        var img = late.AddComponent(new Image());
        w.Step();
        Assert.Equal(new Button().DisabledColor, img.EffectiveColor);
    }

    [Theory]
    // typed text, then keys (comma separated), expected text and caret
    [InlineData("Вася", "", "Вася", 4)]
    [InlineData("abc", "LEFT,LEFT,BACKSPACE", "bc", 0)]
    [InlineData("abc", "HOME,DELETE", "bc", 0)]
    [InlineData("abc", "HOME,RIGHT,END,BACKSPACE", "ab", 2)]
    [InlineData("Привет мир", "LEFT,LEFT,LEFT,BACKSPACE", "Приветмир", 6)]
    [InlineData("0123456789ABC", "", "0123456789", 10)] // character limit 10
    public void Input_field_edits_with_typing_and_keys(string typed, string keys, string expected, int caret)
    {
        var (w, canvas) = NewUi();
        var f = UiFactory.InputField(canvas, "chat", UiFactory.Anchor.Center, Vector2.Zero, new Vector2(400, 50), characterLimit: 10);
        var changes = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        w.Step();
        // Typed text goes to the focused field only, so the tap has to come before TypeText.
        Tap(w, At(w, 640, 360));
        Assert.True(f.IsFocused);
        w.Input.TypeText(typed);
        w.Step();
        // Dropping empty entries makes an empty key list run no keys, where Split alone would give
        // one empty name that fails to parse.
        foreach (var k in keys.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.True(KeyCodes.TryParse(k, out var key));
            // Two steps after each tap keep repeated keys apart, so LEFT,LEFT moves the caret
            // twice.
            w.Input.KeyTap(key);
            w.Step();
            w.Step();
        }
        // For "abc" with LEFT,LEFT,BACKSPACE the caret goes from 3 to 1, then the "a" before it is
        // removed, leaving "bc" with the caret at 0. In "Привет мир" three LEFTs take it from 10
        // to 7, and the space before it goes.
        Assert.Equal(expected, f.Text);
        Assert.Equal(caret, f.CaretPosition);
        // The last change reported has to carry the final text, so edits made by keys must raise
        // the event just as typing does.
        Assert.Equal(expected, changes[^1]);
    }

    [Fact]
    public void Enter_submits_and_a_click_elsewhere_ends_editing()
    {
        var (w, canvas) = NewUi();
        var f = UiFactory.InputField(canvas, "chat", UiFactory.Anchor.Center, Vector2.Zero, new Vector2(400, 50));
        var events = new List<string>();
        f.OnSubmit.AddListener(t => events.Add("submit " + t));
        f.OnEndEdit.AddListener(t => events.Add("end " + t));
        w.Step();
        Tap(w, At(w, 640, 360));
        // Text and ENTER are queued for the same step; the submitted value must already contain
        // the text.
        w.Input.TypeText("hi");
        w.Input.KeyTap(KeyCode.ENTER);
        w.Step();
        // Submit comes before end of editing, and ENTER causes both.
        Assert.Equal(new[] { "submit hi", "end hi" }, events);
        Assert.False(f.IsFocused);
        w.Step();
        w.Input.TypeText("lost"); // nobody has the focus now
        w.Step();
        Assert.Equal("hi", f.Text);

        Tap(w, At(w, 640, 360));
        Assert.True(w.Ui.IsTyping);
        Tap(w, At(w, 50, 50));
        Assert.False(f.IsFocused);
        Assert.Equal("end hi", events[^1]);
        // The click elsewhere adds only a second "end hi". Leaving the field does not submit it.
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void Touch_areas_get_finger_ids_and_drag_deltas_from_two_fingers()
    {
        var (w, canvas) = NewUi();
        var log = new List<string>();
        // Makes a 400x400 area in a corner whose handlers write to the shared log, so the order of
        // events across both areas can be checked.
        GameObject Area(string name, Vector2 anchor)
        {
            var go = UiFactory.Element(canvas, name, anchor, Vector2.Zero, new Vector2(400, 400));
            go.AddComponent(new Image { Color = Color.Clear }); // invisible, still hit
            var a = go.AddComponent<PointerArea>();
            a.OnDown.AddListener(e => log.Add($"{name} down {e.PointerId}"));
            a.OnUp.AddListener(e => log.Add($"{name} up {e.PointerId}"));
            a.OnDragged.AddListener(e => log.Add($"{name} drag {e.PointerId} {e.Delta.X},{e.Delta.Y}"));
            return go;
        }
        Area("pad", UiFactory.Anchor.BottomLeft);
        Area("look", UiFactory.Anchor.BottomRight);
        w.Step();
        // These are raw screen points with y up, so y = 100 is near the bottom edge, where both
        // areas lie.
        w.Input.TouchBegin(0, new Vector2(100, 100));
        w.Input.TouchBegin(1, new Vector2(1200, 100));
        w.Step();
        w.Input.TouchMove(0, new Vector2(130, 90));
        w.Step();
        w.Input.TouchMove(1, new Vector2(1150, 100)); // dragged out of the area: the drag still goes to it
        w.Input.TouchEnd(0);
        w.Step();
        w.Input.TouchEnd(1);
        w.Step();
        // In the step with both a move and a release, finger 0's "up" is logged before finger 1's
        // drag although the move was queued first. Each delta is the change since the finger's
        // last position: (100, 100) to (130, 90) gives 30,-10.
        Assert.Equal(new[]
        {
            "pad down 0", "look down 1", "pad drag 0 30,-10", "pad up 0", "look drag 1 -50,0", "look up 1",
        }, log);
        // A finger left in this set after its release would keep the area pressed.
        Assert.Empty(canvas.Transform.Find("pad")!.GameObject.GetComponent<PointerArea>()!.PressedPointers);
    }

    [Fact]
    public void Draw_list_is_in_hierarchy_order_in_reference_pixels_with_fills_and_labels()
    {
        var (w, canvas) = NewUi(640, 360);
        // The top-left anchor takes negative y for down, while the draw list counts y downwards,
        // so -10 here is 10 in the item.
        var bar = UiFactory.Element(canvas, "bar", UiFactory.Anchor.TopLeft, new Vector2(10, -10), new Vector2(200, 20));
        bar.AddComponent(new Image { Type = ImageType.Filled, FillAmount = 0.25f, Color = Color.Red, Sprite = "bricks" });
        UiFactory.Label(canvas, "t", "Играть", UiFactory.Anchor.TopLeft, new Vector2(10, -40), new Vector2(200, 40), 20, align: TextAlign.UpperLeft);
        w.Ui.Label(5, 5, 500, 500, "FPS: 60.0"); // screen pixels: half a reference pixel each at this size
        var list = w.Ui.BuildDrawList();
        Assert.Equal(0.5f, list.Scale);
        Assert.Equal(3, list.Items.Count);
        var img = list.Items[0];
        // A fill of 0.25 cuts both the width, 200 to 50, and U1, so the picture is cropped and not
        // squeezed.
        Assert.Equal((UiDrawKind.Image, 10f, 10f, 50f, 20f, 0.25f), (img.Kind, img.X, img.Y, img.W, img.H, img.U1));
        Assert.Equal("bricks", img.Sprite?.Name); // a generated 3D texture works as a sprite
        var text = list.Items[1];
        Assert.Equal((UiDrawKind.Text, "Играть", 10f, 40f), (text.Kind, text.Text, text.X, text.Y));
        var label = list.Items[2];
        // The label was placed at 5 screen pixels, which is 5 / 0.5 = 10 reference pixels. It
        // comes after the canvas items in the list, so it is drawn over them.
        Assert.Equal(("FPS: 60.0", 10f, 10f, 32f), (label.Text, label.X, label.Y, label.FontSize));
        w.Step(); // immediate labels last until the next step
        Assert.Equal(0, w.Ui.LabelCount);
    }

    [Theory]
    [InlineData("one two three four", 9.0f, new[] { "one two", "three", "four" })]
    [InlineData("a\nb c", 100f, new[] { "a", "b c" })]
    [InlineData("abcdefghij", 4.5f, new[] { "abcd", "efgh", "ij" })]
    public void Text_wraps_at_spaces_and_breaks_long_words(string text, float width, string[] lines)
    {
        var m = new FixedWidth();
        // With font size 1 each character is one unit wide. At width 9 "one two" fits with 7, but
        // "three four" needs 10 and is split; at 4.5 a long word breaks after 4 characters. A
        // newline breaks the line even when there is room.
        Assert.Equal(lines, TextLayout.Lines(text, 1, width, m));
    }

    /// <summary>
    /// Makes width a plain character count times the font size, so expected breaks can be worked
    /// out by hand. Only the overload without a face is written here, so a call with a face relies
    /// on the interface's default.
    /// </summary>
    private sealed class FixedWidth : ITextMeasurer
    {
        public float Width(string text, float fontSize) => text.Length * fontSize;
    }
}
