using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Render;

public static class WorldRender
{
    extension(World world)
    {
        /// <summary>Cameras, renderers, lights, particles, fog and ambient of this world.</summary>
        public RenderSystem Render => world.Subsystem(static w => new RenderSystem(w));
    }
}
