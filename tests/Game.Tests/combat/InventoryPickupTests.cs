/*
 * Checks what inventar.PickUp does with ammunition, kits, weapons, chests and money: what is
 * gained, what stays lying and what goes down in exchange. Each test starts an InventoryMatch with
 * a chosen record, places objects through Put and calls PickUp directly, often twice in a row to
 * show that a repeated contact pays only once. Results are read from the counters, the slots and
 * the hands at once, while removal is checked only after the match has run on.
 */
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Game.Monsters;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Combat.InventoryMatch;

namespace Grimhold.Game.Tests.Combat;

public class InventoryPickupTests
{
    /// <summary>
    /// Two units along x and z from the host player's start at (10, 0, 10); the tests hand the
    /// object to PickUp themselves and do not wait for a contact.
    /// </summary>
    private static readonly Vector3 Near = new(12, 0.5f, 12);

    /// <summary>
    /// Runs the match 1.5 s first, so calling it moves time on. A pick-up counts as taken when it
    /// is destroyed or when one of its colliders is switched off; IsAlive is tested first so that a
    /// destroyed object is not asked for components.
    /// </summary>
    private static bool StillThere(InventoryMatch f, GameObject hostCopy)
    {
        f.M.Run(1.5f);
        return hostCopy.IsAlive && hostCopy.GetComponents<Collider>().All(c => c.Enabled);
    }

    /// <summary>start counter, touched template, counter after, whether the pick-up was taken.</summary>
    public static TheoryData<string, int, string, int, bool> Limits() => new()
    {
        { "pistol box under the cap", 95, "patrpist", 100, true },
        { "pistol box at the cap", 100, "patrpist", 100, false },
        { "shells", 99, "patrdrob", 100, true },
        { "rifle box", 10, "patrpulem", 20, true },
        { "grenade with 3", 3, "grenade", 3, false },
        { "grenade with 2", 2, "grenade", 3, true },
        { "rocket with 2", 2, "rocket", 3, true },
        { "rocket with 3", 3, "rocket", 3, false },
        { "kit at health 80", 80, "apteka", 100, true },
        { "kit at health 100", 100, "apteka", 100, false },
    };

    /// <summary>
    /// Ammunition is cut off at the cap and the box is still used up: 95 pistol rounds become 100.
    /// A counter already at its limit (100 rounds, 3 grenades or rockets, 100 health) leaves the
    /// pick-up lying.
    /// </summary>
    [Theory]
    [MemberData(nameof(Limits))]
    public void Boxes_grenades_rockets_and_kits_respect_their_limits(string what, int start, string template, int after, bool taken)
    {
        using var f = InventoryMatch.Start();
        var inv = Inv(f.Host);
        var health = inv.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<povredit>()!; // the player's own health
        // The ref local is the inventory's or health component's own field, so assigning start
        // changes the player before the pick-up is touched.
        ref int counter = ref Counter(inv, health, template);
        counter = start;
        var pickup = f.Put(template, Near);

        inv.PickUp(pickup);
        inv.PickUp(pickup);   // a second contact before it is gone gives nothing more
        Assert.Equal(after, Counter(inv, health, template));
        Assert.Equal(!taken, StillThere(f, pickup));
        // The HUD number is compared only after a grenade was really taken, when it must match the
        // new counter.
        if (template == "grenade" && taken) Assert.Equal(after.ToString(), Text(f.Host, "grena_kolich"));
        _ = what;
    }

    /// <summary>
    /// Returns a reference to the field a template feeds, so one test body can both set and read
    /// it. Any name not listed falls to health, which is how "apteka" gets there.
    /// </summary>
    private static ref int Counter(inventar inv, povredit health, string template)
    {
        switch (template)
        {
            case "patrpist": return ref inv.patrpist;
            case "patrdrob": return ref inv.patrdrob;
            case "patrpulem": return ref inv.patrpulem;
            case "grenade": return ref inv.patrgrenade;
            case "rocket": return ref inv.patrrockets;
            default: return ref health.zdorvrag;
        }
    }

    [Fact]
    public void A_kit_without_any_health_component_stays_and_unknown_names_change_nothing()
    {
        // Neither object is used up. The kit is touched with the player's health as it was after
        // start-up, and the stray box is a plain object that shares only its name with the
        // ammunition template.
        using var f = InventoryMatch.Start();
        var inv = Inv(f.Host);
        var kit = f.Put("apteka", Near);
        inv.PickUp(kit);
        Assert.True(StillThere(f, kit));

        var stray = f.Host.CreateObject("patrpist");          // not a copy: no "(Clone)"
        int before = inv.patrpist;
        inv.PickUp(stray);
        Assert.Equal(before, inv.patrpist);
        Assert.True(stray.IsAlive);
    }

