namespace Grimhold.Game;

// Weapon slots, dropping, throwing, the minimap and the scoreboard toggles. The on-screen buttons and the
// desktop keys call these; until the inventory and the weapons are in the game they only remember the
// active slot and change nothing else.
public sealed partial class vesk_controlll_network
{
    public void slot_select1() => SelectSlot(0);
    public void slot_select2() => SelectSlot(1);
    public void slot_select3() => SelectSlot(2);

    private void SelectSlot(int k) => aktiv_slot = k;

    public void drop_my_weapon_locall() { }

    public void attaking_grenade_local() { }

    public void open_map() { }

    public void open_leader_table() { }
}
