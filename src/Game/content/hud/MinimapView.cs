using System.Numerics;
using Grimhold.Game.Session;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Content;

/// <summary>
/// On the minimap panel: each time the panel opens it shows the picture of the top-down map camera
/// "Camera_for_minimappp" under the markers when that camera has rendered one (the camera is switched off a few
/// seconds after the level starts; its texture keeps the last picture). Without a picture (a headless run, or
/// before the first frame) the level's standing walls (static, solid colliders at least 1.5 m tall) are laid
/// out as a plan instead, in the panel's <see cref="MapFrame"/> (7 × 6 reference pixels per metre from (0, 0) on a 100 m level).
/// </summary>
public sealed class MinimapView : Component
{
    public const float MinWallHeight = 1.5f;
    public Color WallColour = new(0.78f, 0.72f, 0.62f, 0.95f);

    /// <summary>The camera's picture, stretched over the panel (shown only once the texture holds one).</summary>
    public RawImage? picture;

    [NonCloned] private GameObject? _plan;

    public int WallCount { get; private set; }

    /// <summary>The panel shows the camera's picture rather than the plan.</summary>
    public bool ShowsPicture { get; private set; }

    protected override void OnEnable()
    {
        ShowsPicture = picture != null && picture.HasPicture;
        if (ShowsPicture)
        {
            _plan?.SetActive(false);
            return;
        }
        if (_plan == null || _plan.IsDestroyed || WallCount == 0) Draw();
        else _plan.SetActive(true);
    }

    protected override void OnDestroy() => picture?.Texture?.Release();

    private void Draw()
    {
        if (_plan != null) World.Destroy(_plan);
        _plan = UiFactory.Element(GameObject, "map_plan", UiFactory.Anchor.Center, Vector2.Zero, Vector2.Zero);
        _plan.Transform.SetAsFirstSibling();   // under the markers
        WallCount = 0;
        var frame = GetComponent<MapFrame>();
        foreach (var c in World.FindObjectsOfType<Collider>())
        {
            if (c.IsTrigger || c.AttachedRigidbody != null || !c.IsRegistered || c is CharacterController) continue;
            if (c.Transform.Root.GameObject.CompareTag("Player")) continue;
            var b = c.Bounds;
            if (b.Size.Y < MinWallHeight || b.Size.X * b.Size.Z > 2500) continue;
            var p = frame?.Point(b.Center) ?? MapFrame.Point(b.Center, Vector2.Zero, 100f);
            float kx = MapFrame.Width / (frame?.Side ?? 100f), kz = MapFrame.Height / (frame?.Side ?? 100f);
            // cut to the frame: the level's boundary stands just outside the square the map shows
            float x0 = MathF.Max(-MapFrame.Width / 2, p.X - b.Size.X * kx / 2), x1 = MathF.Min(MapFrame.Width / 2, p.X + b.Size.X * kx / 2);
            float y0 = MathF.Max(-MapFrame.Height / 2, p.Y - b.Size.Z * kz / 2), y1 = MathF.Min(MapFrame.Height / 2, p.Y + b.Size.Z * kz / 2);
            if (x1 - x0 < 1 || y1 - y0 < 1) continue;
            var at = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
            var size = new Vector2(MathF.Max(2, x1 - x0), MathF.Max(2, y1 - y0));
            UiFactory.Element(_plan, "map_wall", UiFactory.Anchor.Center, at, size)
                .AddComponent(new Image { Color = WallColour, RaycastTarget = false });
            WallCount++;
        }
    }
}
