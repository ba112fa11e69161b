/*
 * Builds the monster template objects, from skeleton and colliders to animator, pathfinding and
 * network sync. A builder for a kind hands its shape function to Monster, which runs it inside
 * Template and then calls Mind to add the moving parts. Humanoid shapes the zombies, the minotaur
 * and the knight from a Look, while Jumper, Slime and Worm shape their own bodies under the same
 * object names. Those names are the contract: Controller finds limbs by path below the root, so a
 * renamed or re-parented limb drops out of the walk. Order matters too: Living gives the body its
 * Rigidbody before Part hangs limbs from it, and Mind comes after the shape because it looks up
 * what the shape created.
 */
using System.Numerics;
using Grimhold.Game.Combat.Explosives;
using Grimhold.Game.Monsters;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Net;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using static Grimhold.Game.Content.Kit;

namespace Grimhold.Game.Content;

/// <summary>
/// Monster templates in the creature layout: root (named after the kind) → "model" → body "bbbbo" (tagged
/// "telo_monstra", with the health <see cref="povredit"/>, a kinematic body and a sound source) → body parts
/// tagged "chast_tela": "headik", the arms "leftarmik"/"rightarmik" with their forearms "leftruka"/"rightruka",
/// the legs "leftlegig"/"rightlegig" with their shins "leftnoga"/"rightnoga", each with its own collider,
/// kinematic body, mesh and <see cref="partofbod"/> so it can break off. The root's pivot is 1 above the floor
/// (the spawner places monsters at height 1).
/// </summary>
public static class MonsterTemplates
{
    /// <summary>
    /// Set by hand in each shape builder right after the body is created, whereas PartTag is
    /// applied inside Part.
    /// </summary>
    public const string BodyTag = "telo_monstra";
    public const string PartTag = "chast_tela";
    /// <summary>
    /// Also the second step of BodyPath, so the builders and the animation clips must agree on it.
    /// </summary>
    public const string BodyName = "bbbbo";
    public const string HeadName = "headik";
    public const string MinotaurName = "minotaur", KnightName = "knight";
    public const string CorpseFireName = "ogon_trupa";

    /// <summary>Arm, forearm, leg and shin of a side, -1 left and +1 right.</summary>
    public static string Arm(int side) => side < 0 ? "leftarmik" : "rightarmik";
    /// <summary>
    /// Like the other three, this tests only for a negative side, so 0 would count as right;
    /// callers here pass -1 or 1.
    /// </summary>
    public static string Forearm(int side) => side < 0 ? "leftruka" : "rightruka";
    public static string Leg(int side) => side < 0 ? "leftlegig" : "rightlegig";
    public static string Shin(int side) => side < 0 ? "leftnoga" : "rightnoga";

    /// <summary>
    /// These strings serve as template names and as keys in Zombie and SpeedOf. A name added here
    /// but not there still works, taking the fourth look and the default speed of 1.2.
    /// </summary>
    public static readonly IReadOnlyList<string> ZombieNames = Array.AsReadOnly(new[] { "zomb1", "zomb2", "zomb3", "zomb4" });
    /// <summary>
    /// Mutants does not read this list: it calls the three builders in this same order, so a new
    /// mutant has to be entered in both places.
    /// </summary>
    public static readonly IReadOnlyList<string> MutantNames = Array.AsReadOnly(new[] { "jacher", "greenslime", "cherv" });

    /// <summary>
    /// Girth multiplies widths and depths, Height multiplies lengths and vertical offsets, with 1
    /// as the plain human size. ArmsForward is the angle in degrees by which the arms are raised
    /// from hanging straight down towards local +z.
    /// </summary>
    private sealed record Look(Color Skin, Color Shirt, Color Trousers, float Girth, float Height, float ArmsForward, Color Eyes)
    {
        /// <summary>
        /// Kept out of the positional list so that ordinary looks can omit it; the minotaur sets
        /// 400 and the knight 200 through an initializer.
        /// </summary>
        public int Health { get; init; } = 100;
    }

    /// <summary>
    /// ToList makes the templates get built now and in name order; a bare Select would build them
    /// again on each enumeration.
    /// </summary>
    public static List<GameObject> Zombies(World w) => ZombieNames.Select(n => Zombie(w, n)).ToList();
    public static List<GameObject> Mutants(World w) => new() { Jumper(w), Slime(w), Worm(w) };

