/*
 * Fills in the partial methods that PlayerTemplate.Build calls, and builds the soldier body under
 * the model. Build runs BuildSoldier first, then the head, shadow and mover steps, then the
 * animator and, last, the footstep source, which needs the inventory already on the root. The part
 * names given in BuildSoldier are the paths the animation clips use later, so names and hierarchy
 * have to change together. What is made here belongs to a template held by the world; the blood
 * splash is a second template, built on first request and reused afterwards.
 */
using System.Numerics;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Content;

// The player template's looks, sounds and motion: the soldier's parts, the head camera, the shadow disc,
// the footsteps and the animator.
public static partial class PlayerTemplate
{
    private static readonly Vector4 Uniform = Rgb(86, 98, 62), UniformDark = Rgb(62, 70, 44), Vest = Rgb(48, 54, 40),
        Skin = Rgb(214, 170, 130), Helmet = Rgb(70, 80, 52), Boots = Rgb(38, 32, 28), Belt = Rgb(92, 70, 46), Strap = Rgb(30, 30, 28);

    /// <summary>
    /// Dividing by 255f keeps the division in floats and maps 0..255 to 0..1, so Rgb(86, 98, 62)
    /// becomes about (0.34, 0.38, 0.24). Alpha is fixed at 1.
    /// </summary>
    private static Vector4 Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>
    /// The capsule's centre sits at half its height, 0.9 of 1.8, so its bottom is at the root's
    /// origin and the root's position is where the feet stand. Build disables the mover right after
    /// this call.
    /// </summary>
    static partial void ConfigureMover(CharacterController mover)
    {
        mover.Radius = CapsuleRadius;
        mover.Height = CapsuleHeight;
        mover.Center = new Vector3(0, CapsuleHeight / 2, 0);
        mover.StepOffset = 0.35f;
        mover.SlopeLimit = 50f;
    }

    static partial void AddHeadParts(World world, GameObject head)
    {
        var cam = head.AddComponent<Camera>();
        cam.LowResFirstPerson = true;
        cam.FieldOfView = 65f;
        // The near plane is kept this close because the weapon mount hangs only 0.45 in front of
        // the head.
        cam.Near = 0.05f;
        cam.Far = 120f;
        cam.SetLayerVisible(OwnBodyLayer, false); // a player never sees its own body
        head.AddComponent<AudioListener>();
        // a gentle breathing sway of the head; the own real player drops it
        var anim = head.AddComponent<Animation>();
        anim.Clip = ClipShapes.Idle(head.Transform, "head_idle", "", 3f, 0.015f);
        anim.PlayAutomatically = true;
    }

