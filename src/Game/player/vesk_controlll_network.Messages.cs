using System.Numerics;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using P = Grimhold.Game.Player.vesk_controlll_network;

namespace Grimhold.Game.Player;

// The game's message table: 21 commands and 23 RPCs, each declared once below and registered in this order when
// the class is first used in a world. Every message has a sending routine (CallCmd_… / CallRpc_…, in the MsgSend
// file) and a routine that bears its own name: the host effect of a command, the client effect of an RPC (the
// MsgWorld and MsgCombat files). Arguments are read in full before anything runs, so a frame with bytes missing
// or left over changes nothing.
public sealed partial class vesk_controlll_network : NetworkBehaviour
{
    protected override void Awake()
    {
        // registered when the class is first used in this world
        if (World.Network.Registry.Find(typeof(vesk_controlll_network), MessageKind.Rpc, nameof(Rpc_guys_do_delet)) == null)
            RegisterMessages(World.Network);
    }

    /// <summary>
    /// The connection whose command is running on this object right now (host side), or null when the host
    /// itself sent it. Commands from a client may act only for that client's own player.
    /// </summary>
    [NonCloned] private NetworkConnection? _commandFrom;

    /// <summary>Registers this class's messages with the world's multiplayer layer (again is harmless).</summary>
    public static void RegisterMessages(NetworkSystem net) => Messages.Table.Register(net.Registry);

    /// <summary>
    /// Every message of the class, declared once: name, kind, channel 0 and the codecs of its arguments, from
    /// which its sending routine and its reader both come, and the routine it runs. Declaration order is the
    /// registration order. Commands run with <see cref="_commandFrom"/> set to the connection that sent them.
    /// </summary>
    internal static class Messages
    {
        internal static readonly NetMessageTable<P> Table = new(0, static (p, from) =>
        {
            var before = p._commandFrom;
            p._commandFrom = from;
            return before;
        });

        /// <summary>A scoreboard row: nickname, then the four counts.</summary>
        internal static readonly NetArg<stroka_liderov> ScoreRow = NetArgs.Of<stroka_liderov>(stroka_liderov.Write, stroka_liderov.Read);
        /// <summary>A scoreboard table: a 16-bit row count, then the rows.</summary>
        internal static readonly NetArg<IReadOnlyList<stroka_liderov>> ScoreTable =
            NetArgs.Of<IReadOnlyList<stroka_liderov>>(stroka_liderov.WriteTable, stroka_liderov.ReadTable);