    public static GameObject Zombie(World w, string name)
    {
        // The last arm catches "zomb4" and any unknown name alike, so a misspelt name gives a
        // pale, tall zombie instead of an exception.
        var look = name switch
        {
            "zomb1" => new Look(Rgb(120, 150, 96), Rgb(60, 80, 120), Rgb(60, 54, 48), 1f, 1f, 75, Rgb(230, 230, 120)),
            "zomb2" => new Look(Rgb(150, 150, 140), Rgb(130, 40, 36), Rgb(40, 40, 44), 1f, 0.95f, 60, Rgb(255, 80, 60)),
            "zomb3" => new Look(Rgb(130, 140, 100), Rgb(110, 90, 60), Rgb(70, 60, 40), 1.35f, 0.92f, 45, Rgb(230, 230, 120)),
            _ => new Look(Rgb(196, 190, 176), Rgb(150, 146, 140), Rgb(90, 30, 30), 0.9f, 1.12f, 80, Rgb(160, 220, 255)),
        };
        // Humanoid returns the head for kinds that decorate it; zombies add nothing, so the result
        // is dropped.
        return Monster(w, name, t => Humanoid(t, look));
    }

    /// <summary>Walking speed on the navigation mesh by kind (the mind keeps it as its normal speed).</summary>
    public static float SpeedOf(string kind) => kind switch
    {
        "zomb4" => 1.4f,
        "jacher" => 1.6f,
        "greenslime" => 0.9f,
        "cherv" => 1f,
        MinotaurName => 1.5f,
        KnightName => 1.1f,
        _ => 1.2f,
    };

    public const string SpitName = "sliz_plevok", StoneName = "kamen_brosok", AttackTriggerName = "ataka";

    /// <summary>
    /// A monster template: the look built by <paramref name="build"/>, then what makes it move on every machine:
    /// navigation agent, animator with the named states, the attack trigger on the root, the mind
    /// <see cref="INTELEKT"/> (host only), the transform sync and the animator sync.
    /// </summary>
    private static GameObject Monster(World w, string name, Action<GameObject> build) => Template(w, name, t =>
    {
        // The shape has to exist first: Mind builds clips from the limbs it finds under the root
        // and gives the animator to the parts already there.
        build(t);
        Mind(t, name);
    });

    private static void Mind(GameObject root, string kind)
    {
        var w = root.World;
        // Read once and used twice below, so the agent starts at the same speed that the mind
        // stores as normal.
        float speed = SpeedOf(kind);
        // BaseOffset matches the root pivot being 1 above the floor; changing one without the
        // other would sink or lift the monster.
        root.AddComponent(new NavMeshAgent { Speed = speed, Acceleration = 60f, StoppingDistance = 0.9f, BaseOffset = 1f, AngularSpeed = 360f });
        // the attack trigger: a box in front of the monster, on the root so the mind hears who stays in it
        var trig = root.AddComponent<BoxCollider>();
        trig.IsTrigger = true;
        // The layer is set on this object, but the mask belongs to the world's physics, so
        // building another monster template in the same world just sets the same mask again.
        root.Layer = Combat.ShotRays.AttackLayer; w.Physics.SetCollisionMask(Combat.ShotRays.AttackLayer, Combat.ShotRays.BiteTargets);
        // With the size below, the box runs from z 0.15 to 1.25 and from y -0.8 to 0.8, which is
        // 0.2 to 1.8 above the floor. It is the same for a small mutant and the minotaur, as it
        // does not follow Girth or Height.
        trig.Center = new Vector3(0, 0, 0.7f);
        trig.Size = new Vector3(0.9f, 1.6f, 1.1f);
        var anim = root.AddComponent<Animator>();
        anim.CullingMode = AnimatorCullingMode.CullUpdateTransforms; // limbs nobody on this machine looks at stay as they are
        // Needs the finished limb hierarchy, because the controller leaves out limbs whose path is
        // not found.
        anim.RuntimeController = Controller(root);
        // Part cannot fill this in itself, since the animator does not exist yet when the limbs
        // are made. Inactive parts are included so none is left without it.
        foreach (var p in root.GetComponentsInChildren<partofbod>(includeInactive: true)) p.Anima_perem = anim;
        // Only the greenslime gets the spit and only the minotaur and knight get the stone; other
        // kinds carry null. Asking for Spit or Stone here means a template is requested while the
        // monster's own is still being built.
        root.AddComponent(new INTELEKT
        {
            normal_agnt_speed = speed,
            vistrel = kind == "greenslime" ? Spit(w) : kind is MinotaurName or KnightName ? Stone(w) : null,
        });
        root.AddComponent(new NetworkTransform { InterpolationSpeed = 10f });
        root.AddComponent<MonsterAnimatorSync>();
    }

