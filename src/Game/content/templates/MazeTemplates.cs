using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using static Grimhold.Game.Content.Kit;

namespace Grimhold.Game.Content;

/// <summary>
/// The maze's templates: wall segments, bookkeeping markers, scenery and furnishing. Each world builds them
/// once and keeps them: the generator turns some of them in place and those turns carry over from one match
/// to the next.
/// </summary>
public static partial class MazeTemplates
{
    // Wall segment. Its local x axis is the thickness: the generator widens every segment a little more than
    // the one before, which thickens it (0.40 for the first, 0.72 for the last). Segments are longer than a
    // cell edge, so neighbours on one line overlap and a carved edge leaves a 5.6-unit doorway between stubs.
    public const float WallLength = 14.4f;
    public const float WallHeight = 5f;
    public const float WallWidthScale = 25f;
    public const float WallThicknessPerScale = 0.016f;
    /// <summary>Wall centre height above its pivot (pivot at 1.1, foot on the floor at 0, top at 5).</summary>
    public const float WallCentreAbovePivot = 1.4f;

    /// <summary>Probe-sized trigger spheres that mark path cells and the boundary ring during the first step.</summary>
    public const float MarkerRadius = 0.5f;

    /// <summary>
    /// The unvisited-cell marker fills its cell short of the walls (a probe at an edge midpoint never finds it).
    /// Where it stays, in cells no passage reached, every later probe in the cell finds it, so no prop and no
    /// monster is placed where no player can go.
    /// </summary>
    public static readonly Vector3 UnvisitedSize = new(8.6f, 5f, 8.6f);

    public const string WallName = "wall2";
    public const string TorchName = "fakel";
    public const string CeilingName = "potol2";
    public const string SlimeName = "slimepot";
    public const string PipeName = "tubee";
    public const string StatueName = "statu1";
    public const string VenusName = "venera";
    public const string PaintingName = "kartinaa";
    public const string FountainName = "fontan";
    public const string DoorName = "dveri";
    public const string UnvisitedName = "pusto";
    public const string BoundaryName = "kray";
    public const string PathName = "pahto";

    /// <summary>Names of the copies that stay children of the generator and are sent to joining clients.</summary>
    public static readonly IReadOnlyList<string> SceneryNames = Array.AsReadOnly(new[]
    {
        WallName, TorchName, CeilingName, SlimeName, PipeName, StatueName, VenusName, PaintingName, FountainName, DoorName,
    });

    private static readonly Color Stone = Rgb(118, 108, 96);
    private static readonly Color DarkStone = Rgb(70, 66, 62);
    private static readonly Color Iron = Rgb(52, 50, 52);
    private static readonly Color Rust = Rgb(120, 66, 40);
    private static readonly Color Wood = Rgb(112, 74, 42);
    private static readonly Color DarkWood = Rgb(72, 46, 26);
    private static readonly Color Gold = Rgb(196, 150, 60);
    private static readonly Color Marble = Rgb(226, 222, 212);
    private static readonly Color Flame = Rgb(255, 170, 60);

    public static GameObject Wall(World w) => Template(w, WallName, t =>
    {
        t.Transform.LocalScale = new Vector3(WallWidthScale, 1, 1);
        var size = new Vector3(WallThicknessPerScale, WallHeight, WallLength);
        var centre = new Vector3(0, WallCentreAbovePivot, 0);
        Look(t, Surface("wall", "bricks", worldUv: true, tiling: 0.5f), true,
            Box(centre, size, Rgb(150, 128, 104)),
            Box(centre + new Vector3(0, -WallHeight / 2 + 0.2f, 0), new Vector3(WallThicknessPerScale * 1.15f, 0.4f, WallLength), DarkStone));
        BoxCol(t, centre, size, trigger: false);
    });

    private static GameObject Marker(World w, string name) => Template(w, name, t =>
    {
        SphereCol(t, Vector3.Zero, MarkerRadius, trigger: true);
    });

    public static GameObject Unvisited(World w) => Template(w, UnvisitedName, t => BoxCol(t, Vector3.Zero, UnvisitedSize, trigger: true));
    public static GameObject Boundary(World w) => Marker(w, BoundaryName);
    public static GameObject Path(World w) => Marker(w, PathName);

