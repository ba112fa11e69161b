/*
 * Builds the objects a maze is furnished with: chest, barrel, traps, ammunition, medkit, guns,
 * portal, spawn flash and boss trigger. Apart from the boss trigger, each builder gives Template a
 * name and a callback that assembles the object from coloured primitives, colliders and behaviour
 * components. Ammunition and the medkit share Pickup, while guns pass through ArmedWeapon, which
 * calls Weapon for the model and then adds the weapon component and effects. Coordinates are
 * relative to the object's pivot, so a model, its collider and the height it is placed at have to
 * be changed together.
 */
using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using static Grimhold.Game.Content.Kit;

namespace Grimhold.Game.Content;

public static partial class MazeTemplates
{
    /// <summary>
    /// Objects are built under these names and looked up by them, so a changed value must also
    /// change wherever the same text is written as a literal.
    /// </summary>
    public const string ChestName = "sunduk";
    public const string BarrelName = "bochka";
    public const string StakesName = "screamer1";
    public const string LurkerName = "screamer2";
    public const string PistolAmmoName = "patrpist";
    public const string ShellsName = "patrdrob";
    public const string RifleAmmoName = "patrpulem";
    public const string MedkitName = "apteka";
    public const string PortalName = "vorota";
    public const string FlashName = "vspishka";
    public const string BossTriggerName = "bossitrig";
    /// <summary>
    /// Set by Weapon on the guns and the axe, and by Grenade itself, which does not go through
    /// Weapon. Pickup does not set it on ammunition or the medkit.
    /// </summary>
    public const string WeaponTag = "weaponn_tag";

    /// <summary>The weapon pick-ups the maze places (first five always tried, the last is the UMP).</summary>
    public static readonly IReadOnlyList<string> WeaponNames = Array.AsReadOnly(new[] { "pistolet", "shotgoon", "ak47", "pulemet", "launcher", "UMP" });

    /// <summary>Wooden chest with iron bands; pivot 1.44 above the floor. The lid is its own child.</summary>
    public static GameObject Chest(World w) => Template(w, ChestName, t =>
    {
        // f is the floor's height seen from the pivot, so heights read as f plus the distance
        // above the floor. The body, 0.66 high and centred at f + 0.33, therefore stands exactly
        // on the floor.
        float f = -1.44f;
        Look(t, Surface("chest", "planks"), false,
            Box(new Vector3(0, f + 0.33f, 0), new Vector3(1.2f, 0.66f, 0.78f), Wood),
            Box(new Vector3(-0.42f, f + 0.33f, 0), new Vector3(0.08f, 0.68f, 0.8f), Iron),
            Box(new Vector3(0.42f, f + 0.33f, 0), new Vector3(0.08f, 0.68f, 0.8f), Iron),
            Box(new Vector3(0, f + 0.02f, 0), new Vector3(1.24f, 0.06f, 0.82f), DarkWood));
        // The lid's pivot lies on the body's top back edge (height 0.66, z -0.39), so turning this
        // child about X swings it like a hinge. Its parts are shifted forward by 0.39 to sit over
        // the body again; moving the pivot means changing that shift too.
        Kit.Child(t, "kryshka", new Vector3(0, f + 0.66f, -0.39f), Surface("lid", "planks"), false,
            Cyl(new Vector3(0, 0.0f, 0.39f), 0.8f, 1.2f, Rgb(124, 82, 46), new Vector3(0, 0, 90)),
            Box(new Vector3(-0.42f, 0.02f, 0.39f), new Vector3(0.08f, 0.38f, 0.82f), Iron),
            Box(new Vector3(0.42f, 0.02f, 0.39f), new Vector3(0.08f, 0.38f, 0.82f), Iron),
            Box(new Vector3(0, -0.06f, 0.8f), new Vector3(0.16f, 0.2f, 0.05f), Gold));
        // A trigger reports contact without blocking. It spans the floor to 1.0 above it, which
        // takes in the body and much of the rounded lid.
        BoxCol(t, new Vector3(0, f + 0.5f, 0), new Vector3(1.2f, 1f, 0.8f), trigger: true);
    });

