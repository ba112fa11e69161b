using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Render;

/// <summary>
/// Draws a mesh with a material at its object's transform. Shown while enabled on an active object;
/// <see cref="Visible"/> is the same switch. A static renderer (<see cref="IsStatic"/>) is merged with the
/// other static renderers of its material into batched meshes: it must not move afterwards (or call
/// <see cref="RenderSystem.InvalidateStaticBatches"/> after moving it).
/// </summary>
public sealed class MeshRenderer : Component
{
    private Mesh? _mesh;
    private Material? _material;
    private Color _tint = Color.White;
    private bool _isStatic;
    [NonCloned] internal bool _registered;

    public Mesh? Mesh { get => _mesh; set { _mesh = value; Changed(); } }
    public Material? Material { get => _material; set { _material = value; Changed(); } }

    /// <summary>Per-renderer colour multiplied with the material colour (creature variations, damage flashes).</summary>
    public Color Tint { get => _tint; set { if (_tint == value) return; _tint = value; Changed(); } }

    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            _isStatic = value;
            if (_registered) World.Render.InvalidateStaticBatches();
        }
    }

    public bool Visible { get => Enabled; set => Enabled = value; }

    /// <summary>Material colour times tint.</summary>
    public Color EffectiveColor => (_material?.Color ?? Color.White) * _tint;

    private void Changed()
    {
        if (_registered && _isStatic) World.Render.InvalidateStaticBatches();
    }

    protected internal override void OnEnable() => World.Render.Add(this);
    protected internal override void OnDisable() => World.Render.Remove(this);
}