    /// <summary>
    /// Relative to the root, as the lookups in Controller start there; the "model" part must match
    /// the child name used by the shape builders.
    /// </summary>
    private static string BodyPath => "model/" + BodyName;

    /// <summary>Idle, walk, bite, wind-up, flinch and crawl over whichever limbs the kind has.</summary>
    private static AnimatorController Controller(GameObject root)
    {
        var t = root.Transform;
        // Reaches direct children of the body only. Forearms and shins lie one level deeper and
        // move along with the limb that holds them.
        string P(string part) => BodyPath + "/" + part;
        bool Has(string path) => t.Find(path) != null;
        // Each group pairs a leg with the arm of the opposite side, as in a natural stride.
        // Filtering with Has lets a kind without one of these limbs still walk with the rest.
        var left = new[] { P(Leg(-1)), P(Arm(1)) }.Where(Has).ToArray();
        var right = new[] { P(Leg(1)), P(Arm(-1)) }.Where(Has).ToArray();
        var walk = ClipShapes.WalkCycle(t, "rwalk", 1.0f, 26f, left, right, BodyPath, 0.04f);
        var idle = ClipShapes.Idle(t, "idlingg", BodyPath, 2.6f, 0.02f);
        // The bite swings the right arm, or the whole body for a kind that has none, so the clip
        // always has something to move.
        var arm = Has(P(Arm(1))) ? P(Arm(1)) : BodyPath;
        var bite = ClipShapes.Swing(t, "ratak", arm, new Vector3(-50, 0, 0), new Vector3(40, 0, 0), 0.6f);
        var jump = ClipShapes.Hold(t, "jump", (BodyPath, new Vector3(12, 0, 0), new Vector3(0, -0.15f, 0)));
        var flinch = ClipShapes.Flinch(t, "rdamag", BodyPath, new Vector3(-18, 0, 0), 0.35f);
        // The body alone is posed, pitched 70 degrees about x and offset 0.55 downwards; the limbs
        // are its children and follow.
        var crawl = ClipShapes.Hold(t, "polzti", (BodyPath, new Vector3(70, 0, 0), new Vector3(0, -0.55f, 0)));

        // The integer parameters bear the names of the states they call up, so the strings here,
        // in AddState and in the conditions must stay in step.
        var ctl = new AnimatorController("monstr")
            .AddInt("idlingg", 1).AddInt("rwalk").AddInt("ratak").AddInt("jump").AddInt("rdamag").AddInt(partofbod.Crawl);
        var l = ctl.BaseLayer;
        var sIdle = l.AddState("idlingg", idle);
        var sWalk = l.AddState("rwalk", walk);
        var sBite = l.AddState("ratak", bite);
        var sJump = l.AddState("jump", jump);
        var sFlinch = l.AddState("rdamag", flinch);
        var sCrawl = l.AddState(partofbod.Crawl, crawl);
        l.DefaultState = sIdle;
        // Crawling looks at no other parameter, and the five transitions below all require it to
        // be 0. Once it is set, a bite, flinch or step can no longer take over.
        l.AddAnyStateTransition(sCrawl).WhenGreater(partofbod.Crawl, 0.5f).Fade(0.3f);
        // Flinch, jump and bite do not exclude one another, so with rdamag and jump both 1 the
        // conditions of both hold. Flinch and jump need exactly 1, while bite accepts any whole
        // number above 0.
        l.AddAnyStateTransition(sFlinch).WhenEquals("rdamag", 1).WhenEquals(partofbod.Crawl, 0).Fade(0.05f);
        l.AddAnyStateTransition(sJump).WhenEquals("jump", 1).WhenEquals(partofbod.Crawl, 0).Fade(0.1f);
        l.AddAnyStateTransition(sBite).WhenGreater("ratak", 0.5f).WhenEquals(partofbod.Crawl, 0).Fade(0.1f);
        // Walking gives way to actions: with rwalk 1 and ratak 1 only the bite condition holds,
        // and walking matches again when ratak returns to 0.
        l.AddAnyStateTransition(sWalk).WhenGreater("rwalk", 0.5f).WhenEquals("ratak", 0).WhenEquals("jump", 0).WhenEquals("rdamag", 0).WhenEquals(partofbod.Crawl, 0).Fade(0.2f);
        // Idle is reached by all the other parameters being 0, not by its own parameter.
        l.AddAnyStateTransition(sIdle).WhenEquals("rwalk", 0).WhenEquals("ratak", 0).WhenEquals("jump", 0).WhenEquals("rdamag", 0).WhenEquals(partofbod.Crawl, 0).Fade(0.25f);
        return ctl;
    }