    /// <summary>Red explosive drum with a hazard band; pivot 1.05 above the floor.</summary>
    public static GameObject Barrel(World w) => Template(w, BarrelName, t =>
    {
        // Floor height relative to the pivot, as in Chest. The drum is 1.3 high and centred at f +
        // 0.65, so its bottom meets the floor; the bands are slightly wider than its 0.86 diameter
        // so that they show outside it.
        float f = -1.05f;
        Look(t, Surface("barrel", "metal"), false,
            Cyl(new Vector3(0, f + 0.65f, 0), 0.86f, 1.3f, Rgb(170, 36, 28)),
            Cyl(new Vector3(0, f + 0.7f, 0), 0.88f, 0.24f, Rgb(230, 190, 40)),
            Cyl(new Vector3(0, f + 0.2f, 0), 0.9f, 0.06f, Iron),
            Cyl(new Vector3(0, f + 1.1f, 0), 0.9f, 0.06f, Iron),
            Cyl(new Vector3(0, f + 1.31f, 0), 0.8f, 0.02f, Rgb(120, 28, 22)),
            Cyl(new Vector3(0.2f, f + 1.33f, 0.15f), 0.14f, 0.05f, Iron));
        // Solid, unlike the chest's box, so the barrel blocks movement. The size repeats the
        // drum's diameter and height and must follow them.
        BoxCol(t, new Vector3(0, f + 0.65f, 0), new Vector3(0.86f, 1.3f, 0.86f), trigger: false);
        // Adds the explosive component, and a sound source because the barrel has none yet. It
        // also builds the explosion, remains fire and blood templates that the component refers
        // to.
        Explosive(w, t);
    });

    /// <summary>Sharpened stakes lurking in a pit, tips just above the floor; they spring up 0.9 when triggered.</summary>
    public static GameObject Stakes(World w) => Template(w, StakesName, t =>
    {
        var parts = new List<P> { Box(new Vector3(0, -0.02f, 0), new Vector3(1.7f, 0.06f, 1.7f), Rgb(40, 32, 26)) };
        for (int ix = 0; ix < 4; ix++)
            for (int iz = 0; iz < 4; iz++)
            {
                // Rows and columns are 0.4 apart, from -0.6 to 0.6. Odd rows shift by 0.1 in x, so
                // the stakes do not line up, and the furthest centre is at 0.7, within the 1.7
                // wide base.
                float x = -0.6f + 0.4f * ix + (iz % 2) * 0.1f, z = -0.6f + 0.4f * iz;
                // The remainder gives total heights of 1.0, 1.1, 1.2 and 1.0 for ix 0 to 3. It is
                // computed rather than random, so the template comes out the same each time.
                float h = 1.0f + 0.1f * ((ix * 7 + iz * 3) % 3);
                // Of the height h, 0.3 is kept for the point. The shaft starts at -0.9 whatever
                // its length: for h = 1.0 it is 0.7 long, centred at -0.55, and ends at -0.2,
                // where the cone is placed.
                parts.Add(Cyl(new Vector3(x, -0.9f + (h - 0.3f) / 2f, z), 0.1f, h - 0.3f, Wood));
                parts.Add(Cone(new Vector3(x, -0.9f + h - 0.3f, z), 0.1f, 0.3f, Rgb(190, 170, 140)));
            }
        Look(t, Surface("stakes", "planks"), false, parts.ToArray());
        // The volume lies above the pivot, from 0 to 1.0, and not around the sunken shafts, so it
        // is met by something standing over the pit.
        BoxCol(t, new Vector3(0, 0.5f, 0), new Vector3(1.8f, 1f, 1.8f), trigger: true);
        PropTemplates.Trap(t, "axe_hit");
    });