        // ---- commands ----
        internal static readonly NetMessage<P, GameObject?, Vector3, int> Cmd_get_untagget =
            Table.Command(nameof(Cmd_get_untagget), NetArgs.Object, NetArgs.Vector3, NetArgs.Int,
                (p, a, b, c) => p.Cmd_get_untagget(a, b, c));
        internal static readonly NetMessage<P, GameObject?> Cmd_i_sdelal_vistrel =
            Table.Command(nameof(Cmd_i_sdelal_vistrel), NetArgs.Object,
                (p, a) => p.Cmd_i_sdelal_vistrel(a));
        internal static readonly NetMessage<P, GameObject?, int> Cmd_i_sdelal_udar =
            Table.Command(nameof(Cmd_i_sdelal_udar), NetArgs.Object, NetArgs.Int,
                (p, a, b) => p.Cmd_i_sdelal_udar(a, b));
        internal static readonly NetMessage<P, GameObject?, GameObject?, int, Vector3, int> Cmd_get_damag_to_monster =
            Table.Command(nameof(Cmd_get_damag_to_monster), NetArgs.Object, NetArgs.Object, NetArgs.Int, NetArgs.Vector3, NetArgs.Int,
                (p, a, b, c, d, e) => p.Cmd_get_damag_to_monster(a, b, c, d, e));
        internal static readonly NetMessage<P, GameObject?, GameObject?, string> Cmd_serv_please_say_it =
            Table.Command(nameof(Cmd_serv_please_say_it), NetArgs.Object, NetArgs.Object, NetArgs.String,
                (p, a, b, c) => p.Cmd_serv_please_say_it(a, b, c));
        internal static readonly NetMessage<P, GameObject?, string, GameObject?, int, Vector3, int> Cmd_get_damag_to_chast =
            Table.Command(nameof(Cmd_get_damag_to_chast), NetArgs.Object, NetArgs.String, NetArgs.Object, NetArgs.Int, NetArgs.Vector3, NetArgs.Int,
                (p, a, b, c, d, e, f) => p.Cmd_get_damag_to_chast(a, b, c, d, e, f));
        internal static readonly NetMessage<P, GameObject?> Cmd_i_find_money =
            Table.Command(nameof(Cmd_i_find_money), NetArgs.Object,
                (p, a) => p.Cmd_i_find_money(a));
        internal static readonly NetMessage<P, GameObject?, GameObject?> Cmd_i_open_sunduk =
            Table.Command(nameof(Cmd_i_open_sunduk), NetArgs.Object, NetArgs.Object,
                (p, a, b) => p.Cmd_i_open_sunduk(a, b));
        internal static readonly NetMessage<P, GameObject?> Cmd_i_take_interaktive_obj =
            Table.Command(nameof(Cmd_i_take_interaktive_obj), NetArgs.Object,
                (p, a) => p.Cmd_i_take_interaktive_obj(a));
        internal static readonly NetMessage<P, GameObject?, string, int> Cmd_ihave_this_weap_for_animati =
            Table.Command(nameof(Cmd_ihave_this_weap_for_animati), NetArgs.Object, NetArgs.String, NetArgs.Int,
                (p, a, b, c) => p.Cmd_ihave_this_weap_for_animati(a, b, c));
        internal static readonly NetMessage<P> Cmd_i_need_info_about_all_players_or_spectators =
            Table.Command(nameof(Cmd_i_need_info_about_all_players_or_spectators),
                p => p.Cmd_i_need_info_about_all_players_or_spectators());
        internal static readonly NetMessage<P, uint> Cmd_now_im_real_player =
            Table.Command(nameof(Cmd_now_im_real_player), NetArgs.NetId,
                (p, a) => p.Cmd_now_im_real_player(a));
        internal static readonly NetMessage<P, GameObject?, string> Cmd_serv_take_my_nik_pls =
            Table.Command(nameof(Cmd_serv_take_my_nik_pls), NetArgs.Object, NetArgs.String,
                (p, a, b) => p.Cmd_serv_take_my_nik_pls(a, b));
        internal static readonly NetMessage<P, uint> Cmd_i_need_server_objekts =
            Table.Command(nameof(Cmd_i_need_server_objekts), NetArgs.NetId,
                (p, a) => p.Cmd_i_need_server_objekts(a));
        internal static readonly NetMessage<P, string, Vector3, int> Cmd_i_drop_my_weapon =
            Table.Command(nameof(Cmd_i_drop_my_weapon), NetArgs.String, NetArgs.Vector3, NetArgs.Int,
                (p, a, b, c) => p.Cmd_i_drop_my_weapon(a, b, c));
        internal static readonly NetMessage<P, GameObject?, Vector3, Quaternion> Cmd_server_im_attaking_grenade =
            Table.Command(nameof(Cmd_server_im_attaking_grenade), NetArgs.Object, NetArgs.Vector3, NetArgs.Quaternion,
                (p, a, b, c) => p.Cmd_server_im_attaking_grenade(a, b, c));
        internal static readonly NetMessage<P, GameObject?, Vector3, Quaternion> Cmd_server_pls_launch_rocket =
            Table.Command(nameof(Cmd_server_pls_launch_rocket), NetArgs.Object, NetArgs.Vector3, NetArgs.Quaternion,
                (p, a, b, c) => p.Cmd_server_pls_launch_rocket(a, b, c));
        internal static readonly NetMessage<P, Vector3, int, GameObject?> Cmd_spawn_fire =
            Table.Command(nameof(Cmd_spawn_fire), NetArgs.Vector3, NetArgs.Int, NetArgs.Object,
                (p, a, b, c) => p.Cmd_spawn_fire(a, b, c));
        internal static readonly NetMessage<P, string> Cmd_guys_you_have_message =
            Table.Command(nameof(Cmd_guys_you_have_message), NetArgs.String,
                (p, a) => p.Cmd_guys_you_have_message(a));
        internal static readonly NetMessage<P, GameObject?> Cmd_serv_pls_say_to_all_to_change_tag =
            Table.Command(nameof(Cmd_serv_pls_say_to_all_to_change_tag), NetArgs.Object,
                (p, a) => p.Cmd_serv_pls_say_to_all_to_change_tag(a));
        internal static readonly NetMessage<P, GameObject?> Cmd_serv_pls_delete_me_from_all =
            Table.Command(nameof(Cmd_serv_pls_delete_me_from_all), NetArgs.Object,
                (p, a) => p.Cmd_serv_pls_delete_me_from_all(a));

