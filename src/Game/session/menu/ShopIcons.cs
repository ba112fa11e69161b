using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Session;

/// <summary>
/// The shop's pictures: when the menu starts, each catalogue weapon's own model is shown once, far below the
/// menu's courtyard, to a camera of its own that renders it into a small texture; then the cameras go off and
/// the models go, and the textures keep their pictures for the shop card and the equipment slots. Only the
/// meshes are copied, never the weapon's components, so nothing of a weapon runs in the menu.
/// </summary>
public sealed class ShopIcons : Component
{
    public const int Width = 256, Height = 128;
    /// <summary>The layer the booths draw on: no other camera sees it, and the booth cameras see only it.</summary>
    public const int BoothLayer = 29;
    /// <summary>Pictures each booth camera renders before the models go (the first may still be uploading meshes).</summary>
    public const int FramesShown = 2;
    /// <summary>Steps after which the booths go even if nothing rendered them (a headless run renders nothing).</summary>
    public const int MaxStepsShown = 120;

    private static readonly Vector3 BoothOrigin = new(0, -400, 0);
    /// <summary>The pictures' background: the colour of the card and the slots they are shown on.</summary>
    public Color Backdrop = new(0.16f, 0.15f, 0.15f, 1f);

    [NonCloned] private readonly Dictionary<GameObject, RenderTexture> _icons = new();
    [NonCloned] private readonly List<GameObject> _booths = new();
    [NonCloned] private int _stepsShown = -1;

    /// <summary>The picture of <paramref name="item"/> (a catalogue template), or null when it has none.</summary>
    public RenderTexture? IconOf(GameObject? item) => item != null && _icons.TryGetValue(item, out var t) ? t : null;

    /// <summary>Makes a picture for every item of <paramref name="catalogue"/> that has none yet.</summary>
    public void Build(IReadOnlyList<GameObject> catalogue)
    {
        for (int i = 0; i < catalogue.Count; i++)
        {
            var item = catalogue[i];
            if (item == null || _icons.ContainsKey(item)) continue;
            _icons[item] = Booth(item, BoothOrigin + new Vector3(i * 6f, 0, 0));
        }
        _stepsShown = 0;
    }

    /// <summary>The booths still stand (their cameras have not rendered every picture yet).</summary>
    public bool Showing => _booths.Count > 0;

    protected override void Update()
    {
        if (_stepsShown < 0 || _booths.Count == 0) return;
        _stepsShown++;
        bool allRendered = _icons.Values.All(t => t.FramesRendered >= FramesShown);
        if (!allRendered && _stepsShown < MaxStepsShown) return;
        foreach (var booth in _booths) World.Destroy(booth);
        _booths.Clear();
        _stepsShown = -1;
    }

    protected override void OnDestroy()
    {
        foreach (var t in _icons.Values) t.Release();
        _icons.Clear();
    }

    private RenderTexture Booth(GameObject item, Vector3 at)
    {
        var booth = new GameObject(World, "shop_icon_booth_" + item.Name) { Layer = BoothLayer };
        booth.Transform.Position = at;
        _booths.Add(booth);

        // the model: every mesh of the template, at its place relative to the template's root, centred
        var model = new GameObject(World, "model") { Layer = BoothLayer };
        model.Transform.SetParent(booth.Transform, worldPositionStays: false);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var rootInverse = Matrix4x4.Invert(item.Transform.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        foreach (var mr in item.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            if (mr.Mesh == null) continue;
            var local = mr.Transform.LocalToWorldMatrix * rootInverse;
            Matrix4x4.Decompose(local, out var scale, out var rotation, out var position);
            var part = new GameObject(World, "part") { Layer = BoothLayer };
            part.Transform.SetParent(model.Transform, worldPositionStays: false);
            part.Transform.LocalPosition = position;
            part.Transform.LocalRotation = rotation;
            part.Transform.LocalScale = scale;
            part.AddComponent(new MeshRenderer { Mesh = mr.Mesh, Material = mr.Material, Tint = mr.Tint });
            var b = mr.Mesh.Bounds;
            foreach (var corner in Corners(b.Min, b.Max))
            {
                var p = Vector3.Transform(corner, local);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (min.X > max.X) { min = -Vector3.One * 0.5f; max = Vector3.One * 0.5f; }
        var centre = (min + max) / 2;
        var extent = max - min;
        model.Transform.LocalPosition = -centre;

        // weapons point along +Z: seen from their right side they lie across the picture, muzzle to the right
        float across = MathF.Max(extent.Z, extent.Y * Width / Height);
        float distance = MathF.Max(0.6f, across * 1.15f);
        var camGo = new GameObject(World, "camera") { Layer = BoothLayer };
        camGo.Transform.SetParent(booth.Transform, worldPositionStays: false);
        camGo.Transform.LocalPosition = new Vector3(distance, 0.12f * distance, 0);
        camGo.Transform.LookAt(at);
        var cam = camGo.AddComponent<Camera>();
        cam.CullingMask = 1 << BoothLayer;
        cam.FieldOfView = 40f;
        cam.Near = 0.05f;
        cam.Far = distance * 4;
        cam.Fog = false;
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = Backdrop;
        cam.Depth = -20;
        cam.TargetTexture = new RenderTexture(Width, Height, "shop icon " + item.Name);

        // a warm key light from the camera's side and a cool rim from behind
        Lamp(booth, new Vector3(distance * 0.8f, distance * 0.9f, distance * 0.5f), new Color(1f, 0.92f, 0.8f), 2.2f, distance * 4);
        Lamp(booth, new Vector3(-distance, distance * 0.4f, -distance * 0.6f), new Color(0.55f, 0.65f, 0.9f), 1.2f, distance * 4);
        return cam.TargetTexture;
    }

    private void Lamp(GameObject booth, Vector3 at, Color colour, float intensity, float range)
    {
        var go = new GameObject(World, "light") { Layer = BoothLayer };
        go.Transform.SetParent(booth.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = at;
        go.AddComponent(new Light { Type = LightType.Point, Color = colour, Intensity = intensity, Range = range });
    }

    private static IEnumerable<Vector3> Corners(Vector3 a, Vector3 b)
    {
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z);
    }
}
