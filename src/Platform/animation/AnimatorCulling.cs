using System.Numerics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Animations;

/// <summary>What an animator does while no camera can see what it animates.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Poses the objects every step, seen or not.</summary>
    AlwaysAnimate,

    /// <summary>
    /// Runs the state machine (time, parameters, transitions, exit times) but samples no clip and writes no object
    /// while no enabled camera sees the animated object; the step it comes into view it is posed at once. A world
    /// without any enabled camera animates everything.
    /// </summary>
    CullUpdateTransforms,
}

public sealed partial class Animator
{
    // The sphere a camera must see, in the animated object's own space, sized from its renderers (or the set
    // radius) and the layers those renderers are on; measured again after the hierarchy changed, at most every
    // BoundsRefreshFrames steps.
    private const int BoundsRefreshFrames = 120;
    // limbs swing out of the pose the bounds were measured in: the sphere is grown by a quarter and a margin
    private const float BoundsGrowth = 1.25f, BoundsMargin = 0.25f;

    [NonCloned] private bool _culled;
    [NonCloned] private bool _boundsMeasured;
    [NonCloned] private Vector3 _boundsCenter;
    [NonCloned] private float _boundsRadius;
    [NonCloned] private int _boundsLayers;
    [NonCloned] private long _boundsHierarchy;
    [NonCloned] private long _boundsFrame;
    [NonCloned] private CameraVisibility? _visibility;
    [NonCloned] private AnimatorCullingSystem? _cullingSystem;

    private CameraVisibility Visibility => _visibility ??= World.CameraVisibility;
    private AnimatorCullingSystem CullingSystem => _cullingSystem ??= World.AnimatorCulling;

    /// <summary>Whether some enabled camera sees the animated object (always, in a world without one).</summary>
    private bool InView()
    {
        var visibility = Visibility;
        if (visibility.CameraCount == 0) return true;
        var (center, radius) = BoundsSphere();
        return visibility.Sees(center, radius, _boundsLayers);
    }

    /// <summary>The sphere round the animated object's renderers where it stands now (measured again after the hierarchy changed).</summary>
    private (Vector3 center, float radius) BoundsSphere()
    {
        var world = World;
        if (!_boundsMeasured || (_boundsHierarchy != world.HierarchyVersion && world.Time.FrameCount >= _boundsFrame + BoundsRefreshFrames))
            MeasureBounds();
        var t = Transform;
        var center = Vector3.Transform(_boundsCenter, t.LocalToWorldMatrix);
        var scale = Vector3.Abs(t.LossyScale);
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        float radius = _cullingRadius > 0 ? _cullingRadius : _boundsRadius;
        return (center, radius * s);
    }

    /// <summary>
    /// Whether nobody on this machine could notice the animated object now, nor once it has moved by
    /// <paramref name="shift"/>: at both places it is outside every enabled camera's view or behind the level's walls,
    /// whatever the fog and the cameras' layers hide (a shot may still be aimed there), and farther than
    /// <paramref name="near"/> from every camera. False in a world without a camera.
    /// </summary>
    public bool OutOfEveryView(float near, Vector3 shift = default)
    {
        var visibility = Visibility;
        if (visibility.CameraCount == 0) return false;
        var (center, radius) = BoundsSphere();
        return !visibility.InAnyView(center, radius, near) && (shift == Vector3.Zero || !visibility.InAnyView(center + shift, radius, near));
    }

    private void MeasureBounds()
    {
        var world = World;
        _boundsMeasured = true;
        _boundsHierarchy = world.HierarchyVersion;
        _boundsFrame = world.Time.FrameCount;
        var t = Transform;
        var renderers = CullingSystem.Renderers;
        var spheres = CullingSystem.Spheres;
        GameObject.GetComponentsInChildren(renderers);
        Matrix4x4.Invert(t.LocalToWorldMatrix, out var toLocal);
        var scale = Vector3.Abs(t.LossyScale);
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        float toLocalScale = s > 1e-6f ? 1f / s : 1f;

        // the box round the renderers' spheres, then the sphere round them from its centre
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int layers = 0;
        foreach (var r in renderers)
        {
            if (r.Mesh == null) continue;
            var (c, radius) = r.Mesh.Bounds.SphereUnder(r.Transform.LocalToWorldMatrix);
            var lc = Vector3.Transform(c, toLocal);
            float lr = radius * toLocalScale;
            spheres.Add(new Vector4(lc, lr));
            min = Vector3.Min(min, lc - new Vector3(lr));
            max = Vector3.Max(max, lc + new Vector3(lr));
            layers |= LayerBit(r.GameObject.Layer);
        }
        renderers.Clear();
        if (spheres.Count == 0)
        {
            _boundsCenter = Vector3.Zero;
            _boundsRadius = BoundsMargin;
            _boundsLayers = LayerBit(GameObject.Layer);
            return;
        }
        var centre = (min + max) * 0.5f;
        float reach = 0;
        foreach (var sp in spheres) reach = MathF.Max(reach, Vector3.Distance(new Vector3(sp.X, sp.Y, sp.Z), centre) + sp.W);
        spheres.Clear();
        _boundsCenter = centre;
        _boundsRadius = reach * BoundsGrowth + BoundsMargin;
        _boundsLayers = layers;
    }

    private static int LayerBit(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;
}

/// <summary>
/// The world's culled animators of this step: after everything has moved in the update phases (cameras, the
/// players, the agents), each one a camera now sees is posed before the physics and the frame.
/// </summary>
internal sealed class AnimatorCullingSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<Animator> _recheck = new();

    internal AnimatorCullingSystem(World world) { _world = world; }

    /// <summary>Scratch for measuring an animator's renderers (one world steps on one thread).</summary>
    internal List<MeshRenderer> Renderers { get; } = new();
    internal List<Vector4> Spheres { get; } = new();

    // after the engine's systems and those that do not say, so every move of the phase is in
    int IWorldSystem.StepOrder => SystemOrder.Default + 1000;

    internal void Recheck(Animator animator) => _recheck.Add(animator);

    public void OnStep(StepPhase phase)
    {
        if (phase != StepPhase.AfterUpdate || _recheck.Count == 0) return;
        _world.CameraVisibility.Invalidate();
        try
        {
            for (int i = 0; i < _recheck.Count; i++)
            {
                var a = _recheck[i];
                try { a.PoseIfSeen(); }
                catch (Exception ex) when (!_world.ThrowComponentExceptions)
                {
                    _world.Log.Error($"Animator on {a.GameObject.Name}: {ex}");
                }
            }
        }
        finally { _recheck.Clear(); }
    }
}

internal static class WorldAnimatorCulling
{
    extension(World world)
    {
        internal AnimatorCullingSystem AnimatorCulling => world.Subsystem(static w => new AnimatorCullingSystem(w));
    }
}