        // ---- RPCs ----
        internal static readonly NetMessage<P, GameObject?, Vector3, int> Rpc_get_untagget =
            Table.Rpc(nameof(Rpc_get_untagget), NetArgs.Object, NetArgs.Vector3, NetArgs.Int,
                (p, a, b, c) => p.Rpc_get_untagget(a, b, c));
        internal static readonly NetMessage<P, GameObject?> Rpc_destrui_bochka =
            Table.Rpc(nameof(Rpc_destrui_bochka), NetArgs.Object,
                (p, a) => p.Rpc_destrui_bochka(a));
        internal static readonly NetMessage<P, GameObject?> Rpc_guys_he_do_shoot =
            Table.Rpc(nameof(Rpc_guys_he_do_shoot), NetArgs.Object,
                (p, a) => p.Rpc_guys_he_do_shoot(a));
        internal static readonly NetMessage<P, GameObject?, int> Rpc_guys_he_sdelal_udar =
            Table.Rpc(nameof(Rpc_guys_he_sdelal_udar), NetArgs.Object, NetArgs.Int,
                (p, a, b) => p.Rpc_guys_he_sdelal_udar(a, b));
        internal static readonly NetMessage<P, GameObject?, GameObject?, int, Vector3, int> Rpc_get_damag_to_monster =
            Table.Rpc(nameof(Rpc_get_damag_to_monster), NetArgs.Object, NetArgs.Object, NetArgs.Int, NetArgs.Vector3, NetArgs.Int,
                (p, a, b, c, d, e) => p.Rpc_get_damag_to_monster(a, b, c, d, e));
        internal static readonly NetMessage<P, GameObject?, Vector3> Rpc_get_blood_from_monster =
            Table.Rpc(nameof(Rpc_get_blood_from_monster), NetArgs.Object, NetArgs.Vector3,
                (p, a, b) => p.Rpc_get_blood_from_monster(a, b));
        internal static readonly NetMessage<P, GameObject?, int, stroka_liderov> Rpc_nagrada_igroku =
            Table.Rpc(nameof(Rpc_nagrada_igroku), NetArgs.Object, NetArgs.Int, ScoreRow,
                (p, a, b, c) => p.Rpc_nagrada_igroku(a, b, c));
        internal static readonly NetMessage<P, string> Rpc_mini_message_for_all =
            Table.Rpc(nameof(Rpc_mini_message_for_all), NetArgs.String,
                (p, a) => p.Rpc_mini_message_for_all(a));
        internal static readonly NetMessage<P, GameObject?, string, GameObject?, int, Vector3, int> Rpc_get_perelom_to_chast =
            Table.Rpc(nameof(Rpc_get_perelom_to_chast), NetArgs.Object, NetArgs.String, NetArgs.Object, NetArgs.Int, NetArgs.Vector3, NetArgs.Int,
                (p, a, b, c, d, e, f) => p.Rpc_get_perelom_to_chast(a, b, c, d, e, f));
        internal static readonly NetMessage<P, GameObject?, GameObject?> Rpc_guys_he_open_sunduk =
            Table.Rpc(nameof(Rpc_guys_he_open_sunduk), NetArgs.Object, NetArgs.Object,
                (p, a, b) => p.Rpc_guys_he_open_sunduk(a, b));
        internal static readonly NetMessage<P, GameObject?> Rpc_guys_he_take_it_obj =
            Table.Rpc(nameof(Rpc_guys_he_take_it_obj), NetArgs.Object,
                (p, a) => p.Rpc_guys_he_take_it_obj(a));
        internal static readonly NetMessage<P, GameObject?, string, int> Rpc_guys_he_have_weap =
            Table.Rpc(nameof(Rpc_guys_he_have_weap), NetArgs.Object, NetArgs.String, NetArgs.Int,
                (p, a, b, c) => p.Rpc_guys_he_have_weap(a, b, c));
        internal static readonly NetMessage<P, IReadOnlyList<stroka_liderov>> Rpc_take_all_table =
            Table.Rpc(nameof(Rpc_take_all_table), ScoreTable,
                (p, a) => p.Rpc_take_all_table(a));
        internal static readonly NetMessage<P, uint> Rpc_guys_he_now_real_player =
            Table.Rpc(nameof(Rpc_guys_he_now_real_player), NetArgs.NetId,
                (p, a) => p.Rpc_guys_he_now_real_player(a));
        internal static readonly NetMessage<P, string> Rpc_take_server_name =
            Table.Rpc(nameof(Rpc_take_server_name), NetArgs.String,
                (p, a) => p.Rpc_take_server_name(a));
        internal static readonly NetMessage<P, string, Vector3, Quaternion, Vector3, uint> Rpc_take_this_obj_please =
            Table.Rpc(nameof(Rpc_take_this_obj_please), NetArgs.String, NetArgs.Vector3, NetArgs.Quaternion, NetArgs.Vector3, NetArgs.NetId,
                (p, a, b, c, d, e) => p.Rpc_take_this_obj_please(a, b, c, d, e));
        internal static readonly NetMessage<P, GameObject?, int> Rpc_info_about_ostatok =
            Table.Rpc(nameof(Rpc_info_about_ostatok), NetArgs.Object, NetArgs.Int,
                (p, a, b) => p.Rpc_info_about_ostatok(a, b));
        internal static readonly NetMessage<P, GameObject?, GameObject?, Vector3, Quaternion> Rpc_guys_he_grenade_attaking =
            Table.Rpc(nameof(Rpc_guys_he_grenade_attaking), NetArgs.Object, NetArgs.Object, NetArgs.Vector3, NetArgs.Quaternion,
                (p, a, b, c, d) => p.Rpc_guys_he_grenade_attaking(a, b, c, d));
        internal static readonly NetMessage<P, GameObject?> Rpc_buum_effect =
            Table.Rpc(nameof(Rpc_buum_effect), NetArgs.Object,
                (p, a) => p.Rpc_buum_effect(a));
        internal static readonly NetMessage<P, GameObject?, int, GameObject?> Rpc_guys_he_fire_fly =
            Table.Rpc(nameof(Rpc_guys_he_fire_fly), NetArgs.Object, NetArgs.Int, NetArgs.Object,
                (p, a, b, c) => p.Rpc_guys_he_fire_fly(a, b, c));
        internal static readonly NetMessage<P, string> Rpc_guys_read_this_message =
            Table.Rpc(nameof(Rpc_guys_read_this_message), NetArgs.String,
                (p, a) => p.Rpc_guys_read_this_message(a));
        internal static readonly NetMessage<P, GameObject?> Rpc_guys_change_tag_to_this =
            Table.Rpc(nameof(Rpc_guys_change_tag_to_this), NetArgs.Object,
                (p, a) => p.Rpc_guys_change_tag_to_this(a));
        internal static readonly NetMessage<P, GameObject?> Rpc_guys_do_delet =
            Table.Rpc(nameof(Rpc_guys_do_delet), NetArgs.Object,
                (p, a) => p.Rpc_guys_do_delet(a));
    }

