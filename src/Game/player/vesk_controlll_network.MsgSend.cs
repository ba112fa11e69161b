using System.Numerics;
using Grimhold.Platform;
using Grimhold.Platform.Net;

namespace Grimhold.Game;

// Sending routines of every game message. A command goes from this machine's own player object to the host
// (on the host it runs at once); an RPC goes from the host to every ready machine, the host's own client part
// included. The multiplayer layer logs misuse on the wrong side and refuses a string too long to send.
public sealed partial class vesk_controlll_network
{
    private static NetworkWriter Args() => new(64);

    private void Send(string command, NetworkWriter w) => SendCommand(command, w);
    private void Broadcast(string rpc, NetworkWriter w) => SendRpc(rpc, w);

    // ---------------- commands ----------------

    public void CallCmd_get_untagget(GameObject? obj_was_hitted, Vector3 posss, int damaggg)
    {
        var w = Args(); w.WriteGameObject(obj_was_hitted); w.WriteVector3(posss); w.WriteInt(damaggg);
        Send(nameof(Cmd_get_untagget), w);
    }

    public void CallCmd_i_sdelal_vistrel(GameObject? pla_who_shot)
    {
        var w = Args(); w.WriteGameObject(pla_who_shot);
        Send(nameof(Cmd_i_sdelal_vistrel), w);
    }

    public void CallCmd_i_sdelal_udar(GameObject? pla_who_udar, int rannndd)
    {
        var w = Args(); w.WriteGameObject(pla_who_udar); w.WriteInt(rannndd);
        Send(nameof(Cmd_i_sdelal_udar), w);
    }

    public void CallCmd_get_damag_to_monster(GameObject? monstr, GameObject? napraavv_from, int damagee1, Vector3 posss, int sila_tolch)
    {
        var w = Args(); w.WriteGameObject(monstr); w.WriteGameObject(napraavv_from); w.WriteInt(damagee1); w.WriteVector3(posss); w.WriteInt(sila_tolch);
        Send(nameof(Cmd_get_damag_to_monster), w);
    }

    public void CallCmd_serv_please_say_it(GameObject? monstr, GameObject? napraavv_from, string? mini_messaggg)
    {
        var w = Args(); w.WriteGameObject(monstr); w.WriteGameObject(napraavv_from); w.WriteString(mini_messaggg);
        Send(nameof(Cmd_serv_please_say_it), w);
    }

    public void CallCmd_get_damag_to_chast(GameObject? monstr, string? name_of_chast, GameObject? napravl, int damagee1, Vector3 posss, int sila_tolch)
    {
        var w = Args(); w.WriteGameObject(monstr); w.WriteString(name_of_chast); w.WriteGameObject(napravl); w.WriteInt(damagee1);
        w.WriteVector3(posss); w.WriteInt(sila_tolch);
        Send(nameof(Cmd_get_damag_to_chast), w);
    }

    public void CallCmd_i_find_money(GameObject? sundd)
    {
        var w = Args(); w.WriteGameObject(sundd);
        Send(nameof(Cmd_i_find_money), w);
    }

    public void CallCmd_i_open_sunduk(GameObject? sunddkk, GameObject? mony)
    {
        var w = Args(); w.WriteGameObject(sunddkk); w.WriteGameObject(mony);
        Send(nameof(Cmd_i_open_sunduk), w);
    }

    public void CallCmd_i_take_interaktive_obj(GameObject? objjj)
    {
        var w = Args(); w.WriteGameObject(objjj);
        Send(nameof(Cmd_i_take_interaktive_obj), w);
    }

    public void CallCmd_ihave_this_weap_for_animati(GameObject? some_plarrrr, string? weap, int have_or_not)
    {
        var w = Args(); w.WriteGameObject(some_plarrrr); w.WriteString(weap); w.WriteInt(have_or_not);
        Send(nameof(Cmd_ihave_this_weap_for_animati), w);
    }

    public void CallCmd_i_need_info_about_all_players_or_spectators() =>
        Send(nameof(Cmd_i_need_info_about_all_players_or_spectators), Args());

    public void CallCmd_now_im_real_player(uint id_of_pla)
    {
        var w = Args(); w.WriteNetId(id_of_pla);
        Send(nameof(Cmd_now_im_real_player), w);
    }

    public void CallCmd_serv_take_my_nik_pls(GameObject? plplplplpl, string? nikk)
    {
        var w = Args(); w.WriteGameObject(plplplplpl); w.WriteString(nikk);
        Send(nameof(Cmd_serv_take_my_nik_pls), w);
    }