    /// <summary>Wall torch: its forward axis points away from the wall it hangs on.</summary>
    public static GameObject Torch(World w) => Template(w, TorchName, t =>
    {
        Look(t, Surface("torch", "metal"), true,
            Box(new Vector3(0, 0, 0.04f), new Vector3(0.22f, 0.4f, 0.08f), Iron),
            Box(new Vector3(0, -0.05f, 0.2f), new Vector3(0.06f, 0.06f, 0.34f), Iron),
            Cyl(new Vector3(0, 0.12f, 0.36f), 0.09f, 0.6f, Wood, new Vector3(-12, 0, 0)),
            Cyl(new Vector3(0, 0.02f, 0.35f), 0.16f, 0.08f, Iron),
            Cyl(new Vector3(0, 0.42f, 0.42f), 0.16f, 0.14f, DarkWood));
        Glow(t, Flame,
            Cone(new Vector3(0, 0.5f, 0.43f), 0.2f, 0.34f, Rgb(255, 150, 40)),
            Cone(new Vector3(0, 0.52f, 0.43f), 0.12f, 0.42f, Rgb(255, 226, 120)));
        Lamp(t, "light", new Vector3(0, 0.65f, 0.7f), Rgb(255, 160, 80), 14f, 1.6f);
        var embers = Kit.Child(t, "embers", new Vector3(0, 0.62f, 0.43f), Surface("embers", null), false);
        var ps = embers.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.EmissionRate = 14;
        ps.StartLifetime = new FloatRange(0.4f, 0.9f);
        ps.StartSpeed = new FloatRange(0.4f, 0.9f);
        ps.StartSize = new FloatRange(0.05f, 0.12f);
        ps.StartColor = new Color(1f, 0.7f, 0.25f, 1f);
        ps.EndColor = new Color(0.8f, 0.2f, 0.05f, 0f);
        ps.SpreadAngle = 18;
        ps.Additive = true;
        ps.MaxParticles = 24;
        t.AddComponent<TorchFlicker>();
        BoxCol(t, new Vector3(0, 0.1f, 0.25f), new Vector3(0.3f, 0.8f, 0.5f), trigger: true);
    });

    /// <summary>Ceiling slab over the whole maze; its underside is at 4, the walls pass through it.</summary>
    public static GameObject Ceiling(World w) => Template(w, CeilingName, t =>
    {
        var size = new Vector3(106, 0.5f, 106);
        Look(t, Surface("ceiling", "stone", worldUv: true, tiling: 0.25f), true,
            Box(new Vector3(0, -0.25f, 0), size, Rgb(92, 86, 80)));
        BoxCol(t, new Vector3(0, -0.25f, 0), size, trigger: false);
    });

    /// <summary>Green slime oozing from the ceiling.</summary>
    public static GameObject Slime(World w) => Template(w, SlimeName, t =>
    {
        var g = Rgb(92, 176, 60);
        var dg = Rgb(60, 130, 40);
        Look(t, Surface("slime", "noise"), true,
            Ball(new Vector3(0, 0.02f, 0), new Vector3(2.2f, 0.18f, 1.8f), dg),
            Ball(new Vector3(0.5f, -0.02f, 0.3f), new Vector3(1.1f, 0.2f, 0.9f), g),
            Ball(new Vector3(-0.4f, -0.02f, -0.3f), new Vector3(0.9f, 0.16f, 1.0f), g),
            Capsule(new Vector3(0.3f, -0.35f, 0.2f), 0.12f, 0.7f, g),
            Ball(new Vector3(0.3f, -0.72f, 0.2f), 0.16f, g),
            Capsule(new Vector3(-0.5f, -0.22f, -0.2f), 0.1f, 0.45f, g),
            Ball(new Vector3(-0.5f, -0.47f, -0.2f), 0.13f, g),
            Capsule(new Vector3(0.0f, -0.5f, -0.5f), 0.08f, 1.0f, dg),
            Ball(new Vector3(0.0f, -1.02f, -0.5f), 0.12f, g));
        SphereCol(t, new Vector3(0, -0.2f, 0), 0.6f, trigger: true);
    });

