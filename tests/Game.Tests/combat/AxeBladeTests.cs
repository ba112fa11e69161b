/*
 * Checks what one axe swing does when the blade rests on a limb, a body, a wall or the axe's own
 * holder. The client's axe is taken out of the hand and held still at the target, then swung for
 * 0.3 s. The test reads the result from two sides: the commands that went over the network, and
 * the damage recorded on the host's copy of the beast.
 */
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Combat.Explosives;
using Grimhold.Game.Player;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Combat.ExplosivesFixture;
using static Grimhold.Game.Tests.Combat.WeaponFixture;

namespace Grimhold.Game.Tests.Combat;

public class AxeBladeTests
{
    private static readonly Vector3 BeastAt = new(0, 0, 10);

    [Theory]
    [InlineData("axe on a limb")]
    [InlineData("axe on a body")]
    [InlineData("axe on a wall")]
    [InlineData("axe in its owner only")]
    public void One_hit_per_swing(string @case)
    {
        var (m, sent) = ExplosivesFixture.Start(1);
        using var _m = m;
        var c = m.Clients[0];
        var me = Own(c);
        var beast = Spawn(m, BeastName, BeastAt);
        var wp = Draw(c, me, "axe");
        wp.player_peremennaya = me.GameObject; // as the inventory does when it draws a weapon
        var blade = wp.GetComponent<AXE>()!;
        var body = vesk_controlll_network.BodyOf(beast[c])!;
        Vector3 target = @case switch
        {
            "axe on a limb" => body.Transform.Find("leftarmik")!.Position,
            "axe on a body" => body.Transform.Position + new Vector3(0.1f, 0, 0),
            "axe on a wall" => new Vector3(WallX + 0.3f, 1.5f, 0),
            _ => me.Transform.Position + new Vector3(0, 1f, 0),
        };
        // held still at the target, out of the hand that would carry it about
        wp.Transform.SetParent(null, worldPositionStays: true);
        wp.Transform.Rotation = Quaternion.Identity;
        // With no rotation, subtracting the blade's centre offset puts that centre exactly on the
        // target.
        wp.Transform.Position = target - blade.bladeCentre;
        m.Step();
        // Drops what drawing and placing the axe sent, so the list holds the swing's commands.
        sent.Clear();
        blade.Swing(true);
        m.Run(0.3f);
        var hits = sent.Where(s => s.Name.StartsWith("Cmd_get_", StringComparison.Ordinal)).Select(s => s.Name).ToList();
        switch (@case)
        {
            case "axe on a limb":
                Assert.Equal(new[] { "Cmd_get_damag_to_chast" }, hits);
                // A limb passes 50 on to the health while its own strength drops by 100; a body
                // hit costs the health the full 100.
                Assert.Equal((Copy(m.Host, me.NetId).GameObject, 50, 20), Assert.Single(HealthOf(beast[m.Host]).Taken));
                Assert.Equal(new[] { 100 }, PartOf(beast[m.Host], "leftarmik").Lowered);
                break;
            case "axe on a body":
                Assert.Equal(new[] { "Cmd_get_damag_to_monster" }, hits);
                Assert.Equal((Copy(m.Host, me.NetId).GameObject, 100, 20), Assert.Single(HealthOf(beast[m.Host]).Taken));
                break;
            case "axe on a wall":
                Assert.Equal(new[] { "Cmd_get_untagget" }, hits);
                break;
            default:
                Assert.Empty(hits);
                Assert.True(blade.udar, "the swing is not spent on its owner");
                break;
        }
        // A hit of any kind uses up the swing, and that is why 0.3 s of contact yields a single
        // command.
        if (hits.Count > 0) Assert.False(blade.udar);
        Assert.True(wp.GetComponent<Rigidbody>()!.IsKinematic);
    }
}
