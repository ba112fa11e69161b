using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Net;

public static class WorldNetwork
{
    extension(World world)
    {
        /// <summary>The multiplayer layer of this world (made on first use).</summary>
        public NetworkSystem Network => world.Subsystem(static w => new NetworkSystem(w));
    }
}
