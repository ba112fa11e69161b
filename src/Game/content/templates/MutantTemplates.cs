/*
 * Assembles the mutant templates in code from coloured boxes, balls, capsules and cones. For each
 * name, Mutants calls Mutant, which builds the body, hands the limb templates to its MUTAGEN
 * component and then hangs empty placeholders where limbs belong. Head, UpperArm, Forearm, Thigh
 * and Shin choose shapes and sizes by number and pass them to Limb, which adds the physics and
 * components they share. Limb geometry and placeholder offsets depend on each other, so a changed
 * limb length needs a matching offset in Mutant.
 */
using System.Numerics;
using Grimhold.Game.Monsters;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using static Grimhold.Game.Content.Kit;

namespace Grimhold.Game.Content;

/// <summary>
/// Mutants assembled when they appear. Each template is a torso with placeholder limbs ("headik1",
/// "leftarmik1" holding "leftruka1", ... "rightlegig1" holding "rightnoga1") and its health switched off;
/// <see cref="MUTAGEN"/> on the body swaps the placeholders for copies of the limb templates below (three
/// heads, two upper arms, five forearms, two thighs, five shins) and switches the health on. Body and limbs
/// carry <see cref="MUTAGEN2"/>, so every mutant has its own proportions.
/// </summary>
public static class MutantTemplates
{
    public static readonly IReadOnlyList<string> Names = Array.AsReadOnly(new[] { "mutant1", "mutant2", "mutant3" });

    /// <summary>
    /// ToList builds the templates during this call; a bare Select would wait until enumerated and
    /// build again on each pass.
    /// </summary>
    public static List<GameObject> Mutants(World w) => Names.Select(n => Mutant(w, n)).ToList();

    private static readonly Color Bone = Rgb(220, 210, 190);
    private static readonly Color Dark = Rgb(50, 30, 30);