    [Fact]
    public void A_weapon_already_carried_gives_its_rounds_once_and_is_taken()
    {
        // 30 rounds plus the 7 in the pistol make 37, and the second call adds nothing. The pistol
        // does not fill a second slot either.
        using var f = InventoryMatch.Start(record: Record(slot1: "pistolet", pist: 30));
        var inv = Inv(f.Host);
        var pistol = f.Put("pistolet", Near, ostatok: 7);

        inv.PickUp(pistol);
        inv.PickUp(pistol);
        Assert.Equal(37, inv.patrpist);
        Assert.Equal(new[] { "pistolet", "", "" }, Enumerable.Range(0, 3).Select(k => SlotName(inv, k)));
        // This call also runs the match 1.5 s, so the next line looks at the pistol after its
        // removal has had time to happen.
        Assert.False(StillThere(f, pistol));
        Assert.False(pistol.IsAlive);
    }

    [Fact]
    public void With_a_gap_before_a_matching_slot_the_weapon_goes_into_the_gap()
    {
        // Slot 2 is empty and slot 3 already holds an AK. Slots are tried in order, so the gap
        // wins over the match further on and the player ends up with two AKs; the 5 rounds still
        // count, 20 + 5 = 25.
        using var f = InventoryMatch.Start(record: Record(slot1: "pistolet", slot3: "ak47", pulem: 20));
        var inv = Inv(f.Host);
        var ak = f.Put("ak47", Near, ostatok: 5);

        inv.PickUp(ak);
        Assert.Equal(new[] { "pistolet", "ak47", "ak47" }, Enumerable.Range(0, 3).Select(k => SlotName(inv, k)));
        Assert.Equal(25, inv.patrpulem);
        Assert.Equal(Pistol, inv.InHand!.fullname);          // the hands keep what they held
        Assert.Equal(WeaponIcons.Prefix + "ak47", Icon(f.Host, 1));
    }

    [Fact]
    public void With_every_slot_full_the_weapon_in_hand_goes_down_where_the_new_one_lay_with_its_rounds()
    {
        using var f = InventoryMatch.Start(record: Record(slot1: "pistolet", slot2: "ak47", slot3: "axe", pulem: 40, drob: 0));
        var me = Me(f.Host);
        var inv = Inv(f.Host);
        // Slot 2 has to be selected first, because the weapon in hand is the one exchanged. The
        // shotgun must then appear in slot 2 and in the hands.
        me.slot_select2();
        f.M.Run(0.1f);
        inv.InHand!.ostatok_patronow = 25;
        var shotgun = f.Put("shotgoon", new Vector3(30, 0.5f, 30), ostatok: 4);
        // A held weapon hangs under the player's anchor and is not a root object, so this counts
        // only AKs lying in the world; exactly one more is expected afterwards.
        int aksBefore = f.Host.RootObjects.Count(o => o.Name == "ak47(Clone)");

        inv.PickUp(shotgun);
        f.M.Run(0.2f);
        Assert.Equal(new[] { "pistolet", "shotgoon", "axe" }, Enumerable.Range(0, 3).Select(k => SlotName(inv, k)));
        Assert.Equal(Shotgun, inv.InHand!.fullname);
        Assert.Equal(15, inv.patrpulem);                      // 40 less the 25 the AK took along
        Assert.Equal(4, inv.patrdrob);
        // The AK has to lie on the shotgun's old spot, to within a thousandth of a unit.
        var dropped = Assert.Single(f.Host.RootObjects, o => o.Name == "ak47(Clone)" && Vector3.Distance(o.Transform.Position, new Vector3(30, 0.5f, 30)) < 1e-3f);
        Assert.Equal(25, dropped.GetComponent<weapon_params>()!.ostatok_patronow);
        Assert.Equal(aksBefore + 1, f.Host.RootObjects.Count(o => o.Name == "ak47(Clone)"));
        Assert.Equal(WeaponIcons.Prefix + "shotgoon", Icon(f.Host, 1));
    }

