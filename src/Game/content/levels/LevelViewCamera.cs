using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>
/// The level's view camera: it shows the level while no player camera exists (the first moments after loading)
/// and switches itself off as soon as one does.
/// </summary>
public sealed class LevelViewCamera : Component
{
    [NonCloned] private Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (_camera == null) return;
        bool other = false;
        var cameras = World.Render.Cameras;
        for (int i = 0; i < cameras.Count; i++) // an index loop: foreach over the list interface would allocate each step
            if (cameras[i] is var c && c != _camera && c.IsActiveAndEnabled && c.CullingMask != 0) { other = true; break; }
        _camera.Enabled = !other;
    }
}
