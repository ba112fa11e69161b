/*
 * Drives a World's input with made-up mouse, touch, key and text events and checks what game code
 * can read afterwards. Events are sent between steps and read back after the next w.Step(), so the
 * place of each Step call decides which events share a step. Edges, touch phases, typed text and
 * wheel movement are tied to single steps, while held keys and buttons carry over until released.
 * Each test builds its own World, so no input state passes from one to another.
 */
using System.Numerics;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Input;

public class InputTests
{
    /// <summary>
    /// Joins the touches in the order the input lists them, without sorting, so the expected
    /// strings pin that order too.
    /// </summary>
    private static string Phases(World w) => string.Join(",", w.Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}"));

    [Fact]
    public void Mouse_emulates_finger_zero_through_every_phase()
    {
        var w = new World();
        var input = w.Input;
        input.MoveMouse(new Vector2(100, 100));
        w.Step();
        Assert.Empty(input.Touches);
        // The y values 100 and 620 add up to 720: the same point measured from the bottom and from
        // the top.
        Assert.Equal(new Vector2(100, 620), input.MouseReferencePosition); // top-left origin, y down

        input.MouseButtonDown(0);
        w.Step();
        Assert.Equal("0:Began", Phases(w));
        Assert.Equal(new Vector2(100, 100), input.GetTouch(0).Position);

        input.MoveMouse(new Vector2(130, 90));
        w.Step();
        Assert.Equal("0:Moved", Phases(w));
        // The delta is the new position less that of the step before: 130 - 100 = 30 and 90 - 100
        // = -10.
        Assert.Equal(new Vector2(30, -10), input.GetTouch(0).DeltaPosition);

        w.Step(); // held still
        Assert.Equal("0:Stationary", Phases(w));
        Assert.Equal(Vector2.Zero, input.GetTouch(0).DeltaPosition);

        input.MouseButtonUp(0);
        w.Step();
        Assert.Equal("0:Ended", Phases(w));
        // An ended touch stays listed for one step, so its end can be seen, and is gone on the
        // next.
        w.Step();
        Assert.Empty(input.Touches);
    }