    /// <summary>A crouching shaggy thing with glowing eyes that leaps at whoever comes close; pivot 0.495 above the floor.</summary>
    public static GameObject Lurker(World w) => Template(w, LurkerName, t =>
    {
        float f = -0.495f;
        var fur = Rgb(82, 60, 40);
        var dark = Rgb(54, 38, 26);
        var skin = Rgb(120, 96, 84);
        // The body is a child of its own so that Leap can be given the model alone, while the
        // trigger and the trap stay on the root.
        var model = Kit.Child(t, "model", Vector3.Zero, Surface("fur", "noise"), false,
            Ball(new Vector3(0, f + 1.25f, 0), new Vector3(1.2f, 1.3f, 0.9f), fur),
            Ball(new Vector3(0, f + 1.1f, -0.1f), new Vector3(1.0f, 1.0f, 0.8f), dark),
            Ball(new Vector3(0, f + 2.0f, 0.18f), new Vector3(0.62f, 0.58f, 0.6f), fur),
            Ball(new Vector3(0, f + 1.92f, 0.42f), new Vector3(0.36f, 0.24f, 0.26f), skin),
            Capsule(new Vector3(-0.62f, f + 1.1f, 0.25f), 0.26f, 1.3f, fur, new Vector3(30, 0, -15)),
            Capsule(new Vector3(0.62f, f + 1.1f, 0.25f), 0.26f, 1.3f, fur, new Vector3(30, 0, 15)),
            Capsule(new Vector3(-0.35f, f + 0.4f, 0.1f), 0.32f, 0.9f, dark, new Vector3(-25, 0, 0)),
            Capsule(new Vector3(0.35f, f + 0.4f, 0.1f), 0.32f, 0.9f, dark, new Vector3(-25, 0, 0)),
            Cone(new Vector3(-0.7f, f + 0.45f, 0.55f), 0.08f, 0.18f, Rgb(230, 220, 200), new Vector3(90, 0, 0)),
            Cone(new Vector3(0.7f, f + 0.45f, 0.55f), 0.08f, 0.18f, Rgb(230, 220, 200), new Vector3(90, 0, 0)));
        // The eyes are attached to the model rather than the root, so they stay in the face when
        // the model moves.
        Glow(model, Rgb(255, 60, 30),
            Ball(new Vector3(-0.12f, f + 2.06f, 0.46f), 0.09f, Rgb(255, 60, 30)),
            Ball(new Vector3(0.12f, f + 2.06f, 0.46f), 0.09f, Rgb(255, 60, 30)));
        // A 2.4 cube standing on the floor, twice the body's 1.2 width, so it is entered before
        // the body itself is reached.
        BoxCol(t, new Vector3(0, f + 1.2f, 0), new Vector3(2.4f, 2.4f, 2.4f), trigger: true);
        PropTemplates.Trap(t, "growl2");
        PropTemplates.Leap(model);
    });

    /// <summary>
    /// Shared frame for ammunition and the medkit: look adds the model first, then a trigger box of
    /// the given size centred on the pivot, then the rotating component. Models are therefore built
    /// around the origin, not up from the floor.
    /// </summary>
    private static GameObject Pickup(World w, string name, Action<GameObject> look, Vector3 size) => Template(w, name, t =>
    {
        look(t);
        BoxCol(t, Vector3.Zero, size, trigger: true);
        t.AddComponent<Grimhold.Game.Levelgen.Props.ROTATOR>();
    });

    /// <summary>9 mm cartridges: a green carton with brass rounds on top.</summary>
    public static GameObject PistolAmmo(World w) => Pickup(w, PistolAmmoName, t =>
    {
        var parts = new List<P> { Box(Vector3.Zero, new Vector3(0.42f, 0.22f, 0.3f), Rgb(60, 110, 60)) };
        // Four rounds at x -0.14, -0.05, 0.04 and 0.13. Each spans heights 0.10 to 0.20, sinking
        // 0.01 into the carton's top at 0.11 so that no gap shows.
        for (int k = 0; k < 4; k++) parts.Add(Cyl(new Vector3(-0.14f + 0.09f * k, 0.15f, 0), 0.06f, 0.1f, Gold));
        Look(t, Surface("ammo9", null), false, parts.ToArray());
    }, new Vector3(0.5f, 0.4f, 0.4f));

