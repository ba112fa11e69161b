/*
 * Turns calls on a player object into typed network messages, with the sending object passed along
 * as `this`. In a typical exchange a CallCmd_ method carries a request to the host, where the Cmd_
 * handler of the same name checks it and then uses a CallRpc_ method to have the change made on
 * the receiving machines. The choice of player object matters, because some handlers act just
 * where that object is the local player. No state is kept here, and a call returns no result, so a
 * refused request shows up for the caller merely as an RPC that never comes.
 */
using System.Numerics;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Player;

// Sending routines of every game message, each a thin wrapper over the message's one declaration (Messages
// file). A command goes from this machine's own player object to the host (on the host it runs at once); an
// RPC goes from the host to every ready machine, the host's own client part included. The multiplayer layer
// logs misuse on the wrong side and refuses a string too long to send.
public sealed partial class vesk_controlll_network
{
    // ---------------- commands ----------------

    public void CallCmd_get_untagget(GameObject? obj_was_hitted, Vector3 posss, int damaggg) =>
        Messages.Cmd_get_untagget.Send(this, obj_was_hitted, posss, damaggg);

    public void CallCmd_i_sdelal_vistrel(GameObject? pla_who_shot) => Messages.Cmd_i_sdelal_vistrel.Send(this, pla_who_shot);

    public void CallCmd_i_sdelal_udar(GameObject? pla_who_udar, int rannndd) => Messages.Cmd_i_sdelal_udar.Send(this, pla_who_udar, rannndd);

    public void CallCmd_get_damag_to_monster(GameObject? monstr, GameObject? napraavv_from, int damagee1, Vector3 posss, int sila_tolch) =>
        Messages.Cmd_get_damag_to_monster.Send(this, monstr, napraavv_from, damagee1, posss, sila_tolch);

    /// <summary>
    /// Both objects may be null: SendChatLine passes null for each and gives the text alone.
    /// </summary>
    public void CallCmd_serv_please_say_it(GameObject? monstr, GameObject? napraavv_from, string? mini_messaggg) =>
        Messages.Cmd_serv_please_say_it.Send(this, monstr, napraavv_from, mini_messaggg);

    public void CallCmd_get_damag_to_chast(GameObject? monstr, string? name_of_chast, GameObject? napravl, int damagee1, Vector3 posss, int sila_tolch) =>
        Messages.Cmd_get_damag_to_chast.Send(this, monstr, name_of_chast, napravl, damagee1, posss, sila_tolch);

    /// <summary>
    /// Once the host has spawned the money it sends CallCmd_i_open_sunduk itself, so the caller
    /// need not ask for the opening separately.
    /// </summary>
    public void CallCmd_i_find_money(GameObject? sundd) => Messages.Cmd_i_find_money.Send(this, sundd);

    /// <summary>
    /// A chest with an IChest component must grant ClaimOpening before the host sends the opening
    /// on, so a claim it turns down opens nothing.
    /// </summary>
    public void CallCmd_i_open_sunduk(GameObject? sunddkk, GameObject? mony) => Messages.Cmd_i_open_sunduk.Send(this, sunddkk, mony);

    /// <summary>
    /// For a client's request the host checks that the object is a pick-up and lies within
    /// TakeReach of the sender before any machine removes it.
    /// </summary>
    public void CallCmd_i_take_interaktive_obj(GameObject? objjj) => Messages.Cmd_i_take_interaktive_obj.Send(this, objjj);

    /// <summary>
    /// The name is matched against weapon_params.fullname, unlike CallCmd_i_drop_my_weapon, which
    /// goes by object name. A have_or_not of 0 means empty hands.
    /// </summary>
    public void CallCmd_ihave_this_weap_for_animati(GameObject? some_plarrrr, string? weap, int have_or_not) =>
        Messages.Cmd_ihave_this_weap_for_animati.Send(this, some_plarrrr, weap, have_or_not);

    /// <summary>
    /// A client gets one answer per player object and a repeat is refused, so ask when the
    /// scoreboard is there to take the table.
    /// </summary>
    public void CallCmd_i_need_info_about_all_players_or_spectators() => Messages.Cmd_i_need_info_about_all_players_or_spectators.Send(this);

    /// <summary>
    /// TurnRealPlayer sends this last, with its own NetId, after the local set-up. The answering
    /// RPC reaches the owner too, so RunStartUp runs there again if the object is tagged Player.
    /// </summary>
    public void CallCmd_now_im_real_player(uint id_of_pla) => Messages.Cmd_now_im_real_player.Send(this, id_of_pla);

