using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>What a level hands to the network: the templates every machine builds the spawned objects from.</summary>
public static class SessionTemplates
{
    /// <summary>
    /// Registers the level's spawnables with the network layer, so clients can build what the host spawns, and
    /// hands them with the player template to the session manager when there is one.
    /// </summary>
    public static void Register(World world)
    {
        var spawnables = MazeLevel.Spawnables(world).ToList();
        foreach (var t in spawnables) world.Network.RegisterSpawnable(t);
        PickupTemplates.GiveChestMoney(world, PlayerTemplate.Build(world));
        NetworkManager_Custom.Find(world)?.UseTemplates(PlayerTemplate.Build(world), spawnables);
    }
}