    /// <summary>
    /// The disc starts hidden and its projector disabled, so both have to be turned on before a
    /// shadow shows. The smaller, darker cylinder is raised by 0.004 at the same height, which
    /// keeps its top face out of the larger one's plane and gives a darker core.
    /// </summary>
    static partial void AddBlobShadow(World world, GameObject shadow)
    {
        var disc = shadow.AddComponent<MeshRenderer>();
        disc.Mesh = Shapes.Merge("blob_shadow", new[]
        {
            (PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.75f, 0.01f, 0.75f), Vector3.Zero, new Vector4(0.05f, 0.05f, 0.05f, 1)),
            (PrimitiveShape.Cylinder, new Vector3(0, 0.004f, 0), new Vector3(0.5f, 0.01f, 0.5f), Vector3.Zero, new Vector4(0.02f, 0.02f, 0.02f, 1)),
        });
        disc.Material = new Material("blob shadow", Color.White);
        disc.Visible = false;
        shadow.AddComponent<BlobShadowProjector>().Enabled = false;
    }

    /// <summary>
    /// Builds one piece in the tuple order Shapes.Merge takes, with rotation before colour. The
    /// rotation comes last among the parameters so that unrotated pieces can leave it out and get
    /// zero.
    /// </summary>
    private static (PrimitiveShape, Vector3, Vector3, Vector3, Vector4) P(PrimitiveShape s, Vector3 at, Vector3 size, Vector4 colour, Vector3 euler = default) =>
        (s, at, size, euler, colour);

    /// <summary>
    /// Merges the pieces into one mesh with one renderer, so a part costs one material and its
    /// pieces move as a unit. Piece positions are relative to the part, not to the soldier.
    /// </summary>
    private static void Dress(GameObject part, string mesh, Material mat, params (PrimitiveShape, Vector3, Vector3, Vector3, Vector4)[] pieces)
    {
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = Shapes.Merge(mesh, pieces);
        r.Material = mat;
    }

    /// <summary>Layer of the player roots (their movers): they pass through the players' bodies.</summary>
    public const int MoverLayer = 9;

    /// <summary>
    /// A low-poly soldier in the creature layout. The body "soldier" carries the health, a sound source, a
    /// kinematic body and the trunk's collider; its direct children are the hips and torso (looks only), the head
    /// "headik" and the upper arms and thighs, each a body part with a collider, a kinematic body and
    /// <see cref="partofbod"/>; forearms and shins hang below them, the hands below the forearms.
    /// </summary>
    private static void BuildSoldier(World world, GameObject soldier)
    {
        const PrimitiveShape B = PrimitiveShape.Box, S = PrimitiveShape.Sphere, C = PrimitiveShape.Cylinder;
        var cloth = new Material("soldier", Color.White, "noise");
        var plain = new Material("soldier plain", Color.White);
        // The soldier must already hang two levels below the root, as Build arranges, or this
        // climb fails. Build has set the root's layer by now, so the value assigned here is the
        // one that stays.
        var root = soldier.Transform.Parent!.Parent!.GameObject;
        // the mover passes through its own body (and the others'): the bodies stay solid for rays and the floor
        root.Layer = MoverLayer;
        world.Physics.IgnoreLayerCollision(MoverLayer, OwnBodyLayer);
        world.Physics.IgnoreLayerCollision(MoverLayer, vesk_controlll_network.OtherBodiesLayer);

        // Makes a part for looks only, without collider, rigid body or tag.
        GameObject Piece(string name, Transform parent, Vector3 at) => world.CreateTemplatePart(name, parent).At(at);
        // Makes a part that can be hit. The joint connects to the parent's Rigidbody, so the
        // parent must have its own first: the soldier gets one before the head, arms and thighs
        // are made, and each upper limb is made before the lower one. Every limb points back to
        // the player's root through telo.
        GameObject Limb(string name, Transform parent, Vector3 at, Vector3 colCentre, Vector3 colSize)
        {
            var p = Piece(name, parent, at);
            p.Tag = MonsterTemplates.PartTag;
            p.AddComponent(new BoxCollider { Center = colCentre, Size = colSize });
            p.AddComponent(new Rigidbody { IsKinematic = true, Mass = 4f });
            p.AddComponent(new CharacterJoint { ConnectedBody = parent.GameObject.GetComponent<Rigidbody>() });
            p.AddComponent(new partofbod { telo = root });
            return p;
        }

        soldier.Layer = OwnBodyLayer;
        // The trunk's box is centred at 1.2 and 0.72 high, so it runs from 0.84 to 1.56 above the
        // feet. It covers the hips and most of the torso, which have no colliders of their own.
        soldier.AddComponent(new BoxCollider { Center = new Vector3(0, 1.2f, 0), Size = new Vector3(0.46f, 0.72f, 0.3f) });
        soldier.AddComponent(new Rigidbody { IsKinematic = true, Mass = 40f });
        soldier.AddComponent(new AudioSource { SpatialBlend = 1f, MinDistance = 1.5f, MaxDistance = 25f });
        soldier.AddComponent(new povredit { zbol = new[] { SynthLibrary.Get("bite") } });

        var hips = Piece("hips", soldier.Transform, new Vector3(0, 0.95f, 0));
        var torso = Piece("torso", soldier.Transform, new Vector3(0, 1.35f, 0));
        var pack = Piece("pack", torso.Transform, new Vector3(0, 0.05f, -0.2f));
        var head = Limb(MonsterTemplates.HeadName, soldier.Transform, new Vector3(0, 1.77f, 0), new Vector3(0, -0.02f, 0), new Vector3(0.3f, 0.32f, 0.32f));
        var armL = Limb(MonsterTemplates.Arm(-1), soldier.Transform, new Vector3(-0.3f, 1.53f, 0), new Vector3(0, -0.14f, 0), new Vector3(0.16f, 0.36f, 0.17f));
        var armR = Limb(MonsterTemplates.Arm(1), soldier.Transform, new Vector3(0.3f, 1.53f, 0), new Vector3(0, -0.14f, 0), new Vector3(0.16f, 0.36f, 0.17f));
        // A limb's origin is its joint and its shape hangs below it, so rotating the part swings
        // it from the shoulder, elbow, hip or knee. Offsets add up down the chain: shoulder 1.53,
        // elbow 1.53 - 0.32 = 1.21, hand 1.21 - 0.26 = 0.95.
        var foreL = Limb(MonsterTemplates.Forearm(-1), armL.Transform, new Vector3(0, -0.32f, 0), new Vector3(0, -0.14f, 0), new Vector3(0.14f, 0.34f, 0.15f));
        var foreR = Limb(MonsterTemplates.Forearm(1), armR.Transform, new Vector3(0, -0.32f, 0), new Vector3(0, -0.14f, 0), new Vector3(0.14f, 0.34f, 0.15f));
        var handL = Piece("hand_l", foreL.Transform, new Vector3(0, -0.26f, 0.02f));
        var handR = Piece("hand_r", foreR.Transform, new Vector3(0, -0.26f, 0.02f));
        var legL = Limb(MonsterTemplates.Leg(-1), soldier.Transform, new Vector3(-0.13f, 0.9f, 0), new Vector3(0, -0.21f, 0), new Vector3(0.18f, 0.46f, 0.2f));
        var legR = Limb(MonsterTemplates.Leg(1), soldier.Transform, new Vector3(0.13f, 0.9f, 0), new Vector3(0, -0.21f, 0), new Vector3(0.18f, 0.46f, 0.2f));
        var shinL = Limb(MonsterTemplates.Shin(-1), legL.Transform, new Vector3(0, -0.45f, 0), new Vector3(0, -0.2f, 0.03f), new Vector3(0.17f, 0.42f, 0.24f));
        var shinR = Limb(MonsterTemplates.Shin(1), legR.Transform, new Vector3(0, -0.45f, 0), new Vector3(0, -0.2f, 0.03f), new Vector3(0.17f, 0.42f, 0.24f));
        // Parts without colliders are listed too, because the head camera hides the own body by
        // layer. A new part has to join this list to be hidden with the rest.
        foreach (var p in new[] { hips, torso, pack, head, armL, armR, foreL, foreR, handL, handR, legL, legR, shinL, shinR })
            p.Layer = OwnBodyLayer;

        // The belt is 0.02 wider and deeper than the hips, so it stands out 0.01 on each side
        // instead of sharing their faces.
        Dress(hips, "soldier_hips", cloth,
            P(B, Vector3.Zero, new Vector3(0.38f, 0.2f, 0.24f), UniformDark),
            P(B, new Vector3(0, 0.07f, 0), new Vector3(0.4f, 0.06f, 0.26f), Belt),
            P(B, new Vector3(0.14f, 0.02f, 0.13f), new Vector3(0.1f, 0.1f, 0.05f), Vest));
        Dress(torso, "soldier_torso", cloth,
            P(B, new Vector3(0, 0.02f, 0), new Vector3(0.44f, 0.52f, 0.26f), Uniform),
            P(B, new Vector3(0, 0.04f, 0.02f), new Vector3(0.47f, 0.4f, 0.27f), Vest),
            P(B, new Vector3(-0.1f, -0.06f, 0.15f), new Vector3(0.12f, 0.14f, 0.05f), UniformDark),
            P(B, new Vector3(0.1f, -0.06f, 0.15f), new Vector3(0.12f, 0.14f, 0.05f), UniformDark),
            P(B, new Vector3(0, 0.06f, 0), new Vector3(0.07f, 0.5f, 0.29f), Strap, new Vector3(0, 0, 35)),
            P(C, new Vector3(0, 0.31f, 0), new Vector3(0.13f, 0.06f, 0.13f), Skin));
        Dress(head, "soldier_head", plain,
            P(S, new Vector3(0, -0.04f, 0.01f), new Vector3(0.24f, 0.27f, 0.25f), Skin),
            P(S, new Vector3(0, 0.03f, -0.005f), new Vector3(0.31f, 0.2f, 0.33f), Helmet),
            P(B, new Vector3(0, -0.02f, 0.165f), new Vector3(0.3f, 0.03f, 0.06f), Helmet),
            P(B, new Vector3(-0.05f, -0.05f, 0.125f), new Vector3(0.04f, 0.025f, 0.01f), Strap),
            P(B, new Vector3(0.05f, -0.05f, 0.125f), new Vector3(0.04f, 0.025f, 0.01f), Strap));
        // Both arms get the same shapes; only the mesh name differs, by its side suffix.
        foreach (var (arm, fore, hand, side) in new[] { (armL, foreL, handL, "l"), (armR, foreR, handR, "r") })
        {
            Dress(arm, "soldier_arm_" + side, cloth,
                P(S, Vector3.Zero, new Vector3(0.17f, 0.17f, 0.17f), Uniform),
                P(B, new Vector3(0, -0.17f, 0), new Vector3(0.13f, 0.3f, 0.14f), Uniform));
            // the forearm and hand sit where they always did: 0.42 and 0.58 below the shoulder
            Dress(fore, "soldier_forearm_" + side, cloth,
                P(B, new Vector3(0, -0.1f, 0.01f), new Vector3(0.12f, 0.24f, 0.13f), UniformDark));
            Dress(hand, "soldier_hand_" + side, cloth,
                P(S, Vector3.Zero, new Vector3(0.11f, 0.12f, 0.11f), Skin));
        }
        Dress(pack, "soldier_pack", cloth,
            P(B, Vector3.Zero, new Vector3(0.34f, 0.4f, 0.14f), UniformDark),
            P(B, new Vector3(0, 0.22f, -0.01f), new Vector3(0.36f, 0.08f, 0.12f), Vest),
            P(C, new Vector3(0, -0.24f, -0.02f), new Vector3(0.12f, 0.3f, 0.12f), Belt, new Vector3(0, 0, 90)));
        // The small side piece takes the sign of the thigh's own X: -0.13 gives an offset of -0.09
        // and 0.13 gives 0.09, the outer side in both cases.
        foreach (var leg in new[] { legL, legR })
            Dress(leg, "soldier_thigh", cloth,
                P(B, new Vector3(0, -0.21f, 0), new Vector3(0.17f, 0.46f, 0.19f), UniformDark),
                P(B, new Vector3(0.09f * MathF.Sign(leg.Transform.LocalPosition.X), -0.2f, 0.02f), new Vector3(0.04f, 0.14f, 0.12f), Vest));
        // The knee is at 0.9 - 0.45 = 0.45, and the boot's lower face is 0.37 + 0.06 = 0.43 below
        // it, so the sole ends 0.02 above the root's origin.
        foreach (var shin in new[] { shinL, shinR })
            Dress(shin, "soldier_shin", cloth,
                P(B, new Vector3(0, -0.19f, 0), new Vector3(0.15f, 0.4f, 0.17f), UniformDark),
                P(B, new Vector3(0, -0.37f, 0.04f), new Vector3(0.17f, 0.12f, 0.29f), Boots),
                P(B, new Vector3(0, -0.27f, 0), new Vector3(0.16f, 0.08f, 0.18f), Boots));
    }

    /// <summary>
    /// The generated sprite is registered under this name and the splash's image looks it up by the
    /// same name, so both use the constant.
    /// </summary>
    public const string BloodSprite = "blood_splash";

    /// <summary>The blood splash thrown on the screen of a hurt player: a dark red splatter that fades away.</summary>
    public static GameObject BloodSplash(World world)
    {
        // A second call returns the template made before, so the sprite is generated and
        // registered only once per world.
        var existing = world.Template("bloodplayer");
        if (existing != null) return existing;
        world.Ui.Sprites.Register(Splatter());
        var t = world.CreateTemplate("bloodplayer");
        t.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24, 24));
        // With RaycastTarget off, the splash does not catch pointer input meant for the interface
        // beneath it.
        t.AddComponent(new Image { Sprite = BloodSprite, Color = new Color(0.62f, 0.03f, 0.03f, 0.95f), RaycastTarget = false });
        t.AddComponent<FADEsomething>();
        return t;
    }

    /// <summary>A splatter: a ragged blot with droplets around it, white on clear (the image tints it).</summary>
    private static Sprite Splatter()
    {
        const int N = 96;
        // The fixed seed gives the same blot each time. Lobes and drops draw from this one
        // generator in turn, so adding or reordering a draw changes everything after it.
        var rng = new Random(1604);
        // K is a whole number from 2 to 7, so each sine wave closes on itself where the angle
        // jumps from pi to -pi; a fraction would leave a step in the outline. ToArray matters here
        // and for the drops: a lazy query would draw new random values for each pixel.
        var lobes = Enumerable.Range(0, 7).Select(_ => (Phase: rng.NextSingle() * MathF.Tau, Amp: 0.05f + rng.NextSingle() * 0.09f, K: 2 + rng.Next(6))).ToArray();
        var drops = Enumerable.Range(0, 14).Select(_ =>
        {
            // Droplet centres lie 0.34 to 0.48 from the middle, outside the blot's base radius of
            // 0.24.
            float a = rng.NextSingle() * MathF.Tau, d = 0.34f + rng.NextSingle() * 0.14f;
            return (X: 0.5f + MathF.Cos(a) * d, Y: 0.5f + MathF.Sin(a) * d, R: 0.012f + rng.NextSingle() * 0.03f);
        }).ToArray();
        return Sprite.Generate(BloodSprite, N, N, (x, y) =>
        {
            // Adding 0.5 samples the pixel's centre, so column 0 of 96 gives u of about 0.005 and
            // the picture stays symmetrical about 0.5.
            float u = (x + 0.5f) / N, v = (y + 0.5f) / N, dx = u - 0.5f, dy = v - 0.5f;
            float r = MathF.Sqrt(dx * dx + dy * dy), ang = MathF.Atan2(dy, dx);
            float edge = 0.24f;
            // Negative half-waves are cut to zero, so lobes only push the outline outwards and the
            // radius never drops below 0.24.
            foreach (var l in lobes) edge += l.Amp * MathF.Max(0, MathF.Sin(ang * l.K + l.Phase));
            // Turns the distance inside the outline into a soft edge about 1.7 pixels wide: 0.01
            // inside gives 0.01 * 96 * 0.6 = 0.58 alpha, and anything outside gives 0.
            float a = Math.Clamp((edge - r) * N * 0.6f, 0f, 1f);
            foreach (var d in drops)
            {
                float ex = u - d.X, ey = v - d.Y;
                // Taking the larger alpha, not the sum, lets a droplet overlap the blot without a
                // visible seam or a value above 1.
                a = MathF.Max(a, Math.Clamp((d.R - MathF.Sqrt(ex * ex + ey * ey)) * N, 0f, 1f));
            }
            // darker and thicker towards the middle
            float shade = 0.75f + 0.25f * Math.Clamp(1f - r * 2.2f, 0f, 1f);
            // Shade is 1 at the middle and falls to 0.75 from a radius of about 0.45 outwards, so
            // the image's red of 0.62 comes out near 0.47 at the rim.
            return new Color(shade, shade, shade, a);
        });
    }

    private static AudioClip[] FootstepClipsFor(World world) =>
        new[] { "footstep1", "footstep2", "footstep3", "footstep4" }.Select(SynthLibrary.Get).ToArray();

    static partial void AddFootstepSource(World world, GameObject root)
    {
        // (the last part built: the inventory is on the root by now and gets its blood splash here)
        var inv = root.GetComponent<Grimhold.Game.Combat.inventar>();
        // The splash is only attached when the root has an inventory, so this step has to stay
        // after the one in Build that adds it.
        if (inv != null) inv.playerblood = BloodSplash(world);
        // No clip is set on this source; the footstep clips are handed to the controller's
        // shagizvuk in Build.
        var src = root.AddComponent<AudioSource>();
        src.SpatialBlend = 1f;
        src.Volume = 0.7f;
        src.MinDistance = 1.5f;
        src.MaxDistance = 25f;
    }

    /// <summary>
    /// Paths run from the root and must match the names given to the parts. The limbs are named
    /// through MonsterTemplates but spelled out in the clips below, so a rename has to reach both.
    /// </summary>
    private const string Soldier = "d3_model_of_player/soldier";
    private const string Hips = Soldier + "/hips";
    private const string Torso = Soldier + "/torso";

    /// <summary>
    /// Walking forward and back and standing on the base layer, driven by "rwalk", "rwalk_back" and "idlingg";
    /// the weapon-carrying pose of the arms on layer 1; "down_up" carries the head's pitch.
    /// </summary>
    static partial void AddAnimator(World world, GameObject root)
    {
        var t = root.Transform;
        // Each group pairs a leg with the opposite arm, so the two swing together as in a natural
        // stride.
        var left = new[] { Soldier + "/leftlegig", Soldier + "/rightarmik" };
        var right = new[] { Soldier + "/rightlegig", Soldier + "/leftarmik" };
        var walk = ClipShapes.WalkCycle(t, "walk", 0.8f, 28f, left, right, Hips, 0.04f);
        // The groups are swapped for walking back, so the opposite leg and arm pair takes the
        // lead.
        var back = ClipShapes.WalkCycle(t, "walk_back", 1.0f, 20f, right, left, Hips, 0.03f);
        var idle = ClipShapes.Idle(t, "idle", Torso, 2.4f, 0.012f);
        // Only the upper arms are posed; forearms and hands follow as their children.
        var carry = ClipShapes.Hold(t, "carry",
            (Soldier + "/rightarmik", new Vector3(-80, 0, 0), Vector3.Zero),
            (Soldier + "/leftarmik", new Vector3(-70, -25, 0), Vector3.Zero));

        var ctl = new AnimatorController("igrok")
            .AddInt("rwalk").AddInt("rwalk_back").AddInt("idlingg", 1).AddFloat("down_up").AddInt("rdamag");
        var baseLayer = ctl.BaseLayer;
        var sIdle = baseLayer.AddState("idle", idle);
        var sWalk = baseLayer.AddState("walk", walk);
        var sBack = baseLayer.AddState("walk_back", back);
        // Starting from any state lets forward and backward walking switch directly, without
        // passing through idle. Both conditions can hold at once, so whoever sets one integer to 1
        // should set the other to 0; each state returns to idle only when its own integer is 0.
        baseLayer.AddAnyStateTransition(sWalk).WhenEquals("rwalk", 1).Fade(0.15f);
        baseLayer.AddAnyStateTransition(sBack).WhenEquals("rwalk_back", 1).Fade(0.15f);
        sWalk.AddTransition(sIdle).WhenEquals("rwalk", 0).Fade(0.2f);
        sBack.AddTransition(sIdle).WhenEquals("rwalk_back", 0).Fade(0.2f);
        // The layer starts at weight 0, so the carrying pose does not show until the weight is
        // raised. It comes right after the base layer, which makes it layer 1.
        var arms = ctl.AddLayer("weapon", 0f);
        arms.AddState("carry", carry);

        root.AddComponent<Animator>().RuntimeController = ctl;
    }
}