    /// <summary>
    /// The host may alter the name: if "Bob" is already worn, its copy of the player gets "Bob2".
    /// The RPC that follows carries the name of the host's player, not this result.
    /// </summary>
    public void CallCmd_serv_take_my_nik_pls(GameObject? plplplplpl, string? nikk) => Messages.Cmd_serv_take_my_nik_pls.Send(this, plplplplpl, nikk);

    /// <summary>
    /// The id comes back with the scenery as ididid22 and picks the machine that builds it, so it
    /// has to be the sender's own NetId.
    /// </summary>
    public void CallCmd_i_need_server_objekts(uint ididid) => Messages.Cmd_i_need_server_objekts.Send(this, ididid);

    /// <summary>
    /// An object name missing from the catalogue drops nothing. The host clamps the cartridges to
    /// the weapon's magazine_max: with a maximum of 30, 45 becomes 30 and -3 becomes 0.
    /// </summary>
    public void CallCmd_i_drop_my_weapon(string? weapp, Vector3 posish, int ostatok_patrov) =>
        Messages.Cmd_i_drop_my_weapon.Send(this, weapp, posish, ostatok_patrov);

    public void CallCmd_server_im_attaking_grenade(GameObject? he_attak, Vector3 pos_of_attak, Quaternion rotttrott) =>
        Messages.Cmd_server_im_attaking_grenade.Send(this, he_attak, pos_of_attak, rotttrott);

    public void CallCmd_server_pls_launch_rocket(GameObject? he_attak, Vector3 pos_of_attak, Quaternion rotttrott) =>
        Messages.Cmd_server_pls_launch_rocket.Send(this, he_attak, pos_of_attak, rotttrott);

    public void CallCmd_spawn_fire(Vector3 pos_of_spawn, int time_of_burn, GameObject? dlia_priviazki) =>
        Messages.Cmd_spawn_fire.Send(this, pos_of_spawn, time_of_burn, dlia_priviazki);

    /// <summary>
    /// Works from the host's own code; the handler refuses the command when it comes from a client.
    /// </summary>
    public void CallCmd_guys_you_have_message(string? this_message) => Messages.Cmd_guys_you_have_message.Send(this, this_message);

    public void CallCmd_serv_pls_say_to_all_to_change_tag(GameObject? obj_to_change) =>
        Messages.Cmd_serv_pls_say_to_all_to_change_tag.Send(this, obj_to_change);

    public void CallCmd_serv_pls_delete_me_from_all(GameObject? playrr_for_delete) =>
        Messages.Cmd_serv_pls_delete_me_from_all.Send(this, playrr_for_delete);

    // ---------------- RPCs ----------------

    public void CallRpc_get_untagget(GameObject? obj_was_hitted, Vector3 posss, int damaggg) =>
        Messages.Rpc_get_untagget.Send(this, obj_was_hitted, posss, damaggg);

    public void CallRpc_destrui_bochka(GameObject? obj_b) => Messages.Rpc_destrui_bochka.Send(this, obj_b);

    public void CallRpc_guys_he_do_shoot(GameObject? pla_who_shot1) => Messages.Rpc_guys_he_do_shoot.Send(this, pla_who_shot1);

    public void CallRpc_guys_he_sdelal_udar(GameObject? pla_who_shot1, int rraanndd) =>
        Messages.Rpc_guys_he_sdelal_udar.Send(this, pla_who_shot1, rraanndd);

    public void CallRpc_get_damag_to_monster(GameObject? monstr1, GameObject? napraavv_from1, int damagee2, Vector3 posss, int sila_tolch1) =>
        Messages.Rpc_get_damag_to_monster.Send(this, monstr1, napraavv_from1, damagee2, posss, sila_tolch1);

    public void CallRpc_get_blood_from_monster(GameObject? monstr12, Vector3 posss1) =>
        Messages.Rpc_get_blood_from_monster.Send(this, monstr12, posss1);

    public void CallRpc_nagrada_igroku(GameObject? napraavv_from222, int nagrada, stroka_liderov? nowaya_stroka222) =>
        Messages.Rpc_nagrada_igroku.Send(this, napraavv_from222, nagrada, nowaya_stroka222);

    public void CallRpc_mini_message_for_all(string? messaggee) => Messages.Rpc_mini_message_for_all.Send(this, messaggee);

