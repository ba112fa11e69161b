using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using static Grimhold.Game.Content.Kit;

namespace Grimhold.Game.Content;

/// <summary>
/// The outdoor location's templates, named as the generator and the replication know them. Each has its pivot
/// where the generator puts its copies (a building at 1 above the grass, a campfire at 1.05, a grave at 1.18, …),
/// so the geometry starts that far below the pivot. Solid colliders sit on the template's root object, so a ray
/// that hits a tree names the tree. Trees and boulders are drawn at scale 1 for the generator's scale draws
/// (trees 0.2..0.8 per axis, boulders 4..8).
/// </summary>
public static class OutdoorTemplates
{
    public static readonly IReadOnlyList<string> SceneryNames = Array.AsReadOnly(new[]
    {
        "derevo1", "derevo2", "derevo_el1", "stoune2", "koster", "mogil2", "brevna", "Box1", "garage", "old_house1",
        "House3", "house4", "Building2",
    });
    public const string GoldName = "gold";

    private static readonly Color Bark = Rgb(92, 66, 46), Leaves = Rgb(82, 126, 58), DarkLeaves = Rgb(60, 104, 48);
    private static readonly Color Needles = Rgb(46, 86, 54), Rock = Rgb(128, 124, 116), Moss = Rgb(96, 112, 74);
    private static readonly Color Plaster = Rgb(196, 182, 156), Timber = Rgb(106, 74, 50), Roof = Rgb(150, 68, 50);
    private static readonly Color Slate = Rgb(72, 76, 86), Brick = Rgb(150, 84, 64), Concrete = Rgb(146, 144, 138);
    private static readonly Color Rust = Rgb(132, 78, 48), Steel = Rgb(96, 100, 104), Glass = Rgb(255, 204, 115);
    private static readonly Color Earth = Rgb(96, 78, 58), Grey = Rgb(120, 118, 112), Wood = Rgb(146, 104, 62);

    /// <summary>Broad-leaved tree; a trunk that reaches well below its pivot so it stands on the grass at any height scale.</summary>
    public static GameObject Tree1(World w) => Template(w, "derevo1", t =>
    {
        Look(t, Surface("derevo1", "noise"), true,
            Cyl(new Vector3(0, 1.5f, 0), 1.1f, 13f, Bark),
            Ball(new Vector3(0, 9f, 0), new Vector3(7.5f, 5.5f, 7f), Leaves),
            Ball(new Vector3(1.8f, 7.6f, 1f), new Vector3(4.6f, 3.6f, 4.4f), DarkLeaves),
            Ball(new Vector3(-1.6f, 8f, -1.2f), new Vector3(4.2f, 3.4f, 4.2f), Leaves));
        BoxCol(t, new Vector3(0, 1.5f, 0), new Vector3(1.2f, 13f, 1.2f), trigger: false);
    });

    /// <summary>Tall round-crowned tree with a forked top.</summary>
    public static GameObject Tree2(World w) => Template(w, "derevo2", t =>
    {
        Look(t, Surface("derevo2", "noise"), true,
            Cyl(new Vector3(0, 2f, 0), 0.9f, 14f, Bark),
            Cyl(new Vector3(0.9f, 8.5f, 0), 0.5f, 4f, Bark, new Vector3(0, 0, -25)),
            Ball(new Vector3(0, 11f, 0), new Vector3(6f, 6.5f, 6f), DarkLeaves),
            Ball(new Vector3(2.2f, 10f, 0.6f), new Vector3(3.8f, 3.6f, 3.8f), Leaves));
        BoxCol(t, new Vector3(0, 2f, 0), new Vector3(1f, 14f, 1f), trigger: false);
    });

    /// <summary>Fir: three cones of needles on a straight trunk.</summary>
    public static GameObject Fir(World w) => Template(w, "derevo_el1", t =>
    {
        Look(t, Surface("derevo_el1", "noise"), true,
            Cyl(new Vector3(0, 1f, 0), 0.9f, 12f, Bark),
            Cone(new Vector3(0, 6f, 0), 7.5f, 5f, Needles),
            Cone(new Vector3(0, 9f, 0), 5.8f, 4.4f, Needles, new Vector3(0, 30, 0)),
            Cone(new Vector3(0, 11.8f, 0), 3.8f, 3.8f, Rgb(56, 98, 62), new Vector3(0, 60, 0)));
        BoxCol(t, new Vector3(0, 1f, 0), new Vector3(1f, 12f, 1f), trigger: false);
    });