    /// <summary>The greenslime's spit: a glowing green gob that flies on every machine.</summary>
    public static GameObject Spit(World w) => Template(w, SpitName, t => Shot(t, Rgb(120, 240, 80), 0.14f));

    /// <summary>What the minotaur and the knight throw: a chunk of rock.</summary>
    public static GameObject Stone(World w) => Template(w, StoneName, t => Shot(t, Rgb(110, 100, 90), 0.18f));

    private static void Shot(GameObject t, Color c, float r)
    {
        // This calls the Look method imported from Kit, not the nested record: C# skips names that
        // cannot be invoked when resolving a call. The ball takes a diameter, hence r * 2, so the
        // spit with r 0.14 is drawn 0.28 wide and fills its collider exactly.
        Look(t, Surface("shot", null), false, Ball(Vector3.Zero, r * 2, c));
        var col = t.AddComponent<SphereCollider>();
        col.Radius = r;
        col.IsTrigger = true;
        // With gravity off the shot does not drop by itself, so any arc has to come from the code
        // that launches it.
        t.AddComponent(new Rigidbody { UseGravity = false, Mass = 0.2f });
        // Added switched off: the shot flies on each machine by itself rather than following
        // synced positions.
        t.AddComponent(new NetworkTransform { Enabled = false });
        // what the shot does to what it meets (decided on the host)
        t.AddComponent<FIREbols>();
    }

    /// <summary>
    /// Creates one breakable limb and returns it so that a further limb can hang from it, as a
    /// forearm does from an arm. The parent must already have a Rigidbody, from Living for the body
    /// or from an earlier Part call for a limb, or the joint finds nothing to connect to.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, Vector3 at, Material m, Vector3 colCenter, Vector3 colSize, params P[] parts)
    {
        var p = Kit.Child(parent, name, at, m, false, parts);
        p.Tag = PartTag;
        BoxCol(p, colCenter, colSize, trigger: false);
        p.AddComponent(new Rigidbody { IsKinematic = true, Mass = 4f });
        // hangs from what it is attached to, so the fallen body keeps its limbs
        p.AddComponent(new CharacterJoint { ConnectedBody = parent.GetComponent<Rigidbody>() });
        // The part remembers the topmost object, not its direct parent, so a shin points to the
        // monster just as the head does.
        p.AddComponent(new partofbod { telo = RootOf(p) });
        return p;
    }

    /// <summary>
    /// Climbs until there is no parent. It yields the monster only if the chain up to the root is
    /// already linked and that root has no parent of its own during the build.
    /// </summary>
    private static GameObject RootOf(GameObject o)
    {
        var t = o.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.GameObject;
    }

    /// <summary>The body's health, kinematic body and voice; <paramref name="health"/> is the kind's.</summary>
    private static void Living(GameObject body, int health = 100)
    {
        // Must be in place before the first Part call on this body, because the joints fetch it at
        // that moment.
        body.AddComponent(new Rigidbody { IsKinematic = true, Mass = 40f });
        body.AddComponent(new AudioSource { SpatialBlend = 1f, MinDistance = 2f, MaxDistance = 30f, Volume = 0.8f });
        // One array serves both zwalk and zbol below, so changing an element through one field
        // would change the other too.
        var growls = new[] { "growl1", "growl2", "growl3" }.Select(SynthLibrary.Get).ToArray();
        body.AddComponent(new povredit
        {
            zdorvrag = health,
            zwalk = growls,
            zbol = growls,
            zatak = new[] { SynthLibrary.Get("bite") },
            ogoni = CorpseFire(body.World),
        });
    }

    /// <summary>The fire a corpse burns with: flames and a small light, no bed.</summary>
    public static GameObject CorpseFire(World w) => Template(w, CorpseFireName, t =>
        Kit.Campfire(t, "fire", Vector3.Zero, CampfireLook.Level(4f) with { Flames = FireLook.Campfire, LightHeight = 0.5f }));

