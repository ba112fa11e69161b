using Grimhold.Game.Combat;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Player;

/// <summary>
/// The on-screen controls' hub on "MobileSingleStickControl": every pad, area and button of the in-game
/// screen calls one of these, and each is handed on to the controller of the local real player.
/// Before the local player first becomes real there is nobody to hand on to and nothing happens.
/// </summary>
public sealed class mobile_contr_find_player : Component
{
    /// <summary>The local real player; set by the controller's start-up each time this machine's player becomes real.</summary>
    public GameObject? real_lokal_player;

    private vesk_controlll_network? Player =>
        real_lokal_player != null && real_lokal_player.IsAlive ? real_lokal_player.GetComponent<vesk_controlll_network>() : null;

    public void down_turn_oblast() => Player?.downturn_oblast();
    public void up_turn_oblast() => Player?.upturn_oblast();
    public void down_look_oblast() => Player?.downlook_oblast();
    public void up_look_oblast() => Player?.uplook_oblast();
    public void down_shoot_oblast() => Player?.downshoot_oblast();
    public void up_shoot_oblast() => Player?.upshoot_oblast();
    public void slot1_open() => Player?.slot_select1();
    public void slot2_open() => Player?.slot_select2();
    public void slot3_open() => Player?.slot_select3();
    public void drop_weap() => Player?.drop_my_weapon_locall();
    public void grenade_attak_push() => Player?.attaking_grenade_local();
    public void mini_map_open() => Player?.open_map();
    public void show_leader_table() => Player?.open_leader_table();

    /// <summary>Chat: the nickname, " - " and the typed text go to the host through the local player; the field is emptied.</summary>
    public void chat_input_field()
    {
        var player = Player;
        if (player == null) return;
        var field = World.Find("chat")?.GetComponent<InputField>();
        if (field == null) return;
        string nik = player.GetComponent<inventar>()?.nikname ?? "";
        player.SendChatLine(nik + " - " + field.Text);
        field.Text = "";
    }
}
