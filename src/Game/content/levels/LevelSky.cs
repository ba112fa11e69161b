using Grimhold.Platform.Core;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>Every camera that clears to a colour clears to the level's sky (the fog's colour, so the horizon melts into it).</summary>
public sealed class LevelSky : Component
{
    public Color Sky;

    protected override void LateUpdate()
    {
        var cameras = World.Render.Cameras;
        for (int i = 0; i < cameras.Count; i++) // an index loop: foreach over the list interface would allocate each step
            if (cameras[i] is var c && c.ClearFlags == CameraClear.SolidColor && c.CullingMask != 0) c.BackgroundColor = Sky;
    }
}