    /// <summary>The maze boss: a big bull-headed brute; its death opens the exit portal.</summary>
    public static GameObject Minotaur(World w) => Monster(w, MinotaurName, t =>
    {
        // The returned head carries the horns as a plain child, not a Part: they have no joint or
        // collider and stay with the head wherever it goes. Fixed offsets fit because the head's
        // own size does not depend on Girth or Height.
        var head = Humanoid(t, new Look(Rgb(120, 80, 56), Rgb(70, 50, 36), Rgb(50, 36, 26), 1.5f, 1.35f, 30, Rgb(255, 60, 30)) { Health = 400 });
        var horn = Rgb(230, 220, 190);
        Kit.Child(head, "horns", Vector3.Zero, Surface("horn", null), false,
            Cone(new Vector3(-0.2f, 0.14f, 0), 0.05f, 0.26f, horn, new Vector3(0, 0, 60)),
            Cone(new Vector3(0.2f, 0.14f, 0), 0.05f, 0.26f, horn, new Vector3(0, 0, -60)),
            Box(new Vector3(0, -0.06f, 0.17f), new Vector3(0.2f, 0.14f, 0.12f), Rgb(100, 66, 46)));
    });

    /// <summary>An armoured dead knight.</summary>
    public static GameObject Knight(World w) => Monster(w, KnightName, t =>
    {
        // The visor's front is at z 0.17, ahead of the eyes at 0.16, but its top is at y 0.045
        // while the eyes reach 0.06, so a thin strip of glow shows above it.
        var head = Humanoid(t, new Look(Rgb(150, 154, 160), Rgb(120, 124, 132), Rgb(80, 82, 90), 1.1f, 1.05f, 20, Rgb(120, 200, 255)) { Health = 200 });
        Kit.Child(head, "visor", Vector3.Zero, Surface("steel", null), false,
            Box(new Vector3(0, 0.02f, 0.16f), new Vector3(0.3f, 0.05f, 0.02f), Rgb(40, 40, 44)),
            Cone(new Vector3(0, 0.26f, 0), 0.04f, 0.14f, Rgb(160, 30, 30)));
    });

