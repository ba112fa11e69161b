using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Game.Tests.Combat;

public class PickupTemplateTests
{
    [Fact]
    public void Grenades_rockets_and_chest_money_are_level_spawnables_and_the_chest_can_open()
    {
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
}