    /// <summary>Shotgun shells: a red box with shells beside it.</summary>
    public static GameObject Shells(World w) => Pickup(w, ShellsName, t =>
    {
        var parts = new List<P> { Box(Vector3.Zero, new Vector3(0.4f, 0.26f, 0.32f), Rgb(170, 40, 34)) };
        for (int k = 0; k < 3; k++)
        {
            // The red body starts at 0.13, level with the box's top. The brass base below is a
            // little wider, 0.085 against 0.08, so it shows around the body where the two overlap.
            parts.Add(Cyl(new Vector3(-0.1f + 0.1f * k, 0.21f, 0), 0.08f, 0.16f, Rgb(200, 50, 40)));
            parts.Add(Cyl(new Vector3(-0.1f + 0.1f * k, 0.14f, 0), 0.085f, 0.04f, Gold));
        }
        Look(t, Surface("shells", null), false, parts.ToArray());
    }, new Vector3(0.5f, 0.45f, 0.4f));

    /// <summary>7.62 mm rounds: an olive ammunition can with a handle.</summary>
    public static GameObject RifleAmmo(World w) => Pickup(w, RifleAmmoName, t =>
    {
        // The yellow label is centred at z 0.135 and 0.01 thick, so it lies directly on the can's
        // front face at 0.13. Changing the can's depth means moving the label.
        Look(t, Surface("ammo762", "metal"), false,
            Box(Vector3.Zero, new Vector3(0.5f, 0.34f, 0.26f), Rgb(86, 96, 52)),
            Box(new Vector3(0, 0.19f, 0), new Vector3(0.52f, 0.04f, 0.28f), Rgb(66, 74, 40)),
            Box(new Vector3(0, 0.25f, 0), new Vector3(0.2f, 0.04f, 0.05f), Iron),
            Box(new Vector3(0, 0.02f, 0.135f), new Vector3(0.3f, 0.08f, 0.01f), Rgb(220, 200, 80)));
    }, new Vector3(0.55f, 0.5f, 0.35f));

    /// <summary>First-aid kit: a white case with a red cross.</summary>
    public static GameObject Medkit(World w) => Pickup(w, MedkitName, t =>
    {
        var red = Rgb(200, 30, 30);
        // Each cross is two bars lying on a face of the case, at z 0.11 or -0.11, and it is
        // repeated so that it shows from front and back.
        Look(t, Surface("medkit", null), false,
            Box(Vector3.Zero, new Vector3(0.56f, 0.4f, 0.22f), Rgb(236, 236, 232)),
            Box(new Vector3(0, 0.25f, 0), new Vector3(0.2f, 0.06f, 0.06f), Rgb(60, 60, 60)),
            Box(new Vector3(0, 0, 0.115f), new Vector3(0.28f, 0.08f, 0.01f), red),
            Box(new Vector3(0, 0, 0.115f), new Vector3(0.08f, 0.28f, 0.01f), red),
            Box(new Vector3(0, 0, -0.115f), new Vector3(0.28f, 0.08f, 0.01f), red),
            Box(new Vector3(0, 0, -0.115f), new Vector3(0.08f, 0.28f, 0.01f), red));
    }, new Vector3(0.6f, 0.5f, 0.4f));

    /// <summary>
    /// Makes only the tagged model and its pick-up trigger; ArmedWeapon adds the weapon component.
    /// The box is the same for each model and runs from z -0.45 to 0.65, so it does not follow
    /// changes to the parts.
    /// </summary>
    private static GameObject Weapon(World w, string name, params P[] parts) => Template(w, name, t =>
    {
        t.Tag = WeaponTag;
        Look(t, Surface(name, "metal"), false, parts);
        BoxCol(t, new Vector3(0, 0, 0.1f), new Vector3(0.3f, 0.4f, 1.1f), trigger: true);
    });

    private static readonly Color Gun = Rgb(68, 68, 74);
    private static readonly Color Stock = Rgb(110, 70, 40);

