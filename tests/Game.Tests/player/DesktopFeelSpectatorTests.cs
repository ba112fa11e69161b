/*
 * Checks on a lone host that a spectator has no physical presence: a walker crosses its spot
 * unhindered, and its colliders stay off until it turns real. Both tests step the simulated match
 * by hand and then read positions or collider states. The walking test lays a floor for the mover
 * first, while the collider test runs the spectator's start-up after giving it a body part.
 */
using System.Numerics;
using Grimhold.Game.Player;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Player.PlayerFixture;

namespace Grimhold.Game.Tests.Player;

public class DesktopFeelSpectatorTests
{
    private static GameObject Floor(World w)
    {
        var floor = w.CreateObject("floor");
        floor.Transform.Position = new Vector3(5, -0.5f, 5);
        // Centred at y -0.5 and 1 high, the box has its top face at y 0; it reaches from -15 to 25
        // in x and z.
        floor.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
        return floor;
    }

    [Fact]
    public void A_player_walks_through_the_spot_of_a_spectator_and_neither_pushes_the_other()
    {
        using var m = HostAlone();
        Floor(m.Host);
        var spectator = Own(m.Host);
        var spot = spectator.Transform.Position;
        Assert.Equal(new Vector3(5, 1, 5), spot);
        Assert.All(spectator.GameObject.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.False(c.Enabled));

        // a real player of another machine, its mover on as on its own machine, walks from one side of the spot to the other
        var walker = SpawnOtherRealPlayer(m.Host, new Vector3(3.5f, 0.6f, 5));
        m.Step();
        var mover = walker.GetComponent<CharacterController>()!;
        mover.Enabled = true;
        m.Step();
        // Sixty moves of 0.05 add up to 3 units, so x goes from 3.5 to 6.5 and passes the
        // spectator's 5 halfway.
        for (int i = 0; i < 60; i++) { mover.Move(new Vector3(0.05f, -0.01f, 0)); m.Step(); }
        Assert.InRange(walker.Transform.Position.X, 6.4f, 6.6f);
        Assert.InRange(walker.Transform.Position.Z, 4.99f, 5.01f);
        Assert.Equal(spot, spectator.Transform.Position);

        // and standing in the very same spot, neither moves
        walker.Transform.Position = new Vector3(5, 1, 5);
        var at = walker.Transform.Position;
        for (int i = 0; i < 30; i++) { mover.Move(Vector3.Zero); m.Step(); }
        Assert.True(Vector3.Distance(at, walker.Transform.Position) < 1e-3f, $"the player was pushed to {walker.Transform.Position}");
        Assert.Equal(spot, spectator.Transform.Position);
    }

    [Fact]
    public void A_spectators_colliders_are_off_and_come_back_when_it_turns_real()
    {
        using var m = HostAlone();
        var me = Own(m.Host);
        // a body part with its hit collider, as the health code gives one
        var part = new GameObject(m.Host, "hit_box", me.d3_model_of_player!.Transform);
        var box = part.AddComponent(new BoxCollider { Size = Vector3.One });
        // Start-up must run after the box is added, because it is what switches the new collider
        // off.
        me.RunStartUp();
        Assert.False(box.Enabled);
        Assert.Empty(m.Host.Physics.OverlapSphere(new Vector3(5, 1, 5), 1f));

        me.TurnRealPlayer(new Vector3(5, 0, 5));
        m.Step();
        Assert.True(box.Enabled);
        Assert.True(me.GetComponent<CharacterController>()!.Enabled);
    }
}
