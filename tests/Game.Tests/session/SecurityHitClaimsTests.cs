using System.Numerics;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Player.MazeMatch;

namespace Grimhold.Game.Tests.Session;

/// <summary>Hit claims no honest client sends are refused on the host; honest ones at 150 ms latency all pass.</summary>
public class SecurityHitClaimsTests
{
    private static NetworkConnection ConnOf(World host, vesk_controlll_network player) =>
        host.Network.Connections.Values.Single(c => c.PlayerObject?.NetId == player.NetId);

    private static (SimulatedMatch M, vesk_controlll_network Me, NetworkConnection Conn, GameObject Chest) Armed(double latency = 0)
    {
        var options = Options;
        options.Latency = latency;
        options.Jitter = latency / 5;
        var m = SimulatedMatch.Start(1, Setup, options);
        WaitForSpectators(m, m.All.ToArray());
        var c1 = m.Clients[0];
        var chestOnHost = m.Host.RootObjects.First(o => o.Name == "sunduk(Clone)");
        MakeReal(m, c1, chestOnHost.Transform.Position + new Vector3(8, 0, 0));
        var me = Own(c1);
        // the pistol deals 35 a hit (on the host's catalogue, which is what the host goes by)
        foreach (var t in Copy(m.Host, me.NetId).GetComponent<Grimhold.Game.Combat.inventar>()!.weapons_massivee)
            if (t?.GetComponent<Grimhold.Game.Combat.weapon_params>() is { fullname: Pistol } wp) wp.damagee = PistolDamage;
        me.CallCmd_ihave_this_weap_for_animati(me.GameObject, Pistol, 1); // the host now sees a pistol in its hands
        m.Run(2f);
        Assert.NotNull(vesk_controlll_network.WeaponInHands(Copy(m.Host, me.NetId).GameObject));
        return (m, me, ConnOf(m.Host, me), Spawned(c1, chestOnHost.GetComponent<NetworkIdentity>()!.NetId)!);
    }

    private const int PistolDamage = 35;

    public static TheoryData<string, int, float, bool> Claims() => new()
    {
        // command, damage, metres from the shooter, refused (a pistol in hand)
        { "Cmd_get_damag_to_monster", 10, 5, false },
        { "Cmd_get_damag_to_monster", PistolDamage, 45, false },
        { "Cmd_get_damag_to_monster", PistolDamage + 1, 5, true },
        { "Cmd_get_damag_to_monster", vesk_controlll_network.AxeDamage, 2, true },
        { "Cmd_get_damag_to_monster", vesk_controlll_network.FireDamage, 200, false }, // a fire ball's, far away
        { "Cmd_get_damag_to_monster", 1_000_000, 5, true },
        { "Cmd_get_damag_to_monster", -50, 5, true },
        { "Cmd_get_damag_to_monster", PistolDamage, 200, true },
        { "Cmd_get_damag_to_chast", 10, 5, false },
        { "Cmd_get_damag_to_chast", 50_000, 5, true },
        { "Cmd_get_damag_to_chast", PistolDamage, 500, true },
        { "Cmd_get_untagget", 10, 40, false },
        { "Cmd_get_untagget", 99_999, 5, true },
        { "Cmd_get_untagget", PistolDamage, 120, true },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void Implausible_hit_claims_are_refused(string command, int damage, float metres, bool refused)
    {
        var (m, me, conn, chest) = Armed();
        using var _ = m;
        var at = me.Transform.Position + new Vector3(0, 0, metres);
        long before = conn.CommandsRefused;
        switch (command)
        {
            case "Cmd_get_damag_to_monster": me.CallCmd_get_damag_to_monster(chest, me.GameObject, damage, at, 1); break;
            case "Cmd_get_damag_to_chast": me.CallCmd_get_damag_to_chast(chest, "headik", me.GameObject, damage, at, 1); break;
            default: me.CallCmd_get_untagget(chest, at, damage); break;
        }
        m.Run(0.3f);
        Assert.Equal(refused ? 1 : 0, conn.CommandsRefused - before);
        if (refused) Assert.Contains(m.Host.Log.Errors, e => e.StartsWith($"Command {command} refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_swap_counts_at_once_and_the_weapon_held_before_counts_for_a_moment()
    {
        var (m, me, conn, chest) = Armed();
        using var _ = m;
        var at = me.Transform.Position + new Vector3(0, 0, 2);
        // to the axe and strike in the same packet: the axe's blow counts, and so does a late pistol hit
        me.CallCmd_ihave_this_weap_for_animati(me.GameObject, "Axe", 1);
        me.CallCmd_get_damag_to_monster(chest, me.GameObject, vesk_controlll_network.AxeDamage, at, 20);
        me.CallCmd_get_damag_to_monster(chest, me.GameObject, PistolDamage, at, 1);
        m.Run(0.3f);
        Assert.Equal(0, conn.CommandsRefused);
        // back to the pistol; after the grace the axe's blow is too strong for it
        me.CallCmd_ihave_this_weap_for_animati(me.GameObject, Pistol, 1);
        m.Run((float)vesk_controlll_network.SwapGrace + 0.5f);
        me.CallCmd_get_damag_to_monster(chest, me.GameObject, vesk_controlll_network.AxeDamage, at, 20);
        m.Run(0.3f);
        Assert.Equal(1, conn.CommandsRefused);
    }

    [Fact]
    public void A_hundred_shots_in_one_frame_are_mostly_refused()
    {
        var (m, me, conn, _) = Armed();
        using var __ = m;
        for (int i = 0; i < 100; i++) me.CallCmd_i_sdelal_vistrel(me.GameObject);
        m.Run(0.3f);
        Assert.InRange(conn.CommandsRefused, 100 - (long)vesk_controlll_network.ShotBurst - 5, 100 - (long)vesk_controlll_network.ShotBurst);
    }

    [Fact]
    public void Honest_fire_at_150_ms_latency_while_walking_is_never_refused()
    {
        var (m, me, conn, chest) = Armed(latency: 0.15);
        using var _ = m;
        var start = me.Transform.Position;
        // ten seconds of automatic fire, ten shots a second, each hitting the chest, while walking past it
        for (int i = 0; i < 100; i++)
        {
            me.Transform.Position = start + new Vector3(0, 0, 2.4f * i * 0.1f - 12f);
            me.CallCmd_i_sdelal_vistrel(me.GameObject);
            me.CallCmd_get_damag_to_monster(chest, me.GameObject, 25, chest.Transform.Position, 1);
            me.CallCmd_get_untagget(chest, chest.Transform.Position, 25);
            m.Run(0.1f);
        }
        m.Run(0.5f);
        Assert.Equal(0, conn.CommandsRefused);
    }
}