    public void CallCmd_i_need_server_objekts(uint ididid)
    {
        var w = Args(); w.WriteNetId(ididid);
        Send(nameof(Cmd_i_need_server_objekts), w);
    }

    public void CallCmd_i_drop_my_weapon(string? weapp, Vector3 posish, int ostatok_patrov)
    {
        var w = Args(); w.WriteString(weapp); w.WriteVector3(posish); w.WriteInt(ostatok_patrov);
        Send(nameof(Cmd_i_drop_my_weapon), w);
    }

    public void CallCmd_server_im_attaking_grenade(GameObject? he_attak, Vector3 pos_of_attak, Quaternion rotttrott)
    {
        var w = Args(); w.WriteGameObject(he_attak); w.WriteVector3(pos_of_attak); w.WriteQuaternion(rotttrott);
        Send(nameof(Cmd_server_im_attaking_grenade), w);
    }

    public void CallCmd_server_pls_launch_rocket(GameObject? he_attak, Vector3 pos_of_attak, Quaternion rotttrott)
    {
        var w = Args(); w.WriteGameObject(he_attak); w.WriteVector3(pos_of_attak); w.WriteQuaternion(rotttrott);
        Send(nameof(Cmd_server_pls_launch_rocket), w);
    }

    public void CallCmd_spawn_fire(Vector3 pos_of_spawn, int time_of_burn, GameObject? dlia_priviazki)
    {
        var w = Args(); w.WriteVector3(pos_of_spawn); w.WriteInt(time_of_burn); w.WriteGameObject(dlia_priviazki);
        Send(nameof(Cmd_spawn_fire), w);
    }

    public void CallCmd_guys_you_have_message(string? this_message)
    {
        var w = Args(); w.WriteString(this_message);
        Send(nameof(Cmd_guys_you_have_message), w);
    }

    public void CallCmd_serv_pls_say_to_all_to_change_tag(GameObject? obj_to_change)
    {
        var w = Args(); w.WriteGameObject(obj_to_change);
        Send(nameof(Cmd_serv_pls_say_to_all_to_change_tag), w);
    }

    public void CallCmd_serv_pls_delete_me_from_all(GameObject? playrr_for_delete)
    {
        var w = Args(); w.WriteGameObject(playrr_for_delete);
        Send(nameof(Cmd_serv_pls_delete_me_from_all), w);
    }

    // ---------------- RPCs ----------------

    public void CallRpc_get_untagget(GameObject? obj_was_hitted, Vector3 posss, int damaggg)
    {
        var w = Args(); w.WriteGameObject(obj_was_hitted); w.WriteVector3(posss); w.WriteInt(damaggg);
        Broadcast(nameof(Rpc_get_untagget), w);
    }

    public void CallRpc_destrui_bochka(GameObject? obj_b)
    {
        var w = Args(); w.WriteGameObject(obj_b);
        Broadcast(nameof(Rpc_destrui_bochka), w);
    }

    public void CallRpc_guys_he_do_shoot(GameObject? pla_who_shot1)
    {
        var w = Args(); w.WriteGameObject(pla_who_shot1);
        Broadcast(nameof(Rpc_guys_he_do_shoot), w);
    }

    public void CallRpc_guys_he_sdelal_udar(GameObject? pla_who_shot1, int rraanndd)
    {
        var w = Args(); w.WriteGameObject(pla_who_shot1); w.WriteInt(rraanndd);
        Broadcast(nameof(Rpc_guys_he_sdelal_udar), w);
    }

    public void CallRpc_get_damag_to_monster(GameObject? monstr1, GameObject? napraavv_from1, int damagee2, Vector3 posss, int sila_tolch1)
    {
        var w = Args(); w.WriteGameObject(monstr1); w.WriteGameObject(napraavv_from1); w.WriteInt(damagee2); w.WriteVector3(posss); w.WriteInt(sila_tolch1);
        Broadcast(nameof(Rpc_get_damag_to_monster), w);
    }

    public void CallRpc_get_blood_from_monster(GameObject? monstr12, Vector3 posss1)
    {
        var w = Args(); w.WriteGameObject(monstr12); w.WriteVector3(posss1);
        Broadcast(nameof(Rpc_get_blood_from_monster), w);
    }

    public void CallRpc_nagrada_igroku(GameObject? napraavv_from222, int nagrada, stroka_liderov? nowaya_stroka222)
    {
        var w = Args(); w.WriteGameObject(napraavv_from222); w.WriteInt(nagrada); stroka_liderov.Write(w, nowaya_stroka222);
        Broadcast(nameof(Rpc_nagrada_igroku), w);
    }