    public static GameObject Mutant(World w, string name) => Template(w, name, root =>
    {
        // Only these two colours differ between mutants. "mutant3" is the default case, so a name
        // added to Names without its own case takes that palette without an error.
        var (skin, rag) = name switch
        {
            "mutant1" => (Rgb(150, 120, 110), Rgb(90, 60, 50)),
            "mutant2" => (Rgb(110, 140, 120), Rgb(60, 70, 90)),
            _ => (Rgb(170, 150, 120), Rgb(110, 40, 40)),
        };
        var flesh = Surface("flesh", "noise");
        var model = Kit.Child(root, "model", Vector3.Zero, flesh, false);
        var body = Kit.Child(model, MonsterTemplates.BodyName, new Vector3(0, 0.32f, 0), flesh, false,
            Box(Vector3.Zero, new Vector3(0.56f, 0.7f, 0.34f), rag, new Vector3(10, 0, 0)),
            Ball(new Vector3(0.1f, 0.15f, 0.15f), new Vector3(0.3f, 0.3f, 0.14f), skin),
            Box(new Vector3(-0.1f, -0.1f, 0.17f), new Vector3(0.14f, 0.12f, 0.02f), Rgb(110, 20, 18)),
            Box(new Vector3(0, -0.38f, 0), new Vector3(0.5f, 0.2f, 0.3f), Dark));
        body.Tag = MonsterTemplates.BodyTag;
        BoxCol(body, Vector3.Zero, new Vector3(0.58f, 0.9f, 0.36f), trigger: false);
        body.AddComponent(new Rigidbody { IsKinematic = true, Mass = 40f });
        body.AddComponent(new AudioSource { SpatialBlend = 1f, MinDistance = 2f, MaxDistance = 30f, Volume = 0.8f });
        // One array serves both zwalk and zbol below, so replacing an element through one changes
        // the other.
        var growls = new[] { "growl1", "growl2", "growl3" }.Select(SynthLibrary.Get).ToArray();
        // off until the limbs are on: the health checks start with the assembled body
        body.AddComponent(new povredit
        {
            zdorvrag = 120,
            zwalk = growls,
            zbol = growls,
            zatak = new[] { SynthLibrary.Get("bite") },
            ogoni = MonsterTemplates.CorpseFire(w),
        }).Enabled = false;
        body.AddComponent<Animator>().CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        // Every mutant name requests the same seventeen limb names, so the limb choice does not
        // depend on the body's palette.
        var m = body.AddComponent<MUTAGEN>();
        m.golova1 = Head(w, 1); m.golova2 = Head(w, 2); m.golova3 = Head(w, 3);
        m.plecho1 = UpperArm(w, 1); m.plecho2 = UpperArm(w, 2);
        m.ruka1 = Forearm(w, 1); m.ruka2 = Forearm(w, 2); m.ruka3 = Forearm(w, 3); m.ruka4 = Forearm(w, 4); m.ruka5 = Forearm(w, 5);
        m.bedro1 = Thigh(w, 1); m.bedro2 = Thigh(w, 2);
        m.noga1 = Shin(w, 1); m.noga2 = Shin(w, 2); m.noga3 = Shin(w, 3); m.noga4 = Shin(w, 4); m.noga5 = Shin(w, 5);
        body.AddComponent<MUTAGEN2>();

        Placeholder(body, "headik1", new Vector3(0, 0.6f, 0.06f));
        // Side mirrors x and the arm's roll: the left arm sits at x -0.38 with roll -6, the right
        // at 0.38 with roll 6.
        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "left" : "right";
            var arm = Placeholder(body, s + "armik1", new Vector3(side * 0.38f, 0.28f, 0));
            // The -70 pitch swings the hanging arm towards +Z, leaving the elbow about 0.34 ahead
            // of the shoulder and 0.12 below it.
            arm.Transform.LocalEulerAngles = new Vector3(-70, 0, side * 6);
            // Parented to the arm, so it inherits that pitch. The 0.36 offset falls just short of
            // UpperArm's lower end at -0.39, which hides the seam.
            Placeholder(arm, s + "ruka1", new Vector3(0, -0.36f, 0)).Transform.LocalEulerAngles = new Vector3(-12, 0, 0);
            var leg = Placeholder(body, s + "legig1", new Vector3(side * 0.14f, -0.42f, 0));
            // The knee lies 0.88 below the body. An unscaled shin placed here ends its foot 0.46
            // lower, about 1.02 below the root once the body's 0.32 lift is counted.
            Placeholder(leg, s + "noga1", new Vector3(0, -0.46f, 0));
        }
    });

    private static GameObject Placeholder(GameObject parent, string name, Vector3 at)
    {
        var p = parent.World.CreateTemplatePart(name, parent.Transform);
        p.Transform.LocalPosition = at;
        return p;
    }

    /// <summary>
    /// The origin is the joint: arm and leg parts extend down -Y from it, so turning the limb
    /// swings it from the shoulder, elbow, hip or knee.
    /// </summary>
    private static GameObject Limb(World w, string name, Vector3 colCentre, Vector3 colSize, params P[] parts) => Template(w, name, t =>
    {
        Look(t, Surface("flesh", "noise"), false, parts);
        t.Tag = MonsterTemplates.PartTag;
        BoxCol(t, colCentre, colSize, trigger: false);
        t.AddComponent(new Rigidbody { IsKinematic = true, Mass = 4f });
        // No connected body is set here.
        t.AddComponent(new CharacterJoint());
        t.AddComponent(new partofbod());
        t.AddComponent<MUTAGEN2>();
    });

    /// <summary>
    /// Tones 1 to 3 repeat the skin colours in Mutant, so change both together to keep them
    /// matching. Any number outside 1 to 4 gets the last tone.
    /// </summary>
    private static Color Tone(int k) => k switch
    {
        1 => Rgb(150, 120, 110), 2 => Rgb(110, 140, 120), 3 => Rgb(170, 150, 120), 4 => Rgb(130, 100, 140), _ => Rgb(120, 120, 100),
    };

    public static GameObject Head(World w, int k) => Limb(w, "mut_golova" + k, Vector3.Zero, new Vector3(0.34f, 0.38f, 0.34f), k switch
    {
        1 => new[] { Box(Vector3.Zero, new Vector3(0.3f, 0.34f, 0.3f), Tone(1)), Box(new Vector3(0, -0.12f, 0.14f), new Vector3(0.2f, 0.05f, 0.04f), Dark) },
        2 => new[] { Ball(Vector3.Zero, new Vector3(0.36f, 0.3f, 0.4f), Tone(2)), Cone(new Vector3(0, 0.2f, 0), 0.12f, 0.2f, Bone) },
        _ => new[] { Ball(Vector3.Zero, 0.34f, Tone(3)), Ball(new Vector3(0.12f, 0.1f, 0.05f), 0.18f, Rgb(190, 90, 80)), Box(new Vector3(0, -0.1f, 0.15f), new Vector3(0.18f, 0.04f, 0.04f), Bone) },
    });

    public static GameObject UpperArm(World w, int k) => Limb(w, "mut_plecho" + k, new Vector3(0, -0.2f, 0), new Vector3(0.18f, 0.45f, 0.2f),
        Capsule(new Vector3(0, -0.18f, 0), k == 1 ? 0.16f : 0.24f, 0.42f, Tone(k)));

    /// <summary>
    /// Length grows by 0.04 per step around a fixed centre, lowering the end by 0.02, and the tip's
    /// 0.02 * k follows it. For k = 1 the capsule ends at -0.35 with the ball at -0.40; for k = 5,
    /// at -0.43 and -0.48. Even numbers get a bone cone, flipped by the 180 turn.
    /// </summary>
    public static GameObject Forearm(World w, int k) => Limb(w, "mut_ruka" + k, new Vector3(0, -0.22f, 0), new Vector3(0.14f, 0.5f, 0.14f),
        Capsule(new Vector3(0, -0.18f, 0), 0.1f + 0.02f * k, 0.3f + 0.04f * k, Tone(k)),
        k % 2 == 0
            ? Cone(new Vector3(0, -0.4f - 0.02f * k, 0.03f), 0.1f, 0.16f, Bone, new Vector3(180, 0, 0))
            : Ball(new Vector3(0, -0.38f - 0.02f * k, 0.02f), 0.14f, Tone(k)));

    public static GameObject Thigh(World w, int k) => Limb(w, "mut_bedro" + k, new Vector3(0, -0.22f, 0), new Vector3(0.2f, 0.5f, 0.22f),
        Capsule(new Vector3(0, -0.22f, 0), k == 1 ? 0.2f : 0.26f, 0.5f, k == 1 ? Dark : Tone(4)));

    /// <summary>
    /// Only the thickness varies, from 0.135 to 0.195, so the foot fits at one height for all five;
    /// shins 4 and 5 get bone-coloured feet.
    /// </summary>
    public static GameObject Shin(World w, int k) => Limb(w, "mut_noga" + k, new Vector3(0, -0.2f, 0), new Vector3(0.16f, 0.46f, 0.2f),
        Capsule(new Vector3(0, -0.2f, 0), 0.12f + 0.015f * k, 0.44f, Tone(k)),
        Box(new Vector3(0, -0.42f, 0.06f), new Vector3(0.14f, 0.08f, 0.26f), k > 3 ? Bone : Dark));
}