    /// <summary>Boulder: a lumpy stone of about a third of a metre, scaled 4..8 times per axis by the generator.</summary>
    public static GameObject Boulder(World w) => Template(w, "stoune2", t =>
    {
        Look(t, Surface("stoune2", "stone"), true,
            Ball(Vector3.Zero, new Vector3(0.34f, 0.26f, 0.3f), Rock),
            Ball(new Vector3(0.08f, 0.06f, 0.05f), new Vector3(0.22f, 0.2f, 0.2f), Grey),
            Ball(new Vector3(-0.07f, 0.09f, -0.04f), new Vector3(0.16f, 0.12f, 0.18f), Moss));
        BoxCol(t, Vector3.Zero, new Vector3(0.3f, 0.24f, 0.28f), trigger: false);
    });

    /// <summary>Campfire in a ring of stones, lit and flickering; pivot 1.05 above the grass.</summary>
    public static GameObject Campfire(World w) => Template(w, "koster", t =>
    {
        const float f = -1.05f;
        var ring = new List<P>();
        for (int i = 0; i < 9; i++)
        {
            float a = i * MathF.PI * 2 / 9;
            ring.Add(Ball(new Vector3(MathF.Cos(a) * 0.75f, f + 0.1f, MathF.Sin(a) * 0.75f), new Vector3(0.4f, 0.26f, 0.34f), i % 2 == 0 ? Rock : Grey));
        }
        Look(t, Surface("koster", "stone"), true, ring.ToArray());
        Kit.Campfire(t, "fire", new Vector3(0, f, 0), new CampfireLook
        {
            Logs = Surface("koster_logs", "planks"), LogScale = new Vector3(0.14f, 0.45f, 0.14f),
            Embers = Surface("koster_embers", null), EmberScale = new Vector3(0.5f, 0.12f, 0.5f),
            LightColour = new Color(1f, 0.6f, 0.28f), LightRange = 12f, LightIntensity = 1.7f,
        }, (fire, _) => fire.AddComponent<TorchFlicker>());
        BoxCol(t, new Vector3(0, f + 0.25f, 0), new Vector3(1.8f, 0.5f, 1.8f), trigger: false);
    });

    /// <summary>Grave: an earth mound with a leaning wooden cross; pivot 1.18 above the grass.</summary>
    public static GameObject Grave(World w) => Template(w, "mogil2", t =>
    {
        const float f = -1.18f;
        Look(t, Surface("mogil2", "noise"), true,
            Ball(new Vector3(0, f + 0.05f, 0), new Vector3(0.9f, 0.4f, 1.9f), Earth),
            Box(new Vector3(0, f + 0.65f, -0.85f), new Vector3(0.1f, 1.3f, 0.1f), Timber, new Vector3(-6, 0, 0)),
            Box(new Vector3(0, f + 0.95f, -0.87f), new Vector3(0.6f, 0.1f, 0.1f), Timber, new Vector3(-6, 0, 0)),
            Ball(new Vector3(0.3f, f + 0.12f, 0.5f), new Vector3(0.22f, 0.14f, 0.2f), Rock));
        BoxCol(t, new Vector3(0, f + 0.5f, -0.3f), new Vector3(0.9f, 1f, 1.9f), trigger: false);
    });

    /// <summary>A pile of felled logs; pivot 1.5 above the grass.</summary>
    public static GameObject Logs(World w) => Template(w, "brevna", t =>
    {
        const float f = -1.5f;
        var parts = new List<P>();
        for (int i = 0; i < 3; i++) parts.Add(Cyl(new Vector3(-0.7f + i * 0.7f, f + 0.32f, 0), 0.64f, 3.4f, i == 1 ? Wood : Bark, new Vector3(90, 0, 0)));
        for (int i = 0; i < 2; i++) parts.Add(Cyl(new Vector3(-0.35f + i * 0.7f, f + 0.9f, 0), 0.62f, 3.2f, Bark, new Vector3(90, 4, 0)));
        parts.Add(Cyl(new Vector3(0, f + 1.45f, 0), 0.6f, 3f, Wood, new Vector3(90, -3, 0)));
        Look(t, Surface("brevna", "planks"), true, parts.ToArray());
        BoxCol(t, new Vector3(0, f + 0.85f, 0), new Vector3(2.2f, 1.7f, 3.4f), trigger: false);
    });