    public void CallRpc_get_perelom_to_chast(GameObject? monstr1, string? name_of_chast, GameObject? napraavv, int damagee2, Vector3 posss, int sila_tolch1) =>
        Messages.Rpc_get_perelom_to_chast.Send(this, monstr1, name_of_chast, napraavv, damagee2, posss, sila_tolch1);

    /// <summary>
    /// With null money the chest still turns solid and opens, and nothing is attached to it.
    /// </summary>
    public void CallRpc_guys_he_open_sunduk(GameObject? objj1, GameObject? monyyy) => Messages.Rpc_guys_he_open_sunduk.Send(this, objj1, monyyy);

    public void CallRpc_guys_he_take_it_obj(GameObject? objj1) => Messages.Rpc_guys_he_take_it_obj.Send(this, objj1);

    /// <summary>
    /// The number is also used as the weight of animator layer 1, so 1 raises the layer fully and 0
    /// switches it off. Sending 0 still clears the hands, which is why empty-handed players are
    /// reported as well.
    /// </summary>
    public void CallRpc_guys_he_have_weap(GameObject? some_plarrrr, string? weap1, int es_or_no) =>
        Messages.Rpc_guys_he_have_weap.Send(this, some_plarrrr, weap1, es_or_no);

    /// <summary>
    /// Call it on the asker's player object, since the machine owning that object is the one that
    /// takes the table. The list replaces the old one whole.
    /// </summary>
    public void CallRpc_take_all_table(IReadOnlyList<stroka_liderov>? stroka) => Messages.Rpc_take_all_table.Send(this, stroka);

    public void CallRpc_guys_he_now_real_player(uint iddddd) => Messages.Rpc_guys_he_now_real_player.Send(this, iddddd);

    /// <summary>
    /// Pass the bare name; the receiver puts ServerNamePrefix before it, so "Bob" is shown as
    /// "Server name: Bob".
    /// </summary>
    public void CallRpc_take_server_name(string? name_of_serv) => Messages.Rpc_take_server_name.Send(this, name_of_serv);

    /// <summary>
    /// Every ready machine receives this form, but a machine running the host ignores it, as does
    /// one where this object is not the local player or its NetId differs from ididid22.
    /// </summary>
    public void CallRpc_take_this_obj_please(string? name_of_obj, Vector3 posiposi, Quaternion rotatiii, Vector3 Scale_of_obj, uint ididid22) =>
        Messages.Rpc_take_this_obj_please.Send(this, name_of_obj, posiposi, rotatiii, Scale_of_obj, ididid22);

    /// <summary>The same scenery message to the asking client alone (bystanders have the level already).</summary>
    public void CallRpc_take_this_obj_please(NetworkConnection to, string? name_of_obj, Vector3 posiposi, Quaternion rotatiii, Vector3 Scale_of_obj, uint ididid22) =>
        Messages.Rpc_take_this_obj_please.SendTo(to, this, name_of_obj, posiposi, rotatiii, Scale_of_obj, ididid22);

    /// <summary>
    /// Spawn the weapon on the network first, as Cmd_i_drop_my_weapon does, so that receivers have
    /// an object for the reference to find.
    /// </summary>
    public void CallRpc_info_about_ostatok(GameObject? weap, int ostatok2) => Messages.Rpc_info_about_ostatok.Send(this, weap, ostatok2);

    public void CallRpc_guys_he_grenade_attaking(GameObject? he_attak2, GameObject? grena2, Vector3 pos_of_attak2, Quaternion rotttrott2) =>
        Messages.Rpc_guys_he_grenade_attaking.Send(this, he_attak2, grena2, pos_of_attak2, rotttrott2);

    public void CallRpc_buum_effect(GameObject? grena) => Messages.Rpc_buum_effect.Send(this, grena);

    public void CallRpc_guys_he_fire_fly(GameObject? fire_objkt2, int time_of_buuuurrrnnn, GameObject? dlia_priviazki2) =>
        Messages.Rpc_guys_he_fire_fly.Send(this, fire_objkt2, time_of_buuuurrrnnn, dlia_priviazki2);

    public void CallRpc_guys_read_this_message(string? messageeee) => Messages.Rpc_guys_read_this_message.Send(this, messageeee);

    /// <summary>
    /// The tag itself is not sent: receivers set MissionTag, and a null object is ignored.
    /// </summary>
    public void CallRpc_guys_change_tag_to_this(GameObject? obj_to_change222) => Messages.Rpc_guys_change_tag_to_this.Send(this, obj_to_change222);

    public void CallRpc_guys_do_delet(GameObject? that_playrr) => Messages.Rpc_guys_do_delet.Send(this, that_playrr);
}