    [Fact]
    public void Click_inside_one_step_shows_began_then_ended_and_right_button_is_finger_one()
    {
        var w = new World();
        var input = w.Input;
        input.MoveMouse(new Vector2(10, 10));
        input.MouseButtonDown(0);
        input.MouseButtonDown(1);
        input.MouseButtonUp(0);
        w.Step();
        Assert.Equal("0:Began,1:Began", Phases(w));
        // Button edges and touch phases differ here: press and release both show in this step,
        // while finger 0 reports Ended only in the next.
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButtonUp(0));
        w.Step();
        Assert.Equal("0:Ended,1:Stationary", Phases(w));
        w.Step();
        Assert.Equal("1:Stationary", Phases(w));
    }

    [Fact]
    public void Injected_fingers_are_independent_of_the_mouse()
    {
        var w = new World();
        var input = w.Input;
        input.TouchBegin(0, new Vector2(100, 100));
        input.TouchBegin(3, new Vector2(900, 300));
        // This step uses up both Began phases, so the next can show Stationary and Moved.
        w.Step();
        input.TouchMove(3, new Vector2(950, 320));
        input.MouseButtonUp(0); // no mouse press: must not end finger 0
        w.Step();
        Assert.Equal("0:Stationary,3:Moved", Phases(w));
        input.TouchEnd(0);
        w.Step();
        Assert.Equal("0:Ended,3:Stationary", Phases(w));
    }

    [Fact]
    public void Key_edges_last_exactly_one_step_and_survive_steps_without_events()
    {
        var w = new World();
        var input = w.Input;
        input.KeyDown(KeyCode.E);
        input.KeyDown(KeyCode.E); // a second down while held is no new press
        w.Step();
        Assert.True(input.GetKey(KeyCode.E) && input.GetKeyDown(KeyCode.E) && !input.GetKeyUp(KeyCode.E));
        w.Step();
        Assert.True(input.GetKey(KeyCode.E) && !input.GetKeyDown(KeyCode.E));
        input.KeyUp(KeyCode.E);
        w.Step();
        Assert.True(!input.GetKey(KeyCode.E) && input.GetKeyUp(KeyCode.E));
        w.Step();
        Assert.False(input.GetKeyUp(KeyCode.E));

        // a tap: pressed on one step, released on the next
        input.KeyTap(KeyCode.ONE);
        // KeyTap is called once, yet its release waits for the following step, so the key reads as
        // held for one whole step.
        w.Step();
        Assert.True(input.GetKeyDown(KeyCode.ONE) && input.GetKey(KeyCode.ONE));
        w.Step();
        Assert.True(input.GetKeyUp(KeyCode.ONE) && !input.GetKey(KeyCode.ONE));
    }

    [Fact]
    public void Losing_focus_releases_everything_held()
    {
        var w = new World();
        var input = w.Input;
        input.KeyDown(KeyCode.W);
        input.MouseButtonDown(0);
        w.Step();
        // No KeyUp or MouseButtonUp is sent: losing focus alone must release both. The key still
        // gives its up edge, but the touch ends as Canceled, not Ended.
        input.SetFocus(false);
        w.Step();
        Assert.False(input.GetKey(KeyCode.W));
        Assert.True(input.GetKeyUp(KeyCode.W));
        Assert.Equal("0:Canceled", Phases(w));
        Assert.False(input.GetMouseButton(0));
    }

    /// <summary>
    /// Opposite keys cancel to 0, and a diagonal keeps full size on both axes: W with LEFT gives
    /// (-1, 1), not scaled to length 1.
    /// </summary>
    [Theory]
    [InlineData("D", 1, 0)]
    [InlineData("RIGHT", 1, 0)]
    [InlineData("A", -1, 0)]
    [InlineData("A D", 0, 0)]
    [InlineData("W", 0, 1)]
    [InlineData("DOWN", 0, -1)]
    [InlineData("W LEFT", -1, 1)]
    [InlineData("E", 0, 0)]
    public void Raw_axes_follow_wasd_and_arrows(string keys, float h, float v)
    {
        var w = new World();
        foreach (var k in keys.Split(' ')) { Assert.True(KeyCodes.TryParse(k, out var key)); w.Input.KeyDown(key); }
        w.Step();
        Assert.Equal(h, w.Input.GetAxisRaw("Horizontal"));
        Assert.Equal(v, w.Input.GetAxisRaw("Vertical"));
    }

    /// <summary>
    /// KeyCode.NULL as the expected value means the name must be refused, which covers the bare
    /// digit "1" and the name "NULL" itself. Lower case and a KEY_ prefix are accepted.
    /// </summary>
    [Theory]
    [InlineData("E", KeyCode.E)]
    [InlineData("escape", KeyCode.ESCAPE)]
    [InlineData("ONE", KeyCode.ONE)]
    [InlineData("KEY_SPACE", KeyCode.SPACE)]
    [InlineData("KP_1", KeyCode.KP_1)]
    [InlineData("LEFT_SHIFT", KeyCode.LEFT_SHIFT)]
    [InlineData("1", KeyCode.NULL)]
    [InlineData("NULL", KeyCode.NULL)]
    [InlineData("FOO", KeyCode.NULL)]
    public void Key_names_parse_as_raylib_names_them(string name, KeyCode expected)
    {
        bool ok = KeyCodes.TryParse(name, out var key);
        Assert.Equal(expected != KeyCode.NULL, ok);
        if (ok) Assert.Equal(expected, key);
    }

    [Fact]
    public void Typed_text_and_wheel_belong_to_one_step()
    {
        var w = new World();
        w.Input.TypeText("Привет\n");
        w.Input.TypeChar(0x1F600);
        w.Input.ScrollWheel(2);
        w.Step();
        // Text from both calls joins in order and the newline is dropped. The code point 0x1F600
        // does not fit one char, so it arrives as a surrogate pair.
        Assert.Equal("Привет\U0001F600", w.Input.InputString);
        Assert.Equal(2, w.Input.MouseWheel);
        w.Step();
        Assert.Equal("", w.Input.InputString);
        Assert.Equal(0, w.Input.MouseWheel);
    }
}
