/*
 * Checks that the touch controls act only for the current real local player and that the chat
 * field clears on submit. Taps are aimed at the screen positions of named UI objects, and the
 * outcome is read from the controller and from the hub's real_lokal_player. The hub picks up a
 * player during a step, so a step must follow TurnRealPlayer before a tap can count.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Platform.Input;
using Grimhold.Platform.Net;
using Grimhold.Platform.UI;
using Xunit;
using static Grimhold.Game.Tests.Player.PlayerFixture;

namespace Grimhold.Game.Tests.Player;

public class OnScreenControlsTests
{
    /// <summary>
    /// The step between begin and end gives the game a frame with finger 0 down.
    /// </summary>
    private static void Tap(SimulatedMatch m, Vector2 at)
    {
        m.Host.Input.TouchBegin(0, at);
        m.Step();
        m.Host.Input.TouchEnd(0);
        m.Step();
    }

    [Fact]
    public void The_controls_do_nothing_for_a_spectator_and_follow_each_new_real_player()
    {
        using var m = HostAlone();
        var hub = m.Host.Find(OnScreenControls.RootName)!.GetComponent<mobile_contr_find_player>()!;
        var first = Own(m.Host);
        Tap(m, Centre(m.Host, "slot3"));
        Tap(m, Centre(m.Host, OnScreenControls.PadName));
        // The spectator exists but is not adopted, so slot 0 and turnid -1, meaning no finger,
        // stay untouched.
        Assert.Null(hub.real_lokal_player);
        Assert.Equal((0, -1), (first.aktiv_slot, first.turnid));

        first.TurnRealPlayer(Vector3.Zero);
        m.Step();
        Assert.Same(first.GameObject, hub.real_lokal_player);
        Tap(m, Centre(m.Host, "slot3"));
        Assert.Equal(2, first.aktiv_slot);

        // the player dies and comes back as a new object: the controls act on the new one
        m.Host.Network.Destroy(first.GameObject);
        m.Step();
        // The slot is not checked here; the tap only has to pass without an exception while the
        // player is gone.
        Tap(m, Centre(m.Host, "slot2")); // nobody to act for in between
        m.ManagerOf(m.Host).AddPlayer();
        m.Run(0.2f);
        var second = Own(m.Host);
        Assert.NotSame(first, second);
        second.TurnRealPlayer(Vector3.Zero);
        m.Step();
        Assert.Same(second.GameObject, hub.real_lokal_player);
        Tap(m, Centre(m.Host, "slot2"));
        Assert.Equal(1, second.aktiv_slot);
        // The finger stays down, because turnoblast is read while the pad is held.
        m.Host.Input.TouchBegin(0, Centre(m.Host, OnScreenControls.PadName));
        m.Step();
        Assert.True(second.turnoblast);
    }

    [Fact]
    public void Submitting_a_chat_line_empties_the_field()
    {
        using var m = HostAlone();
        var me = Own(m.Host);
        me.TurnRealPlayer(Vector3.Zero);
        m.Step();
        var chat = m.Host.Find("chat")!.GetComponent<InputField>()!;
        Tap(m, Centre(m.Host, "chat"));
        Assert.True(chat.IsFocused);
        m.Host.Input.TypeText("привет all");
        m.Step();
        // Checking the text before ENTER shows that the later empty field comes from the submit
        // and not from lost typing.
        Assert.Equal("привет all", chat.Text);
        m.Host.Input.KeyTap(KeyCode.ENTER);
        m.Run(0.1f);
        Assert.Equal("", chat.Text);
    }
}