    /// <summary>
    /// Builds the body first, then the head, then both sides in one loop, and returns the head so
    /// that callers can attach horns or a visor.
    /// </summary>
    private static GameObject Humanoid(GameObject root, Look k)
    {
        var flesh = Surface("flesh", "noise");
        var model = Kit.Child(root, "model", Vector3.Zero, flesh, false);
        float h = k.Height, g = k.Girth;
        var blood = Rgb(110, 20, 18);

        // At Height 1 the chain goes 0.32 up to the body, 0.42 down to the hip, 0.46 to the knee
        // and 0.46 to the sole, ending at -1.02, about floor level for a pivot 1 above the ground.
        var body = Kit.Child(model, BodyName, new Vector3(0, 0.32f * h, 0), flesh, false,
            Box(new Vector3(0, 0.02f, 0), new Vector3(0.56f * g, 0.68f * h, 0.32f * g), k.Shirt, new Vector3(8, 0, 0)),
            Box(new Vector3(0, -0.36f * h, 0), new Vector3(0.5f * g, 0.2f, 0.3f * g), k.Trousers),
            Box(new Vector3(0.12f, 0.12f, 0.17f * g), new Vector3(0.18f, 0.2f, 0.02f), k.Skin),
            Box(new Vector3(-0.1f, -0.12f, 0.17f * g), new Vector3(0.12f, 0.1f, 0.02f), blood),
            Cyl(new Vector3(0, 0.4f * h, 0.02f), 0.16f, 0.12f, k.Skin));
        body.Tag = BodyTag;
        BoxCol(body, Vector3.Zero, new Vector3(0.58f * g, 0.9f * h, 0.36f * g), trigger: false);
        // Comes before the head and limbs, whose joints need the Rigidbody it adds.
        Living(body, k.Health);

        // Only the neck position follows Height; the head's pieces and collider keep one size for
        // all humanoids.
        var head = Part(body, HeadName, new Vector3(0, 0.6f * h, 0.06f), flesh, Vector3.Zero, new Vector3(0.34f, 0.38f, 0.34f),
            Box(Vector3.Zero, new Vector3(0.3f, 0.34f, 0.3f), k.Skin, new Vector3(10, 0, 6)),
            Box(new Vector3(0, -0.14f, 0.06f), new Vector3(0.24f, 0.08f, 0.2f), k.Skin, new Vector3(18, 0, 0)),
            Box(new Vector3(0, -0.1f, 0.15f), new Vector3(0.16f, 0.03f, 0.02f), blood),
            Box(new Vector3(0, 0.17f, -0.02f), new Vector3(0.32f, 0.06f, 0.32f), Rgb(50, 40, 30)));
        Glow(head, k.Eyes,
            Box(new Vector3(-0.07f, 0.04f, 0.155f), new Vector3(0.06f, 0.04f, 0.01f), k.Eyes),
            Box(new Vector3(0.07f, 0.04f, 0.155f), new Vector3(0.06f, 0.04f, 0.01f), k.Eyes));

        // The sign mirrors offsets and tilts, so one pass makes the left limbs and the other the
        // right.
        foreach (int side in new[] { -1, 1 })
        {
            // At Girth 1 the shoulder sits at 0.38, so the inner face of the arm's 0.18-wide
            // collider is at 0.29, just touching the side of the body's collider.
            var arm = Part(body, Arm(side), new Vector3(side * (0.34f * g + 0.04f), 0.28f * h, 0), flesh,
                new Vector3(0, -0.3f, 0.1f), new Vector3(0.18f, 0.7f, 0.3f),
                Capsule(new Vector3(0, -0.02f, 0), 0.17f * g, 0.42f, k.Shirt),
                Capsule(new Vector3(0, -0.2f, 0), 0.14f * g, 0.3f, k.Skin));
            // A negative turn about x lifts a hanging arm towards +z: 75 for "zomb1" makes it
            // almost level, while the knight's 20 leaves it mostly down.
            arm.Transform.LocalEulerAngles = new Vector3(-k.ArmsForward, 0, side * 6);
            var fore = Part(arm, Forearm(side), new Vector3(0, -0.36f, 0), flesh, new Vector3(0, -0.22f, 0), new Vector3(0.14f, 0.5f, 0.14f),
                Capsule(new Vector3(0, -0.16f, 0), 0.12f * g, 0.38f, k.Skin),
                Box(new Vector3(0, -0.38f, 0.02f), new Vector3(0.1f, 0.14f, 0.06f), k.Skin),
                Cone(new Vector3(0, -0.46f, 0.03f), 0.08f, 0.06f, Rgb(60, 50, 40), new Vector3(180, 0, 0)));
            // Adds to the arm's own turn, so the forearm of "zomb1" ends up about 87 degrees
            // forward.
            fore.Transform.LocalEulerAngles = new Vector3(-12, 0, 0);

            var leg = Part(body, Leg(side), new Vector3(side * 0.14f * g, -0.42f * h, 0), flesh,
                new Vector3(0, -0.25f * h, 0), new Vector3(0.2f * g, 0.5f * h, 0.22f),
                Capsule(new Vector3(0, -0.22f * h, 0), 0.2f * g, 0.5f * h, k.Trousers));
            // Opposite signs put the left leg slightly forward and the right one back, which gives
            // a standing stride.
            leg.Transform.LocalEulerAngles = new Vector3(side * 8, 0, 0);
            Part(leg, Shin(side), new Vector3(0, -0.46f * h, 0), flesh, new Vector3(0, -0.2f * h, 0), new Vector3(0.16f, 0.46f * h, 0.2f),
                Capsule(new Vector3(0, -0.2f * h, 0), 0.16f * g, 0.44f * h, k.Trousers),
                Box(new Vector3(0, -0.42f * h, 0.06f), new Vector3(0.14f * g, 0.08f, 0.26f), Rgb(40, 34, 30)));
        }
        return head;
    }