    // ---- the authority rule ----

    /// <summary>
    /// A command from a client may name as its actor only the client's own player object, the object it was
    /// sent through. The host's own commands are trusted. A refused command is logged and has no effect.
    /// </summary>
    private bool ActsForSelf(string command, GameObject? actor)
    {
        if (_commandFrom == null || actor == GameObject) return true;
        RefuseActor(command, actor?.Name ?? "none");
        return false;
    }

    private bool ActsForSelf(string command, uint actorNetId)
    {
        if (_commandFrom == null || actorNetId == NetId) return true;
        RefuseActor(command, "network id " + actorNetId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return false;
    }

    /// <summary>
    /// A client's chest, pick-up or mission mark may not be a player object: the effects would destroy, re-tag or
    /// re-parent a player on every machine.
    /// </summary>
    private bool NotAPlayer(string command, GameObject? obj)
    {
        if (_commandFrom == null || !IsPlayerObject(obj)) return true;
        Refuse(command, $"names the player object {obj!.Name} where a world object belongs");
        return false;
    }

    private void RefuseActor(string command, string actor)
    {
        Refuse(command, $"sent it through {GameObject.Name} but names {actor} as the one acting");
    }

    /// <summary>
    /// Logs a refused command ("Command X refused: connection N …") through the sender's rate-limited log, so a
    /// client that sends thousands of forgeries writes a few lines a second, and counts it on the connection.
    /// </summary>
    private void Refuse(string command, string why)
    {
        string who = _commandFrom == null ? "the host" : "connection " + _commandFrom.ConnectionId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        World.Network.LogRefusal(_commandFrom, $"Command {command} refused: {who} {why}.");
    }

    /// <summary>The command now running came from a client rather than from the host itself.</summary>
    private bool FromClient => _commandFrom != null;

    private static bool IsPlayerObject(GameObject? o) => o != null && o.Tag == "Player" && o.GetComponent<vesk_controlll_network>() != null;
}