    /// <summary>Rusty pipe from floor to ceiling with a valve; its pivot is 1 above the floor.</summary>
    public static GameObject Pipe(World w) => Template(w, PipeName, t =>
    {
        Look(t, Surface("pipe", "metal"), true,
            Cyl(new Vector3(0, 1f, 0), 0.5f, 4f, Rust),
            Cyl(new Vector3(0, -0.92f, 0), 0.7f, 0.16f, Iron),
            Cyl(new Vector3(0, 0.4f, 0), 0.62f, 0.12f, Iron),
            Cyl(new Vector3(0, 2.4f, 0), 0.62f, 0.12f, Iron),
            Cyl(new Vector3(0, 0.9f, 0.45f), 0.14f, 0.5f, Iron, new Vector3(90, 0, 0)),
            Cyl(new Vector3(0, 0.9f, 0.72f), 0.6f, 0.06f, Rgb(150, 40, 30), new Vector3(90, 0, 0)),
            Box(new Vector3(0, 0.9f, 0.72f), new Vector3(0.56f, 0.06f, 0.06f), Rgb(150, 40, 30)),
            Box(new Vector3(0, 0.9f, 0.72f), new Vector3(0.06f, 0.56f, 0.06f), Rgb(150, 40, 30)),
            Cyl(new Vector3(0, 2.9f, 0), 0.56f, 0.3f, Rust));
        BoxCol(t, new Vector3(0, 1f, 0), new Vector3(0.6f, 4f, 0.6f), trigger: false);
    });

    /// <summary>Stone knight on a plinth; its pivot is 1.18 above the floor, facing its forward axis.</summary>
    public static GameObject Statue(World w) => Template(w, StatueName, t =>
    {
        var s = Rgb(140, 138, 130);
        var d = Rgb(112, 110, 104);
        float f = -1.18f;
        Look(t, Surface("statue", "stone"), true,
            Box(new Vector3(0, f + 0.3f, 0), new Vector3(1.1f, 0.6f, 1.1f), d),
            Box(new Vector3(0, f + 0.66f, 0), new Vector3(0.9f, 0.12f, 0.9f), s),
            Capsule(new Vector3(-0.17f, f + 1.15f, 0), 0.24f, 0.9f, s),
            Capsule(new Vector3(0.17f, f + 1.15f, 0), 0.24f, 0.9f, s),
            Box(new Vector3(0, f + 1.85f, 0), new Vector3(0.62f, 0.75f, 0.34f), s),
            Box(new Vector3(0, f + 1.55f, 0.02f), new Vector3(0.66f, 0.16f, 0.38f), d),
            Ball(new Vector3(-0.4f, f + 2.15f, 0), new Vector3(0.3f, 0.22f, 0.3f), d),
            Ball(new Vector3(0.4f, f + 2.15f, 0), new Vector3(0.3f, 0.22f, 0.3f), d),
            Capsule(new Vector3(-0.42f, f + 1.8f, 0.08f), 0.17f, 0.7f, s, new Vector3(-20, 0, 0)),
            Capsule(new Vector3(0.42f, f + 1.8f, 0.08f), 0.17f, 0.7f, s, new Vector3(-20, 0, 0)),
            Box(new Vector3(0, f + 2.42f, 0), new Vector3(0.34f, 0.4f, 0.36f), s),
            Box(new Vector3(0, f + 2.44f, 0.18f), new Vector3(0.26f, 0.05f, 0.02f), DarkStone),
            Cone(new Vector3(0, f + 2.62f, 0), 0.1f, 0.24f, d),
            Box(new Vector3(0, f + 1.7f, 0.32f), new Vector3(0.08f, 1.5f, 0.04f), d),
            Box(new Vector3(0, f + 1.55f, 0.32f), new Vector3(0.36f, 0.06f, 0.06f), d));
        BoxCol(t, new Vector3(0, f + 1.4f, 0), new Vector3(1.1f, 2.8f, 1.1f), trigger: false);
    });