    // held at arm's length: the model sits ahead of its pivot, the hand's anchor
    public static GameObject Pistol(World w) => ArmedWeapon(w, "pistolet",
        Box(new Vector3(0, 0.05f, 0.24f), new Vector3(0.06f, 0.09f, 0.3f), Gun),
        Box(new Vector3(0, -0.07f, 0.14f), new Vector3(0.05f, 0.18f, 0.08f), Stock, new Vector3(-15, 0, 0)),
        Box(new Vector3(0, -0.02f, 0.2f), new Vector3(0.02f, 0.05f, 0.08f), Gun));

    /// <summary>
    /// Cylinders stand upright until turned 90 degrees about X to lie along the barrel. The two
    /// barrels, 0.05 thick and 0.05 apart, just touch. They end at z 0.75, and MuzzleZ in
    /// WeaponTable is 0.76, so a change of length needs that number changed too or the flame leaves
    /// the muzzle.
    /// </summary>
    public static GameObject Shotgun(World w) => ArmedWeapon(w, "shotgoon",
        Cyl(new Vector3(0.025f, 0.04f, 0.35f), 0.05f, 0.8f, Gun, new Vector3(90, 0, 0)),
        Cyl(new Vector3(-0.025f, 0.04f, 0.35f), 0.05f, 0.8f, Gun, new Vector3(90, 0, 0)),
        Box(new Vector3(0, 0.02f, -0.1f), new Vector3(0.1f, 0.12f, 0.22f), Gun),
        Box(new Vector3(0, -0.04f, -0.38f), new Vector3(0.08f, 0.16f, 0.4f), Stock, new Vector3(8, 0, 0)),
        Box(new Vector3(0, -0.01f, 0.2f), new Vector3(0.09f, 0.07f, 0.3f), Stock));

    /// <summary>
    /// The name must equal a Template in WeaponTable, because StatsOf uses First and throws when no
    /// row matches. The barrel ends at z 0.675, just behind the table's muzzle at 0.68.
    /// </summary>
    public static GameObject Rifle(World w) => ArmedWeapon(w, "ak47",
        Box(new Vector3(0, 0.03f, 0), new Vector3(0.08f, 0.12f, 0.5f), Gun),
        Cyl(new Vector3(0, 0.05f, 0.45f), 0.04f, 0.45f, Gun, new Vector3(90, 0, 0)),
        Box(new Vector3(0, 0.02f, 0.3f), new Vector3(0.09f, 0.08f, 0.26f), Stock),
        Box(new Vector3(0, -0.14f, 0.1f), new Vector3(0.06f, 0.24f, 0.1f), Gun, new Vector3(-20, 0, 0)),
        Box(new Vector3(0, -0.09f, -0.08f), new Vector3(0.06f, 0.16f, 0.07f), Stock, new Vector3(-15, 0, 0)),
        Box(new Vector3(0, -0.02f, -0.42f), new Vector3(0.08f, 0.14f, 0.36f), Stock, new Vector3(6, 0, 0)));

    /// <summary>
    /// The ammunition box hangs on the +X side only, and the two thin tilted cylinders are legs
    /// under the barrel. The barrel ends at 0.85, against a MuzzleZ of 0.86.
    /// </summary>
    public static GameObject MachineGun(World w) => ArmedWeapon(w, "pulemet",
        Box(new Vector3(0, 0.03f, 0), new Vector3(0.12f, 0.16f, 0.6f), Gun),
        Cyl(new Vector3(0, 0.05f, 0.55f), 0.06f, 0.6f, Gun, new Vector3(90, 0, 0)),
        Box(new Vector3(0.1f, -0.02f, 0.05f), new Vector3(0.14f, 0.16f, 0.2f), Rgb(86, 96, 52)),
        Box(new Vector3(0, -0.1f, -0.1f), new Vector3(0.06f, 0.16f, 0.07f), Gun, new Vector3(-15, 0, 0)),
        Box(new Vector3(0, -0.01f, -0.45f), new Vector3(0.09f, 0.15f, 0.32f), Gun),
        Cyl(new Vector3(0.06f, -0.14f, 0.62f), 0.02f, 0.3f, Gun, new Vector3(20, 0, 0)),
        Cyl(new Vector3(-0.06f, -0.14f, 0.62f), 0.02f, 0.3f, Gun, new Vector3(20, 0, 0)));

