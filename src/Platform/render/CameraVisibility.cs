using System.Numerics;
using System.Runtime.CompilerServices;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Render;

/// <summary>
/// Whether any enabled camera of the world can see a sphere: inside its view (the frustum it draws with, far plane
/// included) on a layer its culling mask shows, and nearer than where a linear fog ends when the camera's picture
/// is cleared to the fog's colour (past that, whatever is drawn comes out in the fog's colour, the same as empty
/// space), and not behind the level's walls (<see cref="Blocker"/>). For work that only matters on screen, such as
/// posing limbs nobody looks at. The cameras' frustums are built once per step, on first use, and again after <see cref="Invalidate"/>
/// (when cameras may have moved since); nothing is allocated once the table holds the world's cameras.
/// </summary>
public sealed class CameraVisibility
{
    /// <summary>Shape assumed for a camera that draws into the window before the first frame is planned (the game's 1280 × 720).</summary>
    public const float DefaultAspect = 16f / 9f;

    [InlineArray(6)]
    private struct Planes
    {
        private Vector4 _plane;
    }

    private struct View
    {
        public Planes Planes;
        public int Mask;
        public Vector3 Eye;
        // beyond this distance from the eye everything is drawn in the fog's colour over a background of it
        public float FogReach;
    }

    private readonly World _world;
    private View[] _views = new View[2];
    private int _count;
    private long _builtFrame = -1;
    private int _builtStamp;
    private int _stamp;

    internal CameraVisibility(World world) { _world = world; }

    /// <summary>Enabled cameras on active objects that show at least one layer (0: a headless world, which sees everything).</summary>
    public int CameraCount { get { Refresh(); return _count; } }

    /// <summary>
    /// The level's walls, when it has some that hide what stands behind them (a maze): <see cref="Sees"/> and
    /// <see cref="InAnyView"/> then also ask it (no shot goes through such a wall either).
    /// </summary>
    public ISightBlocker? Blocker { get; set; }

    /// <summary>Builds the frustums again on the next question (cameras moved, turned or changed since).</summary>
    public void Invalidate() => _stamp++;

    /// <summary>
    /// True when some camera sees a sphere at <paramref name="center"/> of <paramref name="radius"/> on one of the
    /// layers in <paramref name="layerMask"/> (bit n = layer n), or when the world has no such camera at all.
    /// </summary>
    public bool Sees(Vector3 center, float radius, int layerMask)
    {
        Refresh();
        if (_count == 0) return true;
        for (int v = 0; v < _count; v++)
        {
            ref var view = ref _views[v];
            if ((view.Mask & layerMask) == 0) continue;
            if (view.FogReach < float.MaxValue && Vector3.Distance(center, view.Eye) - radius > view.FogReach) continue;
            if (InsideAndClear(ref view, center, radius)) return true;
        }
        return false;
    }

    /// <summary>
    /// True when a sphere at <paramref name="center"/> of <paramref name="radius"/> is inside some enabled camera's
    /// view whatever its layers and the fog (something there may still be aimed at) and not behind the level's
    /// walls, or within <paramref name="near"/> of a camera; also when the world has no camera at all.
    /// </summary>
    public bool InAnyView(Vector3 center, float radius, float near)
    {
        Refresh();
        if (_count == 0) return true;
        for (int v = 0; v < _count; v++)
        {
            ref var view = ref _views[v];
            if (Vector3.Distance(center, view.Eye) - radius < near) return true;
            if (InsideAndClear(ref view, center, radius)) return true;
        }
        return false;
    }

    /// <summary>Inside the view's frustum and not hidden from its eye by the level's walls.</summary>
    private bool InsideAndClear(ref View view, Vector3 center, float radius) =>
        Inside(ref view.Planes, center, radius) && (Blocker == null || !Blocker.Hides(view.Eye, center, radius));

    private static bool Inside(ref Planes planes, Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    private void Refresh()
    {
        long frame = _world.Time.FrameCount;
        if (frame == _builtFrame && _stamp == _builtStamp) return;
        _builtFrame = frame;
        _builtStamp = _stamp;
        _count = 0;
        var render = _world.Render;
        var cameras = render.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsActiveAndEnabled || cam.CullingMask == 0) continue;
            if (_count == _views.Length) Array.Resize(ref _views, _count * 2);
            ref var view = ref _views[_count++];
            view.Mask = cam.CullingMask;
            view.Eye = cam.Transform.Position;
            view.FogReach = FogReach(cam, render.Settings);
            Build(ref view.Planes, cam.GlViewMatrix * cam.GlProjectionMatrix(AspectOf(cam)));
        }
    }

    /// <summary>
    /// Where the fog hides everything from this camera: a linear fog (as drawn: fully fogged from its end, or from
    /// its start when it ends no later) over a picture cleared to the fog's own colour; no limit otherwise.
    /// </summary>
    private static float FogReach(Camera cam, RenderSettings fog)
    {
        if (!cam.Fog || !fog.Fog || fog.FogMode != FogMode.Linear || cam.ClearFlags != CameraClear.SolidColor) return float.MaxValue;
        Color bg = cam.BackgroundColor, fc = fog.FogColor;
        if (bg.R != fc.R || bg.G != fc.G || bg.B != fc.B) return float.MaxValue;
        float reach = fog.FogEnd > fog.FogStart ? fog.FogEnd : fog.FogStart;
        return float.IsFinite(reach) && reach >= 0 ? reach : float.MaxValue;
    }

    /// <summary>The shape the camera's picture has: its own texture's, else the one its last planned frame had.</summary>
    private static float AspectOf(Camera cam)
    {
        if (cam.TargetTexture is { IsReleased: false } t && t.Height > 0) return t.Width / (float)t.Height;
        return cam.PlannedAspect > 0 ? cam.PlannedAspect : DefaultAspect;
    }

    // the same planes the frame planner culls renderers with (OpenGL clip space, row vectors)
    private static void Build(ref Planes planes, Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            if (len > 1e-12f) planes[i] = p / len;
        }
    }
}

public static class WorldCameraVisibility
{
    extension(World world)
    {
        /// <summary>What this world's enabled cameras can see (see <see cref="CameraVisibility"/>).</summary>
        public CameraVisibility CameraVisibility => world.Subsystem(static w => new CameraVisibility(w));
    }
}