    /// <summary>Marble goddess without arms on a round plinth; pivot 1 above the floor.</summary>
    public static GameObject Venus(World w) => Template(w, VenusName, t =>
    {
        var m = Marble;
        var d = Rgb(200, 196, 186);
        float f = -1f;
        Look(t, Surface("venus", "noise"), true,
            Cyl(new Vector3(0, f + 0.4f, 0), 0.95f, 0.8f, d),
            Cyl(new Vector3(0, f + 0.84f, 0), 1.05f, 0.08f, m),
            Cone(new Vector3(0, f + 0.88f, 0), 0.72f, 0.9f, Rgb(214, 208, 196)),
            Ball(new Vector3(0, f + 1.35f, 0), new Vector3(0.46f, 0.36f, 0.34f), d),
            Capsule(new Vector3(0, f + 1.78f, 0), 0.32f, 0.75f, m, new Vector3(0, 0, 4)),
            Ball(new Vector3(-0.08f, f + 1.95f, 0.12f), 0.16f, m),
            Ball(new Vector3(0.08f, f + 1.95f, 0.12f), 0.16f, m),
            Ball(new Vector3(-0.2f, f + 2.08f, 0), 0.16f, m),
            Ball(new Vector3(0.2f, f + 2.08f, 0), 0.16f, m),
            Cyl(new Vector3(0.02f, f + 2.2f, 0), 0.1f, 0.14f, m),
            Ball(new Vector3(0.03f, f + 2.36f, 0.01f), new Vector3(0.22f, 0.27f, 0.24f), m),
            Ball(new Vector3(0.03f, f + 2.45f, -0.1f), 0.14f, d));
        BoxCol(t, new Vector3(0, f + 1.25f, 0), new Vector3(1.05f, 2.5f, 1.05f), trigger: false);
    });

    /// <summary>A framed landscape; the picture faces the local −x axis (the side away from the wall).</summary>
    public static GameObject Painting(World w) => Template(w, PaintingName, t =>
    {
        float x = -0.06f;
        Look(t, Surface("painting", null), true,
            Box(new Vector3(x, 0, 0), new Vector3(0.06f, 1.25f, 1.7f), Gold),
            Box(new Vector3(x - 0.035f, 0.56f, 0), new Vector3(0.04f, 0.12f, 1.7f), Rgb(150, 108, 40)),
            Box(new Vector3(x - 0.035f, -0.56f, 0), new Vector3(0.04f, 0.12f, 1.7f), Rgb(150, 108, 40)),
            Box(new Vector3(x - 0.035f, 0, 0.79f), new Vector3(0.04f, 1.25f, 0.12f), Rgb(150, 108, 40)),
            Box(new Vector3(x - 0.035f, 0, -0.79f), new Vector3(0.04f, 1.25f, 0.12f), Rgb(150, 108, 40)),
            Box(new Vector3(x - 0.04f, 0.22f, 0), new Vector3(0.01f, 0.56f, 1.46f), Rgb(236, 150, 92)),
            Box(new Vector3(x - 0.045f, 0.3f, -0.42f), new Vector3(0.01f, 0.2f, 0.2f), Rgb(255, 230, 150)),
            Box(new Vector3(x - 0.05f, -0.06f, 0.2f), new Vector3(0.01f, 0.34f, 0.9f), Rgb(70, 92, 120), new Vector3(24, 0, 0)),
            Box(new Vector3(x - 0.045f, -0.1f, -0.3f), new Vector3(0.01f, 0.3f, 0.8f), Rgb(92, 110, 130), new Vector3(-20, 0, 0)),
            Box(new Vector3(x - 0.055f, -0.3f, 0), new Vector3(0.01f, 0.36f, 1.46f), Rgb(60, 96, 50)),
            Box(new Vector3(x - 0.06f, -0.3f, 0.4f), new Vector3(0.01f, 0.4f, 0.08f), Rgb(60, 40, 24)),
            Ball(new Vector3(x - 0.065f, -0.05f, 0.4f), new Vector3(0.01f, 0.3f, 0.26f), Rgb(40, 80, 36)));
        BoxCol(t, new Vector3(x, 0, 0), new Vector3(0.1f, 1.25f, 1.7f), trigger: true);
    });

