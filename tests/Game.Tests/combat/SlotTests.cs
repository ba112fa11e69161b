/*
 * Runs slot changes, drops, pick-ups and grenade throws in a simulated match and checks them
 * against the counters, the slots, the icons and the objects lying in the worlds. Each test starts
 * its own match, with a saved record where it needs known weapons, calls a method on the player,
 * then steps the match so that messages can travel before it reads another machine. The cases with
 * a client act there and look at the host's copy of that player, found by NetId. The last two
 * tests act on the host's own player, where walking and touching are what counts. An ammunition
 * counter includes the rounds in the weapon's magazine, and the sums below rest on that.
 */
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Player;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Combat.InventoryMatch;

namespace Grimhold.Game.Tests.Combat;

/// <summary>Slots, drops and throws on a client; what it sends is read off the host and the other machines.</summary>
public class SlotTests
{
    /// <summary>
    /// Looks up the host's copy of the client's player by NetId, so a change made on the client
    /// shows here after the match has run. Null means that copy has empty hands.
    /// </summary>
    private static weapon_params? HeldOnHost(InventoryMatch f, World client) =>
        vesk_controlll_network.WeaponInHands(Copy(f.Host, Me(client).NetId).GameObject);

    /// <summary>
    /// Counts root objects, so a weapon that hangs under a player's hand is left out and one lying
    /// in the level is counted.
    /// </summary>
    private static int Dropped(World w, string name) => w.RootObjects.Count(o => o.Name == name + "(Clone)");

    [Fact]
    public void An_empty_slot_keeps_the_hands_and_a_later_drop_only_sends_empty_hands()
    {
        using var f = InventoryMatch.Start(clients: 1, record: Record(slot1: "pistolet", pist: 30));
        var c = f.M.Clients[0];
        var inv = Inv(c);
        Assert.Equal(Pistol, HeldOnHost(f, c)?.fullname);

        // The record fills slot 1 alone, so this selects an empty one. aktiv_slot counts from 0:
        // the second slot is 1.
        Me(c).slot_select2();
        f.M.Run(0.2f);
        Assert.Equal(1, Me(c).aktiv_slot);
        Assert.Equal(Pistol, inv.InHand?.fullname);
        Assert.Equal(Pistol, HeldOnHost(f, c)?.fullname);

        // Taken before the drop and compared after it, so pistols already lying in the level do
        // not disturb the result.
        int pistols = Dropped(f.Host, "pistolet");
        Me(c).drop_my_weapon_locall();
        f.M.Run(0.3f);
        Assert.Equal(pistols, Dropped(f.Host, "pistolet"));
        Assert.Null(HeldOnHost(f, c));                                   // "00", 0 reached the host
        Assert.Equal(0f, Copy(f.Host, Me(c).NetId).GetComponent<Animator>()?.GetLayerWeight(1) ?? 0f);
        // A drop with the empty slot active books nothing: the counter keeps its 30 and the first
        // slot keeps the pistol.
        Assert.Equal(30, inv.patrpist);
        Assert.Equal("pistolet", SlotName(inv, 0));
    }

    [Fact]
    public void Dropping_a_shotgun_with_five_shells_sends_five_and_leaves_fifteen()
    {
        using var f = InventoryMatch.Start(clients: 1, record: Record(slot1: "shotgoon", drob: 20));
        var c = f.M.Clients[0];
        var inv = Inv(c);
        inv.InHand!.ostatok_patronow = 5;

        Me(c).drop_my_weapon_locall();
        f.M.Run(0.3f);
        // 20 shells less the 5 in the dropped magazine leave 15.
        Assert.Equal(15, inv.patrdrob);
        Assert.Null(inv.oruginvent[0]);
        Assert.Equal(EmptyIcon(c), Icon(c, 0));
        Assert.Null(inv.InHand);
        // empty hands show no ammunition
        Assert.Equal(("", ""), (inv.magaz_kolich?.Value ?? "", inv.sudakolich?.Value ?? ""));
        // The comparison above turns a missing label into "" as well, so this proves that the
        // label is really there.
        Assert.NotNull(inv.magaz_kolich);
        foreach (var w in f.M.All)
        {
            // Exactly one copy on each machine, the dropping client included: it must not end up
            // with a local copy beside the spawned one.
            var down = Assert.Single(w.RootObjects, o => o.Name == "shotgoon(Clone)");
            Assert.Equal(5, down.GetComponent<weapon_params>()!.ostatok_patronow);
        }
        Assert.Null(HeldOnHost(f, c));
    }

    [Fact]
    public void The_host_clamps_the_cartridges_a_client_claims_to_drop()
    {
        using var f = InventoryMatch.Start(clients: 1);
        var c = f.M.Clients[0];
        // The commands are called directly, past the local drop, so the claimed numbers reach the
        // host as they are. 5000 comes down to 6, a full shotgun magazine, and −40 comes up to 0.
        Me(c).CallCmd_i_drop_my_weapon("shotgoon", new Vector3(30, 0.5f, 30), 5000);
        Me(c).CallCmd_i_drop_my_weapon("pistolet", new Vector3(34, 0.5f, 30), -40);
        f.M.Run(0.3f);
        Assert.Equal(6, f.Host.RootObjects.Single(o => o.Name == "shotgoon(Clone)").GetComponent<weapon_params>()!.ostatok_patronow);
        Assert.Equal(0, f.Host.RootObjects.Single(o => o.Name == "pistolet(Clone)").GetComponent<weapon_params>()!.ostatok_patronow);
    }