    /// <summary>Hunched jumper with long, bent hind legs.</summary>
    public static GameObject Jumper(World w) => Monster(w, "jacher", root =>
    {
        var skin = Rgb(120, 80, 130);
        var dark = Rgb(70, 44, 80);
        var flesh = Surface("flesh", "noise");
        var model = Kit.Child(root, "model", Vector3.Zero, flesh, false);
        var body = Kit.Child(model, BodyName, new Vector3(0, 0.1f, 0), flesh, false,
            Ball(new Vector3(0, 0.1f, 0), new Vector3(0.6f, 0.5f, 0.9f), skin),
            Ball(new Vector3(0, 0.25f, -0.15f), new Vector3(0.4f, 0.3f, 0.5f), dark),
            Cone(new Vector3(0, 0.38f, -0.1f), 0.1f, 0.2f, dark),
            Cone(new Vector3(0, 0.34f, -0.35f), 0.1f, 0.2f, dark));
        body.Tag = BodyTag;
        BoxCol(body, new Vector3(0, 0.1f, 0), new Vector3(0.6f, 0.5f, 0.9f), trigger: false);
        // No health is passed, so the default of 100 applies, as for the slime and the worm.
        Living(body);
        var head = Part(body, HeadName, new Vector3(0, 0.2f, 0.55f), flesh, Vector3.Zero, new Vector3(0.34f, 0.3f, 0.4f),
            Ball(Vector3.Zero, new Vector3(0.32f, 0.26f, 0.42f), skin),
            Box(new Vector3(0, -0.1f, 0.12f), new Vector3(0.22f, 0.06f, 0.2f), Rgb(200, 190, 170)));
        Glow(head, Rgb(255, 230, 80),
            Ball(new Vector3(-0.09f, 0.06f, 0.17f), 0.06f, Rgb(255, 230, 80)),
            Ball(new Vector3(0.09f, 0.06f, 0.17f), 0.06f, Rgb(255, 230, 80)));
        foreach (int side in new[] { -1, 1 })
        {
            Part(body, Arm(side), new Vector3(side * 0.25f, -0.05f, 0.35f), flesh, new Vector3(0, -0.35f, 0.05f), new Vector3(0.14f, 0.7f, 0.2f),
                Capsule(new Vector3(0, -0.35f, 0.05f), 0.12f, 0.75f, skin, new Vector3(-10, 0, 0)),
                Cone(new Vector3(0, -0.75f, 0.12f), 0.1f, 0.12f, Rgb(220, 210, 190), new Vector3(120, 0, 0)));
            // The 70 degree tilt belongs to the mesh piece, not to the thigh's transform. The
            // shin's offset and both colliders are therefore still measured along the body's axes.
            var thigh = Part(body, Leg(side), new Vector3(side * 0.3f, 0.0f, -0.3f), flesh, new Vector3(0, 0, 0.22f), new Vector3(0.22f, 0.22f, 0.6f),
                Capsule(new Vector3(0, 0, 0.22f), 0.22f, 0.6f, dark, new Vector3(70, 0, 0)));
            Part(thigh, Shin(side), new Vector3(0, 0, 0.45f), flesh, new Vector3(0, -0.42f, -0.2f), new Vector3(0.16f, 0.9f, 0.16f),
                Capsule(new Vector3(0, -0.42f, -0.2f), 0.14f, 0.95f, skin, new Vector3(-25, 0, 0)),
                Box(new Vector3(0, -0.86f, -0.3f), new Vector3(0.14f, 0.06f, 0.3f), dark));
        }
    });

    /// <summary>A green blob that spits; its "limbs" are pseudopods and its head a lump with an eye.</summary>
    public static GameObject Slime(World w) => Monster(w, "greenslime", root =>
    {
        var g = Rgb(90, 190, 70);
        var dg = Rgb(50, 120, 40);
        var slime = Surface("slime", "noise");
        var model = Kit.Child(root, "model", Vector3.Zero, slime, false);
        // Set low so that the blob rests near the ground: its underside is at -0.55 + 0.05 -
        // 0.425, about -0.93, against a floor at -1.
        var body = Kit.Child(model, BodyName, new Vector3(0, -0.55f, 0), slime, false,
            Ball(new Vector3(0, 0.05f, 0), new Vector3(1.3f, 0.85f, 1.2f), g),
            Ball(new Vector3(0.2f, 0.25f, -0.2f), new Vector3(0.6f, 0.5f, 0.6f), dg),
            Ball(new Vector3(-0.3f, 0.1f, 0.3f), 0.3f, Rgb(140, 220, 110)));
        body.Tag = BodyTag;
        BoxCol(body, new Vector3(0, 0.05f, 0), new Vector3(1.3f, 0.85f, 1.2f), trigger: false);
        Living(body);
        var head = Part(body, HeadName, new Vector3(0, 0.55f, 0.2f), slime, Vector3.Zero, new Vector3(0.5f, 0.45f, 0.5f),
            Ball(Vector3.Zero, new Vector3(0.5f, 0.45f, 0.5f), g),
            Ball(new Vector3(0, -0.05f, 0.22f), new Vector3(0.3f, 0.12f, 0.1f), Rgb(30, 60, 20)));
        Glow(head, Rgb(255, 255, 160), Ball(new Vector3(0, 0.1f, 0.22f), 0.16f, Rgb(255, 255, 160)));
        foreach (int side in new[] { -1, 1 })
        {
            // The pseudopods take arm and leg names so that Controller's walk and bite find them
            // like real limbs.
            Part(body, Arm(side), new Vector3(side * 0.6f, 0.1f, 0.1f), slime, new Vector3(side * 0.2f, 0, 0), new Vector3(0.5f, 0.25f, 0.25f),
                Capsule(new Vector3(side * 0.2f, 0, 0), 0.22f, 0.55f, dg, new Vector3(0, 0, 90)));
            // The underside comes to -0.55 - 0.35 - 0.1 = -1, exactly floor level.
            Part(body, Leg(side), new Vector3(side * 0.35f, -0.35f, -0.3f), slime, Vector3.Zero, new Vector3(0.4f, 0.2f, 0.4f),
                Ball(Vector3.Zero, new Vector3(0.45f, 0.2f, 0.45f), dg));
        }
    });

