using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Navigation;

public static class WorldNavigation
{
    extension(World world)
    {
        /// <summary>This world's navigation: the walkable grid baked from the level, path queries, agents and obstacles.</summary>
        public NavigationSystem Navigation => world.Subsystem(static w => new NavigationSystem(w));
    }
}
