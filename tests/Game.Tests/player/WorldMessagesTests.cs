using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Player.MazeMatch;

namespace Grimhold.Game.Tests.Player;

public class WorldMessagesTests
{
    private static uint NetIdOf(GameObject o) => o.GetComponent<NetworkIdentity>()!.NetId;

    [Fact]
    public void Chat_banner_tags_chests_pick_ups_weapons_and_removal_reach_every_machine()
    {
        using var m = Start(3);
        var host = m.Host;
        var (c1, c2, c3) = (m.Clients[0], m.Clients[1], m.Clients[2]);
        MakeReal(m, c1, new Vector3(15, 0, 5));
        MakeReal(m, c3, new Vector3(25, 0, 5));

        // chat and banner: a client's line and the host's announcement on all four machines
        Own(c2).SendChatLine("Bo - hi");
        Own(host).CallCmd_guys_you_have_message("FIND THE BOSS");
        m.Run(0.2f);
        Assert.All(m.All, w => Assert.EndsWith("\nBo - hi", Text(w, vesk_controlll_network.ChatObject)));
        Assert.All(m.All, w => Assert.Equal("FIND THE BOSS", Text(w, vesk_controlll_network.BannerObject)));

        // a mission mark
        var chests = host.RootObjects.Where(o => o.Name == "sunduk(Clone)").ToList();
        Assert.True(chests.Count >= 2);
        uint marked = NetIdOf(chests[0]);
        Own(host).CallCmd_serv_pls_say_to_all_to_change_tag(Spawned(host, marked));
        // a chest with money, told twice: with the money, then without
        uint rich = NetIdOf(chests[1]);
        var opener = Own(c1);
        opener.CallCmd_i_find_money(Spawned(c1, rich));
        opener.CallCmd_i_open_sunduk(Spawned(c1, rich), null);
        m.Run(0.3f);
        foreach (var w in m.All)
        {
            Assert.Equal("mission", Spawned(w, marked)!.Tag);
            var chest = Spawned(w, rich)!;
            var money = Assert.Single(chest.Transform.Children, c => c.Name == "dengi(Clone)");
            Assert.True(Vector3.Distance(vesk_controlll_network.MoneyInChest, money.LocalPosition) < 1e-4f, w.WorldName);
            Assert.Equal(30f, money.LocalEulerAngles.Y, 2);
            Assert.False(chest.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.True(Spawned(w, marked)!.GetComponent<BoxCollider>()!.IsTrigger);
        }

        // a pick-up sinks 1.5 everywhere and is gone a second later
        var ammo = host.RootObjects.First(o => o.Name == "patrpist(Clone)");
        uint ammoId = NetIdOf(ammo);
        var heights = m.All.ToDictionary(w => w, w => Spawned(w, ammoId)!.Transform.Position.Y);
        Own(c1).Transform.Position = ammo.Transform.Position; // a take is honoured only within reach
        m.Run(0.6f);
        Own(c1).CallCmd_i_take_interaktive_obj(Spawned(c1, ammoId));
        m.Run(0.2f);
        foreach (var w in m.All) Assert.Equal(heights[w] - 1.5f, Spawned(w, ammoId)!.Transform.Position.Y, 3);
        m.Run(1f);
        Assert.All(m.All, w => Assert.Null(Spawned(w, ammoId)));

        // the weapon in c1's hands shows on the others, not again on c1; a drop puts a pistol with 7 rounds down
        uint c1Id = Own(c1).NetId;
        Own(c1).CallCmd_ihave_this_weap_for_animati(Own(c1).GameObject, Pistol, 1);
        int pistolsBefore = host.RootObjects.Count(o => o.Name == "pistolet(Clone)");
        Own(c1).CallCmd_i_drop_my_weapon("pistolet", new Vector3(40, 0.5f, 40), 7);
        Own(c1).CallCmd_i_drop_my_weapon("no_such_gun", new Vector3(41, 0.5f, 40), 7);
        m.Run(0.3f);
        Assert.Null(vesk_controlll_network.WeaponInHands(Own(c1).GameObject));
        foreach (var w in m.All.Where(w => w != c1))
        {
            var held = vesk_controlll_network.WeaponInHands(Copy(w, c1Id).GameObject);
            Assert.Equal(Pistol, held?.fullname);
            Assert.False(held!.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.All(held.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.False(c.Enabled)); // carried, it touches nothing
            Assert.Same(held.GameObject, Copy(w, c1Id).GetComponent<inventar>()!.orugnow);
        }
        foreach (var w in m.All)
        {
            var dropped = w.RootObjects.Where(o => o.Name == "pistolet(Clone)" && Vector3.Distance(o.Transform.Position, new Vector3(40, 0.5f, 40)) < 1e-3f).ToList();
            Assert.Equal(7, Assert.Single(dropped).GetComponent<weapon_params>()!.ostatok_patronow);
            Assert.Equal(pistolsBefore + 1, w.RootObjects.Count(o => o.Name == "pistolet(Clone)"));
        }
        // "00" with 0 empties the hands again
        Own(c1).CallCmd_ihave_this_weap_for_animati(Own(c1).GameObject, "00", 0);
        m.Run(0.2f);
        Assert.All(m.All, w => Assert.Null(vesk_controlll_network.WeaponInHands(Copy(w, c1Id).GameObject)));

        // c2 leaves through the portal: its object goes on every machine
        uint c2Id = Own(c2).NetId;
        Own(c2).CallCmd_serv_pls_delete_me_from_all(Own(c2).GameObject);
        m.Run(0.3f);
        Assert.All(m.All, w => Assert.DoesNotContain(Players(w), p => p.NetId == c2Id));
    }

    [Fact]
    public void Commands_that_name_another_player_as_the_one_acting_are_refused_and_logged()
    {
        using var m = Start(2);
        var host = m.Host;
        var (c1, c2) = (m.Clients[0], m.Clients[1]);
        MakeReal(m, c2, new Vector3(25, 0, 5));
        var forger = Own(c1);
        uint victimId = Own(c2).NetId;
        var victim = Copy(c1, victimId).GameObject;
        Copy(host, victimId).GetComponent<inventar>()!.nikname = "Bo";

        var forgeries = new (string Command, Action Send)[]
        {
            ("Cmd_serv_pls_delete_me_from_all", () => forger.CallCmd_serv_pls_delete_me_from_all(victim)),
            ("Cmd_serv_take_my_nik_pls", () => forger.CallCmd_serv_take_my_nik_pls(victim, "Evil")),
            ("Cmd_now_im_real_player", () => forger.CallCmd_now_im_real_player(victimId)),
            ("Cmd_i_need_server_objekts", () => forger.CallCmd_i_need_server_objekts(victimId)),
            ("Cmd_ihave_this_weap_for_animati", () => forger.CallCmd_ihave_this_weap_for_animati(victim, Pistol, 1)),
            ("Cmd_i_sdelal_vistrel", () => forger.CallCmd_i_sdelal_vistrel(victim)),
            ("Cmd_i_sdelal_udar", () => forger.CallCmd_i_sdelal_udar(victim, 0)),
            ("Cmd_server_im_attaking_grenade", () => forger.CallCmd_server_im_attaking_grenade(victim, Vector3.Zero, Quaternion.Identity)),
            ("Cmd_server_pls_launch_rocket", () => forger.CallCmd_server_pls_launch_rocket(victim, Vector3.Zero, Quaternion.Identity)),
            // credit for a kill: a client announces only its own death, and names only itself as a hitter
            ("Cmd_serv_please_say_it", () => forger.CallCmd_serv_please_say_it(victim, forger.GameObject, "")),
            ("Cmd_get_damag_to_monster", () => forger.CallCmd_get_damag_to_monster(host.RootObjects.First(o => o.Name == "bochka(Clone)"), victim, 10, Vector3.Zero, 1)),
            // a player is no pick-up, chest or mission mark
            ("Cmd_i_take_interaktive_obj", () => forger.CallCmd_i_take_interaktive_obj(victim)),
            ("Cmd_serv_pls_say_to_all_to_change_tag", () => forger.CallCmd_serv_pls_say_to_all_to_change_tag(victim)),
            ("Cmd_i_find_money", () => forger.CallCmd_i_find_money(victim)),
            ("Cmd_i_open_sunduk", () => forger.CallCmd_i_open_sunduk(forger.GameObject, null)),
        };
        foreach (var (command, send) in forgeries)
        {
            int errors = host.Log.Errors.Count();
            int chat = Text(c2, vesk_controlll_network.ChatObject).Length;
            send();
            m.Run(0.2f);
            Assert.Contains(host.Log.Errors.Skip(errors), e => e.StartsWith($"Command {command} refused", StringComparison.Ordinal));
            Assert.Equal(chat, Text(c2, vesk_controlll_network.ChatObject).Length);
        }
        Assert.All(m.All, w => Assert.Contains(Players(w), p => p.NetId == victimId && p.CompareTag("Player")));
        Assert.All(m.All, w => Assert.DoesNotContain(Copy(w, victimId).GameObject.SelfAndDescendants(), o => o.Name == "dengi(Clone)"));
        Assert.Equal("Bo", Copy(host, victimId).GetComponent<inventar>()!.nikname);
        Assert.Null(vesk_controlll_network.WeaponInHands(Copy(host, victimId).GameObject));

        // the same commands for the sender's own object still work
        forger.CallCmd_serv_please_say_it(forger.GameObject, victim, "");
        m.Run(0.2f);
        Assert.All(m.All, w => Assert.EndsWith(" was killed by Bo", Text(w, vesk_controlll_network.ChatObject)));
    }
}