    /// <summary>A giant segmented worm rearing up; the segments are its breakable parts.</summary>
    public static GameObject Worm(World w) => Monster(w, "cherv", root =>
    {
        var skin = Rgb(176, 110, 100);
        var ring = Rgb(140, 80, 76);
        var flesh = Surface("worm", "noise");
        var model = Kit.Child(root, "model", Vector3.Zero, flesh, false);
        var body = Kit.Child(model, BodyName, new Vector3(0, -0.6f, -0.4f), flesh, false,
            Capsule(new Vector3(0, 0, 0), 0.7f, 1.4f, skin, new Vector3(90, 0, 0)),
            Cyl(new Vector3(0, 0, -0.2f), 0.74f, 0.1f, ring, new Vector3(90, 0, 0)),
            Cyl(new Vector3(0, 0, 0.3f), 0.74f, 0.1f, ring, new Vector3(90, 0, 0)));
        body.Tag = BodyTag;
        BoxCol(body, Vector3.Zero, new Vector3(0.7f, 0.7f, 1.4f), trigger: false);
        Living(body);
        // The two neck segments use the leg names, so the walk clip sways them in opposite phase.
        // This is the lower one, its collider spanning y 0.2 to 0.9 in body space.
        Part(body, Leg(-1), new Vector3(0, 0.25f, 0.65f), flesh, new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.7f, 0.6f),
            Capsule(new Vector3(0, 0.3f, 0), 0.62f, 0.9f, skin, new Vector3(-20, 0, 0)),
            Cyl(new Vector3(0, 0.3f, 0), 0.66f, 0.08f, ring, new Vector3(-20, 0, 0)));
        // Stands on top of the lower segment but is a child of the body, not of that segment;
        // Controller would not find it any deeper.
        var neck2 = Part(body, Leg(1), new Vector3(0, 0.9f, 0.8f), flesh, new Vector3(0, 0.28f, 0), new Vector3(0.54f, 0.6f, 0.54f),
            Capsule(new Vector3(0, 0.28f, 0), 0.54f, 0.8f, skin, new Vector3(-10, 0, 0)),
            Cyl(new Vector3(0, 0.28f, 0), 0.58f, 0.08f, ring, new Vector3(-10, 0, 0)));
        // The head hangs from the upper segment, so here it is one level deeper than in the other
        // kinds and a direct lookup under the body would miss it.
        var head = Part(neck2, HeadName, new Vector3(0, 0.65f, 0.08f), flesh, Vector3.Zero, new Vector3(0.55f, 0.5f, 0.55f),
            Ball(Vector3.Zero, new Vector3(0.55f, 0.5f, 0.55f), skin),
            Cyl(new Vector3(0, 0.02f, 0.22f), 0.4f, 0.1f, Rgb(60, 10, 14), new Vector3(90, 0, 0)));
        var teeth = new List<P>();
        for (int k = 0; k < 8; k++)
        {
            // Eight steps of 45 degrees make a full circle: k = 0 puts a tooth at the top of the
            // mouth (x 0, y 0.17) and k = 2 one at the side (x 0.15, y 0.02).
            float a = k * MathF.PI / 4;
            teeth.Add(Cone(new Vector3(0.15f * MathF.Sin(a), 0.02f + 0.15f * MathF.Cos(a), 0.26f), 0.05f, 0.1f, Rgb(235, 225, 200), new Vector3(90, 0, 0)));
        }
        // All teeth go into a single child of the head, so they cannot break off one by one.
        Kit.Child(head, "teeth", Vector3.Zero, Surface("teeth", null), false, teeth.ToArray());
        // These side fins stand in for arms: each joins the walk, and the one on the right is what
        // the bite clip swings.
        foreach (int side in new[] { -1, 1 })
            Part(body, Arm(side), new Vector3(side * 0.38f, -0.1f, 0), flesh, Vector3.Zero, new Vector3(0.2f, 0.2f, 0.6f),
                Capsule(Vector3.Zero, 0.14f, 0.5f, ring, new Vector3(90, side * 20, 0)));
    });
}
