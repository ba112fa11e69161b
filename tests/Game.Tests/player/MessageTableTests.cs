/*
 * Pins the network ids, kinds, order and channels that two player components put into a world's
 * message registry. The controller's entries are compared with a fixed table, and each id in that
 * table is recomputed by a local hash, so table, hash rule and registry must agree. The transform
 * sync component gets the same check with its two commands written inline. Both tests build a
 * fresh World, add a NetworkIdentity before the script under test, then read the registry filtered
 * by component type. Renaming or reordering a registered message fails here.
 */
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Game.Tests.Player;

public class MessageTableTests
{
    // Ids worked out by hand outside the game's code: 32-bit hash of "class:Cmd:name" / "class:Rpc:name",
    // h = h * 31 + c over UTF-16 code units, from 0, wrapping.
    private static readonly (string Name, uint Id)[] Golden =
    {
        ("Cmd_get_untagget", 3233115817u),
        ("Cmd_i_sdelal_vistrel", 1582693386u),
        ("Cmd_i_sdelal_udar", 1184518363u),
        ("Cmd_get_damag_to_monster", 1724309395u),
        ("Cmd_serv_please_say_it", 993274326u),
        ("Cmd_get_damag_to_chast", 1064962550u),
        ("Cmd_i_find_money", 3054843611u),
        ("Cmd_i_open_sunduk", 3650321346u),
        ("Cmd_i_take_interaktive_obj", 355218763u),
        ("Cmd_ihave_this_weap_for_animati", 1093776597u),
        ("Cmd_i_need_info_about_all_players_or_spectators", 1212183898u),
        ("Cmd_now_im_real_player", 1237897435u),
        ("Cmd_serv_take_my_nik_pls", 778118095u),
        ("Cmd_i_need_server_objekts", 1706628584u),
        ("Cmd_i_drop_my_weapon", 1559983712u),
        ("Cmd_server_im_attaking_grenade", 1187472528u),
        ("Cmd_server_pls_launch_rocket", 389898407u),
        ("Cmd_spawn_fire", 237984197u),
        ("Cmd_guys_you_have_message", 4221768956u),
        ("Cmd_serv_pls_say_to_all_to_change_tag", 1957955303u),
        ("Cmd_serv_pls_delete_me_from_all", 216554853u),
        ("Rpc_get_untagget", 1524545171u),
        ("Rpc_destrui_bochka", 4025732984u),
        ("Rpc_guys_he_do_shoot", 938509099u),
        ("Rpc_guys_he_sdelal_udar", 571964700u),
        ("Rpc_get_damag_to_monster", 1229364605u),
        ("Rpc_get_blood_from_monster", 3845897768u),
        ("Rpc_nagrada_igroku", 1032274649u),
        ("Rpc_mini_message_for_all", 3745761920u),
        ("Rpc_get_perelom_to_chast", 3166529716u),
        ("Rpc_guys_he_open_sunduk", 3037767683u),
        ("Rpc_guys_he_take_it_obj", 247812827u),
        ("Rpc_guys_he_have_weap", 288443444u),
        ("Rpc_take_all_table", 2290093869u),
        ("Rpc_guys_he_now_real_player", 1036659961u),
        ("Rpc_take_server_name", 83664452u),
        ("Rpc_take_this_obj_please", 3254037040u),
        ("Rpc_info_about_ostatok", 1012808337u),
        ("Rpc_guys_he_grenade_attaking", 1495074056u),
        ("Rpc_buum_effect", 373244176u),
        ("Rpc_guys_he_fire_fly", 3924822698u),
        ("Rpc_guys_read_this_message", 1823913901u),
        ("Rpc_guys_change_tag_to_this", 674987952u),
        ("Rpc_guys_do_delet", 2709883720u),
    };