    /// <summary>Two stacked crates; pivot 1.5 above the grass.</summary>
    public static GameObject Crates(World w) => Template(w, "Box1", t =>
    {
        const float f = -1.5f;
        Look(t, Surface("Box1", "planks"), true,
            Box(new Vector3(0, f + 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), Wood),
            Box(new Vector3(0.1f, f + 1.6f, -0.05f), new Vector3(0.8f, 0.8f, 0.8f), Rgb(160, 118, 72), new Vector3(0, 18, 0)),
            Box(new Vector3(0, f + 0.6f, 0.61f), new Vector3(1.22f, 0.12f, 0.02f), Timber),
            Box(new Vector3(0, f + 0.6f, -0.61f), new Vector3(1.22f, 0.12f, 0.02f), Timber));
        BoxCol(t, new Vector3(0, f + 1f, 0), new Vector3(1.2f, 2f, 1.2f), trigger: false);
    });

    /// <summary>Garage: a corrugated steel box with a roll-up door; pivot 1 above the grass.</summary>
    public static GameObject Garage(World w) => Template(w, "garage", t =>
    {
        const float f = -1f;
        Look(t, Surface("garage", "metal"), true,
            Box(new Vector3(0, f + 1.6f, 0), new Vector3(5f, 3.2f, 6.4f), Steel),
            Box(new Vector3(0, f + 3.3f, 0), new Vector3(5.4f, 0.2f, 6.8f), Rust),
            Box(new Vector3(0, f + 1.3f, 3.21f), new Vector3(3.8f, 2.5f, 0.04f), Rgb(150, 156, 150)),
            Box(new Vector3(0, f + 0.05f, 3.6f), new Vector3(4.4f, 0.1f, 1.2f), Concrete));
        BoxCol(t, new Vector3(0, f + 1.7f, 0), new Vector3(5.4f, 3.4f, 6.8f), trigger: false);
    });

    /// <summary>Old house: a sagging timber cottage with boarded windows; pivot 2.05 above the grass.</summary>
    public static GameObject OldHouse(World w) => Template(w, "old_house1", t =>
    {
        const float f = -2.05f;
        Look(t, Surface("old_house1", "planks"), true,
            Box(new Vector3(0, f + 1.4f, 0), new Vector3(5.6f, 2.8f, 5f), Timber),
            Box(new Vector3(0, f + 3.3f, -1.3f), new Vector3(6.2f, 0.18f, 3.2f), Slate, new Vector3(-34, 0, 0)),
            Box(new Vector3(0, f + 3.3f, 1.3f), new Vector3(6.2f, 0.18f, 3.2f), Slate, new Vector3(34, 2, 0)),
            Box(new Vector3(0, f + 3.1f, 0), new Vector3(5.6f, 0.9f, 2f), Timber),
            Box(new Vector3(-1.6f, f + 1.6f, 2.52f), new Vector3(1f, 0.8f, 0.06f), Rgb(60, 44, 30), new Vector3(0, 0, 12)),
            Box(new Vector3(1.6f, f + 1.6f, 2.52f), new Vector3(1f, 0.8f, 0.06f), Rgb(60, 44, 30), new Vector3(0, 0, -9)),
            Box(new Vector3(0, f + 1f, 2.53f), new Vector3(1f, 2f, 0.06f), Rgb(80, 56, 36)));
        BoxCol(t, new Vector3(0, f + 1.6f, 0), new Vector3(5.6f, 3.2f, 5f), trigger: false);
    });

    /// <summary>House: plastered walls, a red gabled roof and warm lit windows; pivot 1 above the grass.</summary>
    public static GameObject House3(World w) => Template(w, "House3", t =>
    {
        const float f = -1f;
        Look(t, Surface("House3", "bricks"), true,
            Box(new Vector3(0, f + 1.6f, 0), new Vector3(7f, 3.2f, 6f), Plaster),
            Box(new Vector3(0, f + 3.55f, 0), new Vector3(7f, 0.9f, 3f), Plaster),
            Box(new Vector3(0, f + 3.9f, -1.7f), new Vector3(7.6f, 0.2f, 4f), Roof, new Vector3(-32, 0, 0)),
            Box(new Vector3(0, f + 3.9f, 1.7f), new Vector3(7.6f, 0.2f, 4f), Roof, new Vector3(32, 0, 0)),
            Box(new Vector3(2.3f, f + 4.6f, -1f), new Vector3(0.6f, 1.6f, 0.6f), Brick),
            Box(new Vector3(0, f + 1f, 3.02f), new Vector3(1.1f, 2f, 0.06f), Timber));
        Glow(t, Glass,
            Box(new Vector3(-2.2f, f + 1.8f, 3.02f), new Vector3(0.9f, 0.8f, 0.05f), Glass),
            Box(new Vector3(2.2f, f + 1.8f, 3.02f), new Vector3(0.9f, 0.8f, 0.05f), Glass));
        Lamp(t, "window_light", new Vector3(0, f + 2f, 4.2f), Rgb(255, 190, 115), 7f, 0.8f);
        BoxCol(t, new Vector3(0, f + 1.8f, 0), new Vector3(7f, 3.6f, 6f), trigger: false);
    });

