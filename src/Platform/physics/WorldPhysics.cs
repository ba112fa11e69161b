using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Physics;

public static class WorldPhysics
{
    extension(World world)
    {
        /// <summary>This world's physics: bodies, colliders, queries, triggers and contacts (created on first use).</summary>
        public PhysicsSystem Physics => world.Subsystem(static w => new PhysicsSystem(w));
    }
}
