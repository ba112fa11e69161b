using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Platform.Core;
using Grimhold.Platform.Input;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Player.PlayerFixture;

namespace Grimhold.Game.Tests.Player;

public class WalkingTests
{
    private static void Box(World w, string name, Vector3 at, Vector3 size)
    {
        var g = w.CreateObject(name);
        g.Transform.Position = at;
        g.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>The own real player standing in a walled yard: floor top at y = 0, a wall whose face is at z = 5.</summary>
    private static (SimulatedMatch, vesk_controlll_network) InYard()
    {
        var m = HostAlone();
        Box(m.Host, "floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box(m.Host, "wall", new Vector3(0, 1.5f, 5.5f), new Vector3(40, 3, 1));
        var me = Own(m.Host);
        me.TurnRealPlayer(new Vector3(0, 1.5f, 0));
        m.Run(1.5f);
        return (m, me);
    }

    [Fact]
    public void Gravity_brings_the_player_down_onto_the_floor_and_keeps_it_there()
    {
        var (m, me) = InYard();
        using (m)
        {
            Assert.InRange(me.Transform.Position.Y, -0.05f, 0.1f);
            m.Run(3f);
            Assert.InRange(me.Transform.Position.Y, -0.05f, 0.1f);
            Assert.True(me.GetComponent<CharacterController>()!.IsGrounded);
        }
    }

    [Theory]
    [InlineData(KeyCode.W, 0f, 2.4f)]
    [InlineData(KeyCode.S, 0f, -2f)]
    [InlineData(KeyCode.A, -2f, 0f)]
    [InlineData(KeyCode.D, 2f, 0f)]
    public void WASD_walk_at_their_speeds_in_the_players_own_axes(KeyCode key, float vx, float vz)
    {
        var (m, me) = InYard();
        using (m)
        {
            me.Transform.Rotation = Mathx.Euler(0, 90, 0); // facing +X: forward is world +X, right is world -Z
            var start = me.Transform.Position;
            m.Host.Input.KeyDown(key);
            m.Run(1f);
            m.Host.Input.KeyUp(key);
            var moved = me.Transform.Position - start;
            var expected = Vector3.Transform(new Vector3(vx, 0, vz), me.Transform.Rotation);
            Assert.True(Vector3.Distance(expected, new Vector3(moved.X, 0, moved.Z)) < 0.1f, $"moved {moved}, expected {expected}");
        }
    }

    [Fact]
    public void A_wall_stops_the_player()
    {
        var (m, me) = InYard();
        using (m)
        {
            m.Host.Input.KeyDown(KeyCode.W);
            m.Run(4f); // 9.6 units of walking towards a wall 5 units away
            Assert.InRange(me.Transform.Position.Z, 4f, 5f - PlayerTemplate.CapsuleRadius + 0.05f);
            Assert.InRange(me.Transform.Position.Y, -0.05f, 0.1f);
        }
    }
}