    public void CallRpc_mini_message_for_all(string? messaggee)
    {
        var w = Args(); w.WriteString(messaggee);
        Broadcast(nameof(Rpc_mini_message_for_all), w);
    }

    public void CallRpc_get_perelom_to_chast(GameObject? monstr1, string? name_of_chast, GameObject? napraavv, int damagee2, Vector3 posss, int sila_tolch1)
    {
        var w = Args(); w.WriteGameObject(monstr1); w.WriteString(name_of_chast); w.WriteGameObject(napraavv); w.WriteInt(damagee2);
        w.WriteVector3(posss); w.WriteInt(sila_tolch1);
        Broadcast(nameof(Rpc_get_perelom_to_chast), w);
    }

    public void CallRpc_guys_he_open_sunduk(GameObject? objj1, GameObject? monyyy)
    {
        var w = Args(); w.WriteGameObject(objj1); w.WriteGameObject(monyyy);
        Broadcast(nameof(Rpc_guys_he_open_sunduk), w);
    }

    public void CallRpc_guys_he_take_it_obj(GameObject? objj1)
    {
        var w = Args(); w.WriteGameObject(objj1);
        Broadcast(nameof(Rpc_guys_he_take_it_obj), w);
    }

    public void CallRpc_guys_he_have_weap(GameObject? some_plarrrr, string? weap1, int es_or_no)
    {
        var w = Args(); w.WriteGameObject(some_plarrrr); w.WriteString(weap1); w.WriteInt(es_or_no);
        Broadcast(nameof(Rpc_guys_he_have_weap), w);
    }

    public void CallRpc_take_all_table(IReadOnlyList<stroka_liderov>? stroka)
    {
        var w = Args(); stroka_liderov.WriteTable(w, stroka);
        Broadcast(nameof(Rpc_take_all_table), w);
    }

    public void CallRpc_guys_he_now_real_player(uint iddddd)
    {
        var w = Args(); w.WriteNetId(iddddd);
        Broadcast(nameof(Rpc_guys_he_now_real_player), w);
    }

    public void CallRpc_take_server_name(string? name_of_serv)
    {
        var w = Args(); w.WriteString(name_of_serv);
        Broadcast(nameof(Rpc_take_server_name), w);
    }

    public void CallRpc_take_this_obj_please(string? name_of_obj, Vector3 posiposi, Quaternion rotatiii, Vector3 Scale_of_obj, uint ididid22)
    {
        var w = Args(); w.WriteString(name_of_obj); w.WriteVector3(posiposi); w.WriteQuaternion(rotatiii); w.WriteVector3(Scale_of_obj); w.WriteNetId(ididid22);
        Broadcast(nameof(Rpc_take_this_obj_please), w);
    }

    public void CallRpc_info_about_ostatok(GameObject? weap, int ostatok2)
    {
        var w = Args(); w.WriteGameObject(weap); w.WriteInt(ostatok2);
        Broadcast(nameof(Rpc_info_about_ostatok), w);
    }

    public void CallRpc_guys_he_grenade_attaking(GameObject? he_attak2, GameObject? grena2, Vector3 pos_of_attak2, Quaternion rotttrott2)
    {
        var w = Args(); w.WriteGameObject(he_attak2); w.WriteGameObject(grena2); w.WriteVector3(pos_of_attak2); w.WriteQuaternion(rotttrott2);
        Broadcast(nameof(Rpc_guys_he_grenade_attaking), w);
    }

    public void CallRpc_buum_effect(GameObject? grena)
    {
        var w = Args(); w.WriteGameObject(grena);
        Broadcast(nameof(Rpc_buum_effect), w);
    }

    public void CallRpc_guys_he_fire_fly(GameObject? fire_objkt2, int time_of_buuuurrrnnn, GameObject? dlia_priviazki2)
    {
        var w = Args(); w.WriteGameObject(fire_objkt2); w.WriteInt(time_of_buuuurrrnnn); w.WriteGameObject(dlia_priviazki2);
        Broadcast(nameof(Rpc_guys_he_fire_fly), w);
    }

    public void CallRpc_guys_read_this_message(string? messageeee)
    {
        var w = Args(); w.WriteString(messageeee);
        Broadcast(nameof(Rpc_guys_read_this_message), w);
    }

    public void CallRpc_guys_change_tag_to_this(GameObject? obj_to_change222)
    {
        var w = Args(); w.WriteGameObject(obj_to_change222);
        Broadcast(nameof(Rpc_guys_change_tag_to_this), w);
    }

    public void CallRpc_guys_do_delet(GameObject? that_playrr)
    {
        var w = Args(); w.WriteGameObject(that_playrr);
        Broadcast(nameof(Rpc_guys_do_delet), w);
    }
}