    /// <summary>
    /// The collar at the front ends at z 0.62, which is also this weapon's MuzzleZ. The cone is
    /// part of the model; the rocket that flies is a template of its own.
    /// </summary>
    public static GameObject Launcher(World w) => ArmedWeapon(w, "launcher",
        Cyl(new Vector3(0, 0.06f, 0.05f), 0.16f, 1.0f, Rgb(70, 84, 54), new Vector3(90, 0, 0)),
        Cyl(new Vector3(0, 0.06f, 0.58f), 0.2f, 0.08f, Gun, new Vector3(90, 0, 0)),
        Cone(new Vector3(0, 0.06f, 0.6f), 0.14f, 0.2f, Rgb(120, 130, 90), new Vector3(90, 0, 0)),
        Box(new Vector3(0, -0.1f, 0.05f), new Vector3(0.05f, 0.16f, 0.07f), Gun, new Vector3(-15, 0, 0)),
        Box(new Vector3(0.1f, 0.12f, 0.1f), new Vector3(0.05f, 0.08f, 0.16f), Gun));

    /// <summary>
    /// The name is compared with case, so it must stay in capitals here, in WeaponNames and in the
    /// shop's list. The barrel ends at 0.38, just behind the muzzle at 0.39.
    /// </summary>
    public static GameObject Ump(World w) => ArmedWeapon(w, "UMP",
        Box(new Vector3(0, 0.03f, 0.02f), new Vector3(0.08f, 0.13f, 0.42f), Gun),
        Cyl(new Vector3(0, 0.04f, 0.3f), 0.04f, 0.16f, Gun, new Vector3(90, 0, 0)),
        Box(new Vector3(0, -0.14f, 0.08f), new Vector3(0.05f, 0.2f, 0.07f), Gun),
        Box(new Vector3(0, -0.1f, -0.08f), new Vector3(0.06f, 0.15f, 0.07f), Gun, new Vector3(-15, 0, 0)),
        Box(new Vector3(0, 0.01f, -0.3f), new Vector3(0.04f, 0.1f, 0.26f), Gun));

