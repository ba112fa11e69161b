/*
 * Checks over three machines that a real physical contact, with no direct PickUp call, takes an
 * ammunition box once and removes it everywhere, and that a slot change on one client shows in the
 * hands of its copies on the others.
 */
using System.Numerics;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Xunit;
using static Grimhold.Game.Tests.Combat.InventoryMatch;

namespace Grimhold.Game.Tests.Combat;

public class InventoryMatchTests
{
    [Fact]
    public void A_client_walking_into_a_box_takes_it_once_and_it_vanishes_everywhere_and_slot_changes_show_elsewhere()
    {
        using var f = InventoryMatch.Start(clients: 2, record: Record(slot1: "pistolet", slot2: "ak47", pist: 40, pulem: 10));
        var c1 = f.M.Clients[0];
        var me = Me(c1);
        var inv = Inv(c1);
        var box = f.Put("patrpulem", me.Transform.Position + new Vector3(0, 0.9f, 0));
        uint boxId = NetIdOf(box);

        // One box turns 10 rounds into 20; the extra 1.5 s would expose a second helping.
        Assert.True(f.M.RunUntil(() => inv.patrpulem == 20, 2f), "the contact did not take the box");
        f.M.Run(1.5f);
        Assert.Equal(20, inv.patrpulem);
        Assert.All(f.M.All, w => Assert.Null(w.Network.FindObject(boxId)));

        me.slot_select2();
        f.M.Run(0.3f);
        foreach (var w in f.M.All.Where(w => w != c1))
            Assert.Equal(Ak, vesk_controlll_network.WeaponInHands(Copy(w, me.NetId).GameObject)?.fullname);
    }
}