    /// <summary>House: a squat brick house with a flat tar roof; pivot 2.4 above the grass.</summary>
    public static GameObject House4(World w) => Template(w, "house4", t =>
    {
        const float f = -2.4f;
        Look(t, Surface("house4", "bricks"), true,
            Box(new Vector3(0, f + 1.5f, 0), new Vector3(6f, 3f, 5.4f), Brick),
            Box(new Vector3(0, f + 3.1f, 0), new Vector3(6.4f, 0.25f, 5.8f), Slate),
            Box(new Vector3(0, f + 1f, 2.72f), new Vector3(1f, 2f, 0.06f), Timber),
            Box(new Vector3(-1.8f, f + 0.1f, 3.2f), new Vector3(1.6f, 0.2f, 1f), Concrete));
        Glow(t, Glass, Box(new Vector3(1.7f, f + 1.7f, 2.72f), new Vector3(1.2f, 0.8f, 0.05f), Glass));
        BoxCol(t, new Vector3(0, f + 1.6f, 0), new Vector3(6.4f, 3.2f, 5.8f), trigger: false);
    });

    /// <summary>A large three-storey brick building with rows of windows; pivot 1 above the grass.</summary>
    public static GameObject Building(World w) => Template(w, "Building2", t =>
    {
        const float f = -1f;
        var parts = new List<P>
        {
            Box(new Vector3(0, f + 4.5f, 0), new Vector3(10f, 9f, 8f), Rgb(138, 96, 78)),
            Box(new Vector3(0, f + 9.15f, 0), new Vector3(10.4f, 0.3f, 8.4f), Slate),
            Box(new Vector3(0, f + 0.4f, 0), new Vector3(10.2f, 0.8f, 8.2f), Concrete),
            Box(new Vector3(0, f + 1.2f, 4.02f), new Vector3(1.6f, 2.4f, 0.06f), Timber),
        };
        var windows = new List<P>();
        for (int floor = 0; floor < 3; floor++)
            for (int k = 0; k < 4; k++)
            {
                float x = -3.6f + k * 2.4f;
                if (floor == 0 && k is 1 or 2) continue;
                var at = new Vector3(x, f + 1.8f + floor * 2.8f, 4.02f);
                (floor == 1 && k == 3 || floor == 2 && k == 0 ? windows : parts).Add(Box(at, new Vector3(1f, 1.2f, 0.05f), floor == 1 && k == 3 || floor == 2 && k == 0 ? Glass : Rgb(40, 46, 56)));
            }
        Look(t, Surface("Building2", "bricks", worldUv: true, tiling: 0.5f), true, parts.ToArray());
        Glow(t, Glass, windows.ToArray());
        Lamp(t, "window_light", new Vector3(0, f + 5f, 5.5f), Rgb(255, 190, 115), 9f, 0.7f);
        BoxCol(t, new Vector3(0, f + 4.6f, 0), new Vector3(10.4f, 9.2f, 8.4f), trigger: false);
    });

    /// <summary>Money pick-up: a small heap of gold coins and a bar; pivot 1.2 above the grass.</summary>
    public static GameObject Gold(World w) => Template(w, GoldName, t =>
    {
        const float f = -1.2f;
        var coin = Rgb(235, 190, 60);
        Look(t, Surface("gold", "metal"), false,
            Cyl(new Vector3(0, f + 0.03f, 0), 0.34f, 0.06f, coin),
            Cyl(new Vector3(0.05f, f + 0.09f, 0.02f), 0.32f, 0.06f, Rgb(250, 210, 80)),
            Cyl(new Vector3(-0.02f, f + 0.15f, -0.03f), 0.3f, 0.06f, coin),
            Box(new Vector3(0.3f, f + 0.06f, 0.1f), new Vector3(0.3f, 0.12f, 0.14f), Rgb(245, 200, 70), new Vector3(0, 30, 0)));
        BoxCol(t, new Vector3(0, f + 0.3f, 0), new Vector3(0.8f, 0.6f, 0.8f), trigger: true);
    });

    /// <summary>Every scenery template, in the generator's catalogue order.</summary>
    public static void EnsureTemplates(World w)
    {
        Tree1(w); Tree2(w); Fir(w); Boulder(w); Campfire(w); Grave(w); Logs(w); Crates(w);
        Garage(w); OldHouse(w); House3(w); House4(w); Building(w); Gold(w);
    }
}