    [Fact]
    public void A_full_swap_with_empty_hands_puts_the_active_weapon_down_with_no_rounds()
    {
        // The steps fill all three slots while the hands stay empty: the pistol goes down, the axe
        // takes slot 1 and a new pistol takes slot 3. Slot 1 is still the active one, so the axe
        // is what the shotgun replaces.
        using var f = InventoryMatch.Start(record: Record(slot1: "pistolet", slot2: "ak47", slot3: "", pist: 30, pulem: 40));
        var me = Me(f.Host);
        var inv = Inv(f.Host);
        me.drop_my_weapon_locall();                          // pistol down: hands empty, slot 1 free
        f.M.Run(0.1f);
        inv.PickUp(f.Put("axe", Near));                      // the axe fills slot 1, the hands stay empty
        inv.PickUp(f.Put("pistolet", new Vector3(14, 0.5f, 12)));   // slot 3
        Assert.Null(inv.InHand);
        // Read only now, after the earlier drop and pick-ups, so that the comparison covers the
        // exchange alone.
        int pist = inv.patrpist, pulem = inv.patrpulem;

        inv.PickUp(f.Put("shotgoon", new Vector3(40, 0.5f, 40), ostatok: 3));
        f.M.Run(0.2f);
        var down = Assert.Single(f.Host.RootObjects, o => o.Name == "axe(Clone)" && Vector3.Distance(o.Transform.Position, new Vector3(40, 0.5f, 40)) < 1e-3f);
        // With nothing in hand there are no loaded rounds to send along, so the axe lies there
        // with 0 and neither counter shrinks.
        Assert.Equal(0, down.GetComponent<weapon_params>()!.ostatok_patronow);
        Assert.Equal((pist, pulem), (inv.patrpist, inv.patrpulem));
        Assert.Equal(Shotgun, inv.InHand!.fullname);
        Assert.Equal(new[] { "shotgoon", "ak47", "pistolet" }, Enumerable.Range(0, 3).Select(k => SlotName(inv, k)));
    }

    [Fact]
    public void A_weapon_that_is_not_in_the_catalogue_stays_where_it_lies()
    {
        // Only fullname is changed; the object is still a copy of the pistol template. That is
        // enough for the catalogue lookup to fail, so the 9 rounds are not added and the weapon
        // stays.
        using var f = InventoryMatch.Start(record: Record(slot1: "pistolet", pist: 30));
        var inv = Inv(f.Host);
        var odd = f.Put("pistolet", Near, ostatok: 9);
        odd.GetComponent<weapon_params>()!.fullname = "Flintlock";
        inv.PickUp(odd);
        Assert.Equal(30, inv.patrpist);
        Assert.True(StillThere(f, odd));
    }

    [Fact]
    public void Money_in_a_chest_waits_for_the_lid_and_a_chest_pays_and_opens_once()
    {
        // The client touches its own copy of the chest, and the opening has to show on both
        // machines, so the request goes through the host.
        using var f = InventoryMatch.Start(clients: 1);
        var client = f.M.Clients[0];
        var inv = Inv(client);
        var chest = f.Put("sunduk", new Vector3(30, 1.44f, 30));
        var mine = On(client, chest)!;

        // the chest is asked about once, however often it is touched
        for (int i = 0; i < 3; i++) inv.PickUp(mine);
        f.M.Run(0.2f);
        Assert.All(f.M.All, w => Assert.True(On(w, chest)!.GetComponent<sunduk_chest>()!.otkrit, w.WorldName));
        Assert.False(mine.GetComponent<BoxCollider>()!.IsTrigger);

        // a client asking again is refused: no second money, no second opening
        int warnings = f.Host.Log.Lines.Count(l => l.Text.Contains("refused: chest"));
        // Calling the commands directly bypasses the checks in PickUp, leaving the host to turn
        // them down. Each refusal writes one log line, hence two more.
        Me(client).CallCmd_i_find_money(mine);
        Me(client).CallCmd_i_open_sunduk(mine, null);
        f.M.Run(0.2f);
        Assert.Equal(warnings + 2, f.Host.Log.Lines.Count(l => l.Text.Contains("refused: chest")));
        Assert.True(chest.Transform.Children.Count(c => c.Name == "money_in_sunduk(Clone)") <= 1);

        // money put in by the host: not while the lid moves, then +100 once
        var other = f.Put("sunduk", new Vector3(34, 1.44f, 30));
        // The second chest gets its money without being opened through PickUp. Two steps are
        // enough for the money to show on the client, and the lid time has not yet passed.
        Me(client).CallCmd_i_find_money(On(client, other));
        f.M.Step();
        f.M.Step();
        var money = On(client, other)!.Transform.Children.Single(c => c.Name == "money_in_sunduk(Clone)").GameObject;
        int before = inv.money;
        // Kept now because the object is gone by the time the last check looks for it on both
        // machines.
        uint moneyId = NetIdOf(money);
        inv.PickUp(money);
        Assert.Equal(before, inv.money);
        f.M.Run(PickupTemplates.LidOpenTime + 0.2f);
        // the host lets a player take only what lies within reach of it
        Me(client).Transform.Position = new Vector3(33, 1, 30);
        // The host judges reach by its own copy of the player, so that copy is moved as well; both
        // now stand one unit along x from the chest at (34, 1.44, 30).
        On(f.Host, Me(client).GameObject)!.Transform.Position = new Vector3(33, 1, 30);
        inv.PickUp(money);
        inv.PickUp(money);
        Assert.Equal(before + 100, inv.money);
        f.M.Run(1.5f);
        Assert.All(f.M.All, w => Assert.Null(w.Network.FindObject(moneyId)));
    }
}
