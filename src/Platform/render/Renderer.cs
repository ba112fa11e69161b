using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Render;

/// <summary>Draws a world once per frame, after its step.</summary>
public interface IRenderer : IDisposable
{
    void Render(World world, int windowWidth, int windowHeight);
}

/// <summary>
/// Renderer for tests and headless hosts: draws nothing but plans every frame as a real renderer would,
/// so the state (which cameras, what each sees, which lights) can be checked.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    public FramePlan LastFrame { get; } = new();
    public long FramesRendered { get; private set; }

    public void Render(World world, int windowWidth, int windowHeight)
    {
        world.Render.PlanFrame(LastFrame, windowWidth, windowHeight);
        FramesRendered++;
    }

    public void Dispose() { }
}
