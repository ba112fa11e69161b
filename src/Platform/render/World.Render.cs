namespace Grimhold.Platform;

public sealed partial class World
{
    private RenderSystem? _render;

    /// <summary>Cameras, renderers, lights, particles, fog and ambient of this world.</summary>
    public RenderSystem Render => _render ??= new RenderSystem(this);
}
