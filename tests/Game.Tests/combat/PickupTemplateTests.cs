/*
 * Checks that the game's own grenade, rocket, chest and money templates fit together between the
 * level's spawn list, the player's weapon catalogue and PickUp. The first two tests need only a
 * bare World and compare templates; the last uses an InventoryMatch to tell an object lying about
 * from one thrown or held.
 */
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using System.Numerics;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Game.Tests.Combat;

public class PickupTemplateTests
{
    [Fact]
    public void Grenades_rockets_and_chest_money_are_level_spawnables_and_the_chest_can_open()
    {
        // No match is started, so SessionTemplates.Register is called by hand before the player
        // template is built and its chest money checked.
        var w = new World(seed: 3);
        var spawnables = MazeLevel.Spawnables(w).ToList();
        foreach (var name in new[] { "grenade", "rocket", "money_in_sunduk" })
        {
            var t = Assert.Single(spawnables, s => s.Name == name);
            Assert.True(t.GetComponent<BoxCollider>()!.IsTrigger, name);
        }
        var chest = Assert.Single(spawnables, s => s.Name == MazeTemplates.ChestName);
        Assert.IsAssignableFrom<IChest>(chest.GetComponent<sunduk_chest>());
        Assert.Equal(PickupTemplates.ChestOpenClip, chest.GetComponent<Animation>()!.Clip!.Name);

        SessionTemplates.Register(w);
        Assert.Equal("money_in_sunduk", PlayerTemplate.Build(w).GetComponent<inventar>()!.money_in_sunduk!.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_grenade_and_the_rocket_are_one_template_each_for_the_catalogue_and_the_world_whichever_is_made_first(bool pickupsFirst)
    {
        var w = new World(seed: 3);
        // ToList forces the whole sequence to be built now, which is what makes the pick-ups come
        // first in this case.
        if (pickupsFirst) _ = PickupTemplates.Spawnables(w).ToList();
        var catalogue = PlayerTemplate.Build(w).GetComponent<inventar>()!.weapons_massivee;
        var spawnables = MazeLevel.Spawnables(w).ToList();
        foreach (var (entry, name) in new[] { (6, "grenade"), (8, "rocket") })
        {
            var t = Assert.Single(spawnables, s => s.Name == name);
            // Same instance, not just same name: a second template would let the catalogue and the
            // level drift apart.
            Assert.Same(catalogue[entry], t);
            Assert.True(t.GetComponent<BoxCollider>()!.IsTrigger, name);
            Assert.NotNull(t.GetComponent<NetworkTransform>());
        }
        Assert.Equal("Grenade", catalogue[6]!.GetComponent<weapon_params>()!.fullname);
    }

    [Fact]
    public void A_grenade_lying_about_gives_one_but_a_thrown_one_and_a_weapon_in_someones_hands_give_nothing()
    {
        using var f = InventoryMatch.Start();
        var inv = InventoryMatch.Inv(f.Host);
        inv.patrgrenade = 1;
        inv.patrpist = 30;

        var thrown = f.Put("grenade", new Vector3(12, 0.5f, 12));
        // An enabled NetworkTransform is what marks the grenade as thrown. The one put down below
        // is left as spawned and raises the count from 1 to 2.
        thrown.GetComponent<NetworkTransform>()!.Enabled = true; // what the host's throw does
        inv.PickUp(thrown);
        Assert.Equal(1, inv.patrgrenade);

        var lying = f.Put("grenade", new Vector3(14, 0.5f, 12));
        inv.PickUp(lying);
        Assert.Equal(2, inv.patrgrenade);

        // a copy under the weapon anchor with its pick-up volume still on: held, not lying about
        var held = f.Host.Instantiate(f.Host.Template("pistolet")!, inv.mesto_for_orug!.Transform);
        // The 12 rounds would make 42 if the held pistol were taken for a pick-up; the count must
        // stay at 30.
        held.GetComponent<weapon_params>()!.ostatok_patronow = 12;
        inv.PickUp(held);
        f.M.Run(0.2f);
        Assert.Equal(30, inv.patrpist);
        Assert.True(held.IsAlive);
    }
}
