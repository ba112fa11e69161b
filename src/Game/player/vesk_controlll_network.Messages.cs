using System.Numerics;
using Grimhold.Platform;
using Grimhold.Platform.Net;

namespace Grimhold.Game;

// The game's message table: 21 commands and 23 RPCs, registered in this order when the class is first used in
// a world. Every message has a sending routine (CallCmd_… / CallRpc_…, in the MsgSend file) and a routine that
// bears its own name: the host effect of a command, the client effect of an RPC (the MsgWorld and MsgCombat
// files). Arguments are read in full before anything runs, so a frame with bytes missing or left over changes
// nothing.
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
    public static void RegisterMessages(NetworkSystem net)
    {
        var reg = net.Registry;
        reg.RegisterScript(nameof(vesk_controlll_network), 0);

        // ---- commands ----
        Cmd(reg, nameof(Cmd_get_untagget), r => (r.ReadGameObject(), r.ReadVector3(), r.ReadInt()),
            (c, a) => c.Cmd_get_untagget(a.Item1, a.Item2, a.Item3));
        Cmd(reg, nameof(Cmd_i_sdelal_vistrel), r => r.ReadGameObject(), (c, a) => c.Cmd_i_sdelal_vistrel(a));
        Cmd(reg, nameof(Cmd_i_sdelal_udar), r => (r.ReadGameObject(), r.ReadInt()), (c, a) => c.Cmd_i_sdelal_udar(a.Item1, a.Item2));
        Cmd(reg, nameof(Cmd_get_damag_to_monster),
            r => (r.ReadGameObject(), r.ReadGameObject(), r.ReadInt(), r.ReadVector3(), r.ReadInt()),
            (c, a) => c.Cmd_get_damag_to_monster(a.Item1, a.Item2, a.Item3, a.Item4, a.Item5));
        Cmd(reg, nameof(Cmd_serv_please_say_it), r => (r.ReadGameObject(), r.ReadGameObject(), r.ReadString()),
            (c, a) => c.Cmd_serv_please_say_it(a.Item1, a.Item2, a.Item3));
        Cmd(reg, nameof(Cmd_get_damag_to_chast),
            r => (r.ReadGameObject(), r.ReadString(), r.ReadGameObject(), r.ReadInt(), r.ReadVector3(), r.ReadInt()),
            (c, a) => c.Cmd_get_damag_to_chast(a.Item1, a.Item2, a.Item3, a.Item4, a.Item5, a.Item6));
        Cmd(reg, nameof(Cmd_i_find_money), r => r.ReadGameObject(), (c, a) => c.Cmd_i_find_money(a));
        Cmd(reg, nameof(Cmd_i_open_sunduk), r => (r.ReadGameObject(), r.ReadGameObject()), (c, a) => c.Cmd_i_open_sunduk(a.Item1, a.Item2));
        Cmd(reg, nameof(Cmd_i_take_interaktive_obj), r => r.ReadGameObject(), (c, a) => c.Cmd_i_take_interaktive_obj(a));
        Cmd(reg, nameof(Cmd_ihave_this_weap_for_animati), r => (r.ReadGameObject(), r.ReadString(), r.ReadInt()),
            (c, a) => c.Cmd_ihave_this_weap_for_animati(a.Item1, a.Item2, a.Item3));
        Cmd(reg, nameof(Cmd_i_need_info_about_all_players_or_spectators), _ => 0,
            (c, _) => c.Cmd_i_need_info_about_all_players_or_spectators());
        Cmd(reg, nameof(Cmd_now_im_real_player), r => r.ReadNetId(), (c, a) => c.Cmd_now_im_real_player(a));
        Cmd(reg, nameof(Cmd_serv_take_my_nik_pls), r => (r.ReadGameObject(), r.ReadString()),
            (c, a) => c.Cmd_serv_take_my_nik_pls(a.Item1, a.Item2));
        Cmd(reg, nameof(Cmd_i_need_server_objekts), r => r.ReadNetId(), (c, a) => c.Cmd_i_need_server_objekts(a));
        Cmd(reg, nameof(Cmd_i_drop_my_weapon), r => (r.ReadString(), r.ReadVector3(), r.ReadInt()),
            (c, a) => c.Cmd_i_drop_my_weapon(a.Item1, a.Item2, a.Item3));
        Cmd(reg, nameof(Cmd_server_im_attaking_grenade), r => (r.ReadGameObject(), r.ReadVector3(), r.ReadQuaternion()),
            (c, a) => c.Cmd_server_im_attaking_grenade(a.Item1, a.Item2, a.Item3));
        Cmd(reg, nameof(Cmd_server_pls_launch_rocket), r => (r.ReadGameObject(), r.ReadVector3(), r.ReadQuaternion()),
            (c, a) => c.Cmd_server_pls_launch_rocket(a.Item1, a.Item2, a.Item3));
        Cmd(reg, nameof(Cmd_spawn_fire), r => (r.ReadVector3(), r.ReadInt(), r.ReadGameObject()),
            (c, a) => c.Cmd_spawn_fire(a.Item1, a.Item2, a.Item3));
        Cmd(reg, nameof(Cmd_guys_you_have_message), r => r.ReadString(), (c, a) => c.Cmd_guys_you_have_message(a));
        Cmd(reg, nameof(Cmd_serv_pls_say_to_all_to_change_tag), r => r.ReadGameObject(),
            (c, a) => c.Cmd_serv_pls_say_to_all_to_change_tag(a));
        Cmd(reg, nameof(Cmd_serv_pls_delete_me_from_all), r => r.ReadGameObject(), (c, a) => c.Cmd_serv_pls_delete_me_from_all(a));

        // ---- RPCs ----
        Rpc(reg, nameof(Rpc_get_untagget), r => (r.ReadGameObject(), r.ReadVector3(), r.ReadInt()),
            (c, a) => c.Rpc_get_untagget(a.Item1, a.Item2, a.Item3));
        Rpc(reg, nameof(Rpc_destrui_bochka), r => r.ReadGameObject(), (c, a) => c.Rpc_destrui_bochka(a));
        Rpc(reg, nameof(Rpc_guys_he_do_shoot), r => r.ReadGameObject(), (c, a) => c.Rpc_guys_he_do_shoot(a));
        Rpc(reg, nameof(Rpc_guys_he_sdelal_udar), r => (r.ReadGameObject(), r.ReadInt()), (c, a) => c.Rpc_guys_he_sdelal_udar(a.Item1, a.Item2));
        Rpc(reg, nameof(Rpc_get_damag_to_monster),
            r => (r.ReadGameObject(), r.ReadGameObject(), r.ReadInt(), r.ReadVector3(), r.ReadInt()),
            (c, a) => c.Rpc_get_damag_to_monster(a.Item1, a.Item2, a.Item3, a.Item4, a.Item5));
        Rpc(reg, nameof(Rpc_get_blood_from_monster), r => (r.ReadGameObject(), r.ReadVector3()),
            (c, a) => c.Rpc_get_blood_from_monster(a.Item1, a.Item2));
        Rpc(reg, nameof(Rpc_nagrada_igroku), r => (r.ReadGameObject(), r.ReadInt(), stroka_liderov.Read(r)),
            (c, a) => c.Rpc_nagrada_igroku(a.Item1, a.Item2, a.Item3));
        Rpc(reg, nameof(Rpc_mini_message_for_all), r => r.ReadString(), (c, a) => c.Rpc_mini_message_for_all(a));
        Rpc(reg, nameof(Rpc_get_perelom_to_chast),
            r => (r.ReadGameObject(), r.ReadString(), r.ReadGameObject(), r.ReadInt(), r.ReadVector3(), r.ReadInt()),
            (c, a) => c.Rpc_get_perelom_to_chast(a.Item1, a.Item2, a.Item3, a.Item4, a.Item5, a.Item6));
        Rpc(reg, nameof(Rpc_guys_he_open_sunduk), r => (r.ReadGameObject(), r.ReadGameObject()),
            (c, a) => c.Rpc_guys_he_open_sunduk(a.Item1, a.Item2));
        Rpc(reg, nameof(Rpc_guys_he_take_it_obj), r => r.ReadGameObject(), (c, a) => c.Rpc_guys_he_take_it_obj(a));
        Rpc(reg, nameof(Rpc_guys_he_have_weap), r => (r.ReadGameObject(), r.ReadString(), r.ReadInt()),
            (c, a) => c.Rpc_guys_he_have_weap(a.Item1, a.Item2, a.Item3));
        Rpc(reg, nameof(Rpc_take_all_table), stroka_liderov.ReadTable, (c, a) => c.Rpc_take_all_table(a));
        Rpc(reg, nameof(Rpc_guys_he_now_real_player), r => r.ReadNetId(), (c, a) => c.Rpc_guys_he_now_real_player(a));
        Rpc(reg, nameof(Rpc_take_server_name), r => r.ReadString(), (c, a) => c.Rpc_take_server_name(a));
        Rpc(reg, nameof(Rpc_take_this_obj_please),
            r => (r.ReadString(), r.ReadVector3(), r.ReadQuaternion(), r.ReadVector3(), r.ReadNetId()),
            (c, a) => c.Rpc_take_this_obj_please(a.Item1, a.Item2, a.Item3, a.Item4, a.Item5));
        Rpc(reg, nameof(Rpc_info_about_ostatok), r => (r.ReadGameObject(), r.ReadInt()), (c, a) => c.Rpc_info_about_ostatok(a.Item1, a.Item2));
        Rpc(reg, nameof(Rpc_guys_he_grenade_attaking),
            r => (r.ReadGameObject(), r.ReadGameObject(), r.ReadVector3(), r.ReadQuaternion()),
            (c, a) => c.Rpc_guys_he_grenade_attaking(a.Item1, a.Item2, a.Item3, a.Item4));
        Rpc(reg, nameof(Rpc_buum_effect), r => r.ReadGameObject(), (c, a) => c.Rpc_buum_effect(a));
        Rpc(reg, nameof(Rpc_guys_he_fire_fly), r => (r.ReadGameObject(), r.ReadInt(), r.ReadGameObject()),
            (c, a) => c.Rpc_guys_he_fire_fly(a.Item1, a.Item2, a.Item3));
        Rpc(reg, nameof(Rpc_guys_read_this_message), r => r.ReadString(), (c, a) => c.Rpc_guys_read_this_message(a));
        Rpc(reg, nameof(Rpc_guys_change_tag_to_this), r => r.ReadGameObject(), (c, a) => c.Rpc_guys_change_tag_to_this(a));
        Rpc(reg, nameof(Rpc_guys_do_delet), r => r.ReadGameObject(), (c, a) => c.Rpc_guys_do_delet(a));
    }

    private static void Cmd<TArgs>(MessageRegistry reg, string name, Func<NetworkReader, TArgs> read,
        Action<vesk_controlll_network, TArgs> run) =>
        reg.RegisterCommand<vesk_controlll_network, (TArgs Args, NetworkConnection? From)>(name, r => (read(r), r.Sender), (c, a) =>
        {
            var before = c._commandFrom;
            c._commandFrom = a.From;
            try { run(c, a.Args); }
            finally { c._commandFrom = before; }
        });

    private static void Rpc<TArgs>(MessageRegistry reg, string name, Func<NetworkReader, TArgs> read,
        Action<vesk_controlll_network, TArgs> run) =>
        reg.RegisterRpc<vesk_controlll_network, TArgs>(name, read, run);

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
        World.Log.Error($"Command {command} refused: connection {_commandFrom.ConnectionId} names the player object {obj!.Name} " +
            "where a world object belongs.");
        return false;
    }

    private void RefuseActor(string command, string actor)
    {
        World.Log.Error($"Command {command} refused: connection {_commandFrom?.ConnectionId} sent it through {GameObject.Name} " +
            $"but names {actor} as the one acting.");
    }

    /// <summary>The command now running came from a client rather than from the host itself.</summary>
    private bool FromClient => _commandFrom != null;

    private static bool IsPlayerObject(GameObject? o) => o != null && o.Tag == "Player" && o.GetComponent<vesk_controlll_network>() != null;
}