    /// <summary>Two-tier stone fountain with running water; pivot 1.2 above the floor.</summary>
    public static GameObject Fountain(World w) => Template(w, FountainName, t =>
    {
        float f = -1.2f;
        var s = Rgb(150, 144, 134);
        var water = Rgb(70, 130, 170);
        var parts = new List<P>
        {
            Cyl(new Vector3(0, f + 0.3f, 0), 3.2f, 0.6f, s),
            Cyl(new Vector3(0, f + 0.56f, 0), 2.9f, 0.04f, water),
            Cyl(new Vector3(0, f + 1.0f, 0), 0.4f, 1.4f, s),
            Cyl(new Vector3(0, f + 1.72f, 0), 1.3f, 0.22f, s),
            Cyl(new Vector3(0, f + 1.84f, 0), 1.1f, 0.03f, water),
            Cyl(new Vector3(0, f + 2.05f, 0), 0.18f, 0.5f, s),
            Ball(new Vector3(0, f + 2.35f, 0), 0.28f, s),
        };
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4;
            parts.Add(Box(new Vector3(1.55f * MathF.Sin(a), f + 0.66f, 1.55f * MathF.Cos(a)), new Vector3(0.5f, 0.14f, 0.3f),
                DarkStone, new Vector3(0, k * 45f + 90, 0)));
        }
        Look(t, Surface("fountain", "stone"), true, parts.ToArray());
        var jet = Kit.Child(t, "water", new Vector3(0, f + 2.45f, 0), Surface("water", null), false);
        var ps = jet.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.EmissionRate = 40;
        ps.StartLifetime = new FloatRange(0.5f, 0.8f);
        ps.StartSpeed = new FloatRange(1.6f, 2.2f);
        ps.StartSize = new FloatRange(0.06f, 0.12f);
        ps.GravityModifier = 1f;
        ps.SpreadAngle = 35;
        ps.StartColor = new Color(0.6f, 0.8f, 1f, 0.9f);
        ps.EndColor = new Color(0.5f, 0.7f, 1f, 0.2f);
        ps.MaxParticles = 60;
        BoxCol(t, new Vector3(0, f + 0.3f, 0), new Vector3(3.2f, 0.6f, 3.2f), trigger: false);
        BoxCol(t, new Vector3(0, f + 1.3f, 0), new Vector3(0.5f, 2.1f, 0.5f), trigger: false);
    });

    /// <summary>
    /// Heavy plank door filling a doorway on an east–west wall line (it spans the local x axis), with a stone
    /// lintel above. The leaf "door1" carries the solid collider; the root's trigger volume is where players
    /// are noticed.
    /// </summary>
    public static GameObject Door(World w) => Template(w, DoorName, t =>
    {
        float f = -1.2f;
        float width = 20f - WallLength;
        Look(t, Surface("lintel", "stone"), true,
            Box(new Vector3(0, f + 4.4f, 0), new Vector3(width + 0.3f, 1.2f, 0.7f), Rgb(112, 104, 96)),
            Box(new Vector3(0, f + 3.85f, 0), new Vector3(width + 0.3f, 0.1f, 0.8f), DarkStone));
        var leaf = Kit.Child(t, "door1", Vector3.Zero, Surface("door", "planks"), false,
            Box(new Vector3(0, f + 1.9f, 0), new Vector3(width - 0.1f, 3.8f, 0.2f), Rgb(130, 88, 52)),
            Box(new Vector3(0, f + 0.6f, 0), new Vector3(width - 0.1f, 0.16f, 0.26f), Iron),
            Box(new Vector3(0, f + 3.1f, 0), new Vector3(width - 0.1f, 0.16f, 0.26f), Iron),
            Box(new Vector3(0, f + 1.9f, 0), new Vector3(0.1f, 3.8f, 0.24f), DarkWood),
            Cyl(new Vector3(0.5f, f + 1.8f, 0.16f), 0.22f, 0.05f, Iron, new Vector3(90, 0, 0)),
            Cyl(new Vector3(-0.5f, f + 1.8f, 0.16f), 0.22f, 0.05f, Iron, new Vector3(90, 0, 0)),
            Cyl(new Vector3(0.5f, f + 1.8f, -0.16f), 0.22f, 0.05f, Iron, new Vector3(90, 0, 0)),
            Cyl(new Vector3(-0.5f, f + 1.8f, -0.16f), 0.22f, 0.05f, Iron, new Vector3(90, 0, 0)));
        BoxCol(leaf, new Vector3(0, f + 1.9f, 0), new Vector3(width - 0.1f, 3.8f, 0.2f), trigger: false);
        BoxCol(t, new Vector3(0, f + 1.9f, 0), new Vector3(width, 3.8f, 4f), trigger: true);
        PropTemplates.Door(t, leaf.Name);
    });
}