    /// <summary>Exit portal: a ring of glowing runestones around a swirling light; its centre is placed 2 above the floor.</summary>
    public static GameObject Portal(World w) => Template(w, PortalName, t =>
    {
        // The slab is 0.2 thick and centred at -1.9, so its underside is at -2, on the floor when
        // the centre is placed 2 above it.
        var stones = new List<P> { Box(new Vector3(0, -1.9f, 0), new Vector3(3.4f, 0.2f, 1.2f), DarkStone) };
        var runes = new List<P>();
        for (int k = 0; k < 12; k++)
        {
            // Twelve steps of 30 degrees. With sine for x and cosine for y, k = 0 is at the top
            // and k = 3 at x = 1.5, y = 0; the matching -k * 30 turn keeps each stone aligned with
            // the ring.
            float a = k * MathF.PI / 6;
            var at = new Vector3(1.5f * MathF.Sin(a), 1.5f * MathF.Cos(a), 0);
            stones.Add(Box(at, new Vector3(0.5f, 0.5f, 0.45f), Rgb(80, 76, 90), new Vector3(0, 0, -k * 30f)));
            // Stones reach z 0.225 and runes span 0.22 to 0.24, so the runes are rooted in the
            // stone and stand 0.015 proud of its front.
            runes.Add(Box(at + new Vector3(0, 0, 0.23f), new Vector3(0.16f, 0.22f, 0.02f), Rgb(120, 220, 255), new Vector3(0, 0, -k * 30f)));
        }
        Look(t, Surface("portal", "stone"), false, stones.ToArray());
        // The smaller a disc, the thicker it is (0.04 up to 0.16), so each inner one stands out
        // from the larger ones on both sides and their faces never coincide.
        Glow(t, Rgb(120, 220, 255), runes.Concat(new[]
        {
            Cyl(Vector3.Zero, 2.5f, 0.04f, Rgb(60, 90, 220), new Vector3(90, 0, 0)),
            Cyl(Vector3.Zero, 1.8f, 0.08f, Rgb(130, 100, 240), new Vector3(90, 0, 0)),
            Cyl(Vector3.Zero, 1.1f, 0.12f, Rgb(190, 160, 255), new Vector3(90, 0, 0)),
            Cyl(Vector3.Zero, 0.45f, 0.16f, Rgb(245, 240, 255), new Vector3(90, 0, 0)),
        }).ToArray());
        Lamp(t, "light", new Vector3(0, 0, 0.6f), Rgb(140, 170, 255), 12f, 2f);
        var swirl = Kit.Child(t, "swirl", Vector3.Zero, Surface("swirl", null), false);
        var ps = swirl.AddComponent<ParticleSystem>();
        ps.Loop = true;
        // At 30 a second and at most 1.4 seconds of life, about 42 particles are alive at once,
        // below the cap of 60.
        ps.EmissionRate = 30;
        ps.ShapeRadius = 1.2f;
        ps.StartLifetime = new FloatRange(0.8f, 1.4f);
        ps.StartSpeed = new FloatRange(0.2f, 0.6f);
        ps.StartSize = new FloatRange(0.08f, 0.18f);
        ps.StartColor = new Color(0.6f, 0.8f, 1f, 1f);
        ps.EndColor = new Color(0.7f, 0.4f, 1f, 0f);
        ps.Additive = true;
        ps.MaxParticles = 60;
        SphereCol(t, Vector3.Zero, 1.4f, trigger: true);
    });

    /// <summary>Puff of green light where a monster comes out of nowhere.</summary>
    public static GameObject Flash(World w) => Template(w, FlashName, t =>
    {
        var puff = Kit.Child(t, "puff", new Vector3(0, 0.8f, 0), Surface("puff", null), false);
        var ps = puff.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.6f;
        // No steady emission: the single burst of 40 at time 0 is the whole puff, and its last
        // particles are gone after 1.1 seconds.
        ps.EmissionRate = 0;
        ps.Bursts = new List<ParticleBurst> { new(0, 40) };
        ps.StartLifetime = new FloatRange(0.5f, 1.1f);
        ps.StartSpeed = new FloatRange(1.5f, 3.5f);
        ps.StartSize = new FloatRange(0.2f, 0.45f);
        ps.SpreadAngle = 180;
        ps.StartColor = new Color(0.5f, 1f, 0.4f, 1f);
        ps.EndColor = new Color(0.2f, 0.5f, 0.1f, 0f);
        ps.Additive = true;
        ps.MaxParticles = 60;
        // FadeLight finds its Light with GetComponent, so it has to go on the lamp's own object
        // and not on the root. It keeps the default 0.8 seconds, leaving half the intensity after
        // 0.4.
        Lamp(t, "light", new Vector3(0, 1, 0), Rgb(120, 255, 100), 8f, 2.5f).GameObject.AddComponent<FadeLight>();
        // gone after a few seconds, so spawn flashes never pile up (nor get resent to late joiners)
        t.AddComponent<Grimhold.Game.Levelgen.udalall>();
    });

    /// <summary>The labyrinth mode's boss trigger: an invisible box the generator moves to a random spot.</summary>
    public static GameObject BossTrigger(World w)
    {
        // Made directly and not through Template, so each call creates a new object for the caller
        // to place.
        var g = new GameObject(w, BossTriggerName);
        // Starting at height -40, its 4 unit box reaches up only to -38, which keeps it well below
        // height 0 until it is moved.
        g.Transform.Position = new Vector3(50, -40, 50);
        BoxCol(g, Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        return g;
    }
}
