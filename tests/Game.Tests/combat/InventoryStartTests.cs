using Grimhold.Game.Combat;
using Grimhold.Game.Session;
using Grimhold.Platform.Animations;
using Xunit;
using static Grimhold.Game.Tests.Combat.InventoryMatch;

namespace Grimhold.Game.Tests.Combat;

public class InventoryStartTests
{
    [Fact]
    public void Start_up_loads_the_record_fills_the_hud_and_tells_the_host_the_nickname()
    {
        using var f = InventoryMatch.Start(clients: 1, record: Record(slot1: "shotgoon", slot2: "no_such_gun", slot3: "ak47", drob: 14, pulem: 9, grenades: 2, rockets: 1, benzin: 5, money: 730));
        var c = f.M.Clients[0];
        var inv = Inv(c);
        Assert.Equal((14, 9, 2, 1, 5, 730), (inv.patrdrob, inv.patrpulem, inv.patrgrenade, inv.patrrockets, inv.patrbenzin, inv.money));
        Assert.Equal(new[] { "shotgoon", "", "ak47" }, Enumerable.Range(0, 3).Select(k => SlotName(inv, k)));
        Assert.Equal(new[] { WeaponIcons.Prefix + "shotgoon", EmptyIcon(c), WeaponIcons.Prefix + "ak47" }, Enumerable.Range(0, 3).Select(k => Icon(c, k)));
        Assert.Equal("730", Text(c, "ochki"));
        Assert.Equal("2", Text(c, "grena_kolich"));
        Assert.Same(inv, c.Find("ochki")!.GetComponent<STATISTIKA>()!.inventar_of_player);

        // the shotgun is in hand here and, through the hands notice, on the host
        Assert.Equal(Shotgun, inv.InHand?.fullname);
        Assert.Same(inv.orugnow, inv.mesto_for_orug!.Transform.GetChild(0).GameObject);
        Assert.Equal(1f, Me(c).GetComponent<Animator>()!.GetLayerWeight(1));
        var onHost = Copy(f.Host, Me(c).NetId);
        Assert.Equal(Shotgun, Grimhold.Game.Player.vesk_controlll_network.WeaponInHands(onHost.GameObject)?.fullname);

        // both are "Kim": the host keeps the client as Kim2 and every machine shows the host's name as the server's
        Assert.Equal("Kim2", onHost.GetComponent<inventar>()!.nikname);
        Assert.All(f.M.All, w => Assert.Equal("Server name: Kim", Text(w, "zagolov")));

        // the money text follows every 3 s
        inv.money = 731;
        f.M.Run(3.1f);
        Assert.Equal("731", Text(c, "ochki"));
    }
}
