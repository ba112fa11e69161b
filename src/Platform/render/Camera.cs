using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;

namespace Grimhold.Platform.Render;

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>Part of the window a camera draws into, in 0..1 of the window, origin at the bottom left.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static ViewportRect Full => new(0, 0, 1, 1);
}

/// <summary>
/// A view of the world. Cameras draw in <see cref="Depth"/> order (lowest first); each draws the renderers
/// whose layer is in <see cref="CullingMask"/>. A camera with a target size, or flagged
/// <see cref="LowResFirstPerson"/>, renders into a texture of that size that is then drawn scaled (point
/// filtered) over its viewport; image effects on the same object run on that picture.
/// </summary>
public sealed class Camera : Component
{
    public const int FirstPersonHighWidth = 480, FirstPersonHighHeight = 300;
    public const int FirstPersonLowWidth = 200, FirstPersonLowHeight = 125;

    [NonCloned] internal bool _registered;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500f;
    public bool Orthographic { get; set; }
    /// <summary>Half the visible height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Bit per layer (bit n = layer n); all layers by default.</summary>
    public int CullingMask { get; set; } = ~0;
    public float Depth { get; set; }
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.05f, 0.05f, 0.07f);
    public ViewportRect Rect { get; set; } = ViewportRect.Full;

    /// <summary>Render-texture size; 0 × 0 draws straight into the window.</summary>
    public int TargetWidth { get; set; }
    public int TargetHeight { get; set; }

    /// <summary>The first-person view: renders into a low-resolution texture whose size follows the quality level.</summary>
    public bool LowResFirstPerson { get; set; }

    /// <summary>
    /// Renders into this texture, at its size and aspect, instead of the window; the picture stays there for
    /// UI raw images to show (and keeps the last frame while the camera is off). Image effects do not apply.
    /// </summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The world's fog applies to this camera's picture (off for views from far above, such as a map).</summary>
    public bool Fog { get; set; } = true;

    /// <summary>Surfaces show their own colours without lighting (a map's flat look).</summary>
    public bool Unlit { get; set; }

    /// <summary>Width over height of this camera's picture in the last frame planned (0 before the first).</summary>
    public float PlannedAspect { get; internal set; }

    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>Hides (or shows again) one layer.</summary>
    public void SetLayerVisible(int layer, bool visible)
    {
        if (layer is < 0 or >= 32) return;
        CullingMask = visible ? CullingMask | (1 << layer) : CullingMask & ~(1 << layer);
    }

    /// <summary>The first-person texture size: full while the quality level lights per pixel, small otherwise.</summary>
    public static (int width, int height) FirstPersonTextureSize(QualitySettings quality) =>
        quality.PixelLightCount != 0 ? (FirstPersonHighWidth, FirstPersonHighHeight) : (FirstPersonLowWidth, FirstPersonLowHeight);

    /// <summary>Size of the texture this camera renders into, or null when it draws straight into the window.</summary>
    public (int width, int height)? TargetSize(QualitySettings quality)
    {
        if (TargetTexture is { IsReleased: false } t) return (t.Width, t.Height);
        if (TargetWidth > 0 && TargetHeight > 0) return (TargetWidth, TargetHeight);
        if (LowResFirstPerson) return FirstPersonTextureSize(quality);
        return null;
    }

    // ---------------- matrices (System.Numerics row-vector convention: v * M) ----------------

    /// <summary>World to camera space with +X right, +Y up, +Z forward (scale of the object ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>
    /// View matrix for OpenGL: our camera space with Z reversed, so the camera looks down −Z as OpenGL
    /// expects. The reversal mirrors triangle winding, so the renderer culls front faces instead of back ones;
    /// the picture itself comes out the right way round.
    /// </summary>
    public Matrix4x4 GlViewMatrix => ViewMatrix * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>OpenGL projection (clip z in −w..w) for an output of aspect width/height.</summary>
    public Matrix4x4 GlProjectionMatrix(float aspect)
    {
        aspect = aspect > 1e-6f && float.IsFinite(aspect) ? aspect : 1f;
        float n = MathF.Max(1e-4f, Near), f = MathF.Max(n * 1.001f, Far);
        var m = new Matrix4x4();
        if (Orthographic)
        {
            float s = MathF.Max(1e-4f, OrthographicSize);
            m.M11 = 1f / (s * aspect);
            m.M22 = 1f / s;
            m.M33 = -2f / (f - n);
            m.M43 = -(f + n) / (f - n);
            m.M44 = 1f;
        }
        else
        {
            float fy = 1f / MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * Mathx.Deg2Rad * 0.5f);
            m.M11 = fy / aspect;
            m.M22 = fy;
            m.M33 = (f + n) / (n - f);
            m.M34 = -1f;
            m.M43 = 2f * f * n / (n - f);
        }
        return m;
    }

    /// <summary>
    /// Where a world point lands: x 0 (left) .. 1 (right), y 0 (bottom) .. 1 (top) of the camera's picture,
    /// z = distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), GlViewMatrix * GlProjectionMatrix(aspect));
        float depth = Vector3.Transform(world, ViewMatrix).Z;
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(0.5f, 0.5f, depth);
        return new Vector3((clip.X / clip.W + 1) * 0.5f, (clip.Y / clip.W + 1) * 0.5f, depth);
    }

    /// <summary>World-space ray through a viewport point (0..1, origin bottom left).</summary>
    public (Vector3 origin, Vector3 direction) ViewportPointToRay(Vector2 viewport, float aspect)
    {
        var t = Transform;
        float x = viewport.X * 2 - 1, y = viewport.Y * 2 - 1;
        if (Orthographic)
        {
            float s = OrthographicSize;
            var o = t.Position + t.Right * (x * s * aspect) + t.Up * (y * s);
            return (o, t.Forward);
        }
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * Mathx.Deg2Rad * 0.5f);
        var dir = t.Forward + t.Right * (x * tan * aspect) + t.Up * (y * tan);
        return (t.Position, Vector3.Normalize(dir));
    }

    protected internal override void OnEnable() => World.Render.Add(this);
    protected internal override void OnDisable() => World.Render.Remove(this);
}