    /// <summary>The same hash, written again here so the table above can be checked against the rule itself.</summary>
    private static uint HashHere(string s)
    {
        // Overflow is part of the rule: "ab" gives 97 * 31 + 98 = 3105, while the long message
        // keys wrap many times. unchecked keeps the low 32 bits even in a build that checks
        // arithmetic.
        uint h = 0;
        foreach (char c in s) h = unchecked(h * 31 + c);
        return h;
    }

    [Fact]
    public void The_controller_registers_its_44_messages_in_order_with_hashed_ids_on_channel_0()
    {
        var w = new World(1, "t");
        var player = w.CreateObject("p");
        player.AddComponent<NetworkIdentity>();
        player.AddComponent<vesk_controlll_network>(); // first use registers
        // ToList takes a snapshot. A lazy query would run again after the second player is made,
        // and the count comparison below would then compare the registry with itself.
        var entries = w.Network.Registry.Entries.Where(e => e.Type == typeof(vesk_controlll_network)).ToList();

        // Sequence equality makes the position in the registry count as well as the content, so
        // swapping two messages fails.
        Assert.Equal(Golden.Select(g => g.Name), entries.Select(e => e.Name));
        Assert.Equal(Golden.Select(g => g.Id), entries.Select(e => e.Id));
        Assert.Equal(21, entries.Count(e => e.Kind == MessageKind.Command));
        // Commands fill the first 21 places and the 23 Rpcs follow, so the two kinds do not
        // interleave.
        Assert.All(entries.Take(21), e => Assert.Equal(MessageKind.Command, e.Kind));
        Assert.All(entries.Skip(21), e => Assert.Equal(MessageKind.Rpc, e.Kind));
        Assert.All(entries, e => Assert.Equal(0, e.Channel));
        Assert.All(entries, e => Assert.Equal("vesk_controlll_network", e.ClassName));
        Assert.Equal(0, w.Network.Registry.ScriptChannels["vesk_controlll_network"]);
        // The first three letters of the name supply the middle part of the key, so the prefix
        // occurs twice, as in "vesk_controlll_network:Cmd:Cmd_spawn_fire".
        foreach (var (name, id) in Golden)
            Assert.Equal(id, HashHere("vesk_controlll_network:" + name[..3] + ":" + name));

        // a second player object registers nothing new
        var second = w.Instantiate(player, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        // The copy carries the same controller class, so registering per object instead of per
        // class would push this count above 44.
        Assert.Equal(entries.Count, w.Network.Registry.Entries.Count(e => e.Type == typeof(vesk_controlll_network)));
        Assert.NotNull(second);
    }

    [Fact]
    public void Transform_sync_registers_its_two_commands_on_channel_1()
    {
        var w = new World(1, "t");
        var o = w.CreateObject("p");
        o.AddComponent<NetworkIdentity>();
        var sync = o.AddComponent<interpolation_vesk>();
        var entries = w.Network.Registry.Entries.Where(e => e.Type == typeof(interpolation_vesk)).ToList();
        // Pairs are compared in order, so a right id under the wrong name fails too.
        Assert.Equal(new[] { ("CmdSendPosition", 507950131u), ("CmdSendRotation", 4014811784u) }, entries.Select(e => (e.Name, e.Id)));
        Assert.Equal(HashHere("interpolation_vesk:Cmd:CmdSendPosition"), entries[0].Id);
        Assert.Equal(HashHere("interpolation_vesk:Cmd:CmdSendRotation"), entries[1].Id);
        Assert.All(entries, e => Assert.Equal((MessageKind.Command, 1), (e.Kind, e.Channel)));
        // The channel stored for the script is 0 although both commands carry channel 1, so
        // neither value can be read in place of the other.
        Assert.Equal(0, w.Network.Registry.ScriptChannels["interpolation_vesk"]);
        Assert.Equal((0.25f, 1), (sync.SyncInterval, sync.SyncChannel));
        Assert.Equal(9f, sync.speed_for_interpol);
    }
}