    [Fact]
    public void One_grenade_is_thrown_once()
    {
        using var f = InventoryMatch.Start(clients: 1, record: Record(grenades: 1));
        var c = f.M.Clients[0];
        Assert.Equal("1", Text(c, "grena_kolich"));
        int Thrown() => f.Host.RootObjects.Count(o => o.Name == "grenade_thrown(Clone)");

        Me(c).attaking_grenade_local();
        f.M.Run(0.2f);
        Assert.Equal(1, Thrown());
        Assert.Equal(0, Inv(c).patrgrenade);
        Assert.Equal("0", Text(c, "grena_kolich"));

        // The counter is 0 now, so this press must neither throw nor take the counter to −1.
        Me(c).attaking_grenade_local();
        f.M.Run(0.2f);
        Assert.Equal(1, Thrown());
        Assert.Equal(0, Inv(c).patrgrenade);
    }

    [Fact]
    public void Selecting_an_empty_slot_then_picking_up_and_dropping_keeps_every_counter_consistent()
    {
        using var f = InventoryMatch.Start(clients: 1, record: Record(slot1: "pistolet", pist: 30, pulem: 10));
        var c = f.M.Clients[0];
        var me = Me(c);
        var inv = Inv(c);
        inv.InHand!.ostatok_patronow = 12;

        me.slot_select2();                                              // empty: the pistol stays in hand
        var ak = f.Put("ak47", new Vector3(40, 0.5f, 40), ostatok: 20);
        inv.PickUp(On(c, ak)!);                                          // into slot 2, hands unchanged
        // The pick-up adds the rifle's 20 rounds to the 10 of the record: 30.
        Assert.Equal(30, inv.patrpulem);
        Assert.Equal("ak47", SlotName(inv, 1));

        me.drop_my_weapon_locall();                                     // drops the pistol in hand, not the AK
        f.M.Run(0.3f);
        // The pistol takes its 12 rounds along, 30 − 12 = 18, and the rifle's counter stays at 30.
        Assert.Equal((18, 30), (inv.patrpist, inv.patrpulem));
        // The slot that empties is the one the pistol came from, although the second slot is the
        // active one.
        Assert.Equal(new[] { "", "ak47", "" }, Enumerable.Range(0, 3).Select(k => SlotName(inv, k)));
        // Twelve rounds tell this pistol from others that may lie in the level.
        var down = Assert.Single(f.Host.RootObjects, o => o.Name == "pistolet(Clone)" && o.GetComponent<weapon_params>()!.ostatok_patronow == 12);
        Assert.Equal(EmptyIcon(c), Icon(c, 0));
        Assert.Equal(WeaponIcons.Prefix + "ak47", Icon(c, 1));

        me.slot_select2();                                              // now the AK comes into the hands
        f.M.Run(0.2f);
        Assert.Equal(Ak, inv.InHand?.fullname);
        Assert.Equal(Ak, HeldOnHost(f, c)?.fullname);
        _ = down;
    }

    [Fact]
    public void The_weapon_in_hand_does_not_shove_the_player_that_holds_it()
    {
        using var f = InventoryMatch.Start(record: Record(slot1: "ak47", pulem: 30));
        var me = Me(f.Host);
        Assert.Equal(Ak, Inv(f.Host).InHand?.fullname);
        var start = me.Transform.Position;
        var mover = me.GetComponent<Grimhold.Platform.Physics.CharacterController>()!;
        // Each move is followed by a step, so a push from the weapon's collider would add up over
        // 60 rounds. Undisturbed, 60 × 0.05 makes 3, measured in X and Z so that height does not
        // count.
        for (int i = 0; i < 60; i++)
        {
            mover.Move(me.Transform.Forward * 0.05f);
            f.M.Step();
        }
        var moved = me.Transform.Position - start;
        Assert.Equal(3f, new Vector2(moved.X, moved.Z).Length(), 1);
    }

    [Fact]
    public void A_weapon_dropped_at_the_feet_stays_down_until_the_player_walks_away_and_back()
    {
        using var f = InventoryMatch.Start(record: Record(slot1: "pistolet", pist: 30));
        var me = Me(f.Host);
        var inv = Inv(f.Host);
        me.drop_my_weapon_locall();
        f.M.Run(1f);
        // After a full second at the player's feet the pistol is still a root object and the slot
        // is still empty: lying in touch from the start does not count as a pick-up.
        var down = Assert.Single(f.Host.RootObjects, o => o.Name == "pistolet(Clone)");
        Assert.True(down.IsAlive);
        Assert.Null(inv.oruginvent[0]);

        var mover = me.GetComponent<Grimhold.Platform.Physics.CharacterController>()!;
        void Walk(Vector3 step, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                mover.Move(step);
                f.M.Step();
            }
        }
        Walk(new Vector3(0.05f, 0, 0), 60);      // 3 m away
        f.M.Run(InventoryMatch.DropSpotWait);
        Walk(new Vector3(-0.05f, 0, 0), 60);     // and back onto it
        f.M.Run(0.2f);
        // No pick-up method is called here: walking back onto the weapon fills the slot.
        Assert.Equal("pistolet", SlotName(inv, 0));
    }
}
