namespace Grimhold.Platform.Render;

/// <summary>
/// A picture a camera renders into instead of the window (<see cref="Camera.TargetTexture"/>), which UI
/// <see cref="UI.RawImage"/>s then show. The texture keeps its last picture when the camera stops rendering.
/// The GPU side belongs to the renderer; this object only names the texture and tells whether it holds a
/// picture yet. Release it when nothing will show it again (the renderer then frees its GPU copy).
/// </summary>
public sealed class RenderTexture
{
    public const int MaxSize = 4096;

    public RenderTexture(int width, int height, string name = "render texture")
    {
        if (width is < 1 or > MaxSize || height is < 1 or > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture {name}: {width} x {height} is outside 1..{MaxSize}");
        Width = width;
        Height = height;
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }

    /// <summary>Pictures rendered into it so far (a headless run renders none).</summary>
    public long FramesRendered { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>A picture has been rendered into it and it has not been released.</summary>
    public bool HasPicture => FramesRendered > 0 && !IsReleased;

    /// <summary>Called by a renderer each time it has drawn a picture into the texture.</summary>
    public void MarkRendered()
    {
        if (!IsReleased) FramesRendered++;
    }

    /// <summary>Nothing will render into or show this texture again; its GPU copy may go.</summary>
    public void Release() => IsReleased = true;

    public override string ToString() => $"RenderTexture {Name} {Width}x{Height}";
}
