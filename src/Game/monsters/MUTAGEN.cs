using Grimhold.Platform.Animations;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Monsters;

/// <summary>
/// Assembles a mutant on its body object: every placeholder limb ("headik1", "leftarmik1" with its
/// "leftruka1", ...) is replaced, in child order, by a copy of a randomly drawn limb template named as the
/// real part, hung by its joint from what it is attached to. 0.5 s later the body gets its animation
/// controller and its health is switched on, so health checks start on the finished body. Each machine
/// draws its own limbs.
/// </summary>
public sealed class MUTAGEN : Component
{
    public const float ReadyAfter = 0.5f;

    public AnimatorController? kontrolleranim;
    public GameObject? ruka1, ruka2, ruka3, ruka4, ruka5;
    public GameObject? plecho1, plecho2;
    public GameObject? bedro1, bedro2;
    public GameObject? noga1, noga2, noga3, noga4, noga5;
    public GameObject? golova1, golova2, golova3;
    public GameObject? telo1, telo2, telo3;
    public int b;
    public float i;
    [NonCloned] public GameObject? qwe;
    public int vibor;

    /// <summary>Placeholder name → the part name it becomes.</summary>
    public static string? PartFor(string placeholder) => placeholder switch
    {
        "headik1" => "headik",
        "leftarmik1" => "leftarmik",
        "rightarmik1" => "rightarmik",
        "leftruka1" => "leftruka",
        "rightruka1" => "rightruka",
        "leftlegig1" => "leftlegig",
        "rightlegig1" => "rightlegig",
        "leftnoga1" => "leftnoga",
        "rightnoga1" => "rightnoga",
        _ => null,
    };

    /// <summary>Draws the template for placeholder <paramref name="zzz"/> into <see cref="qwe"/> and <see cref="vibor"/>.</summary>
    public void randomvesk(string zzz)
    {
        var r = World.Random;
        switch (zzz)
        {
            case "headik1":
                vibor = r.Range(1, 4);
                qwe = vibor switch { 1 => golova1, 2 => golova2, _ => golova3 };
                break;
            case "rightruka1" or "leftruka1":
                vibor = r.Range(1, 6);
                qwe = vibor switch { 1 => ruka1, 2 => ruka2, 3 => ruka3, 4 => ruka4, _ => ruka5 };
                break;
            case "rightnoga1" or "leftnoga1":
                vibor = r.Range(1, 6);
                qwe = vibor switch { 1 => noga1, 2 => noga2, 3 => noga3, 4 => noga4, _ => noga5 };
                break;
            case "rightarmik1" or "leftarmik1":
                vibor = r.Range(1, 3);
                qwe = vibor == 1 ? plecho1 : plecho2;
                break;
            case "rightlegig1" or "leftlegig1":
                vibor = r.Range(1, 3);
                qwe = vibor == 1 ? bedro1 : bedro2;
                break;
            default:
                qwe = null;
                break;
        }
    }

    protected override void Start()
    {
        foreach (var child in Transform.Children.ToList())
        {
            string name = child.Name;
            if (name == "headik1") Replace(child.GameObject, Transform);
            else if (name is "leftarmik1" or "rightarmik1" or "leftlegig1" or "rightlegig1")
            {
                var upper = Replace(child.GameObject, Transform);
                string lower = name switch
                {
                    "leftarmik1" => "leftruka1",
                    "rightarmik1" => "rightruka1",
                    "leftlegig1" => "leftnoga1",
                    _ => "rightnoga1",
                };
                if (upper != null)
                    foreach (var g in child.Children.ToList())
                        if (g.Name == lower) Replace(g.GameObject, upper.Transform);
            }
            b = 1;
        }
        b = 1;
    }

    /// <summary>Puts a drawn limb in the placeholder's place under <paramref name="parent"/>; null when the draw has no template.</summary>
    private GameObject? Replace(GameObject placeholder, Transform parent)
    {
        var partName = PartFor(placeholder.Name);
        randomvesk(placeholder.Name);
        if (partName == null || qwe == null)
        {
            World.Log.Warning($"MUTAGEN on {GameObject.Name}: no limb template for {placeholder.Name}; the placeholder stays.");
            return null;
        }
        var at = placeholder.Transform;
        var limb = World.Instantiate(qwe, at.Position, at.Rotation);
        limb.Name = partName;
        var joint = limb.GetComponent<CharacterJoint>();
        if (joint != null) joint.ConnectedBody = parent.GameObject.GetComponent<Rigidbody>();
        limb.Transform.SetParent(parent, worldPositionStays: true);
        var part = limb.GetComponent<partofbod>();
        if (part != null) part.telo = Transform.Root.GameObject;
        // the placeholder goes at once, so nothing ever finds its name again
        placeholder.Transform.SetParent(null, worldPositionStays: true);
        placeholder.Name = partName + "_old";
        World.Destroy(placeholder);
        return limb;
    }

    protected override void Update()
    {
        if (b != 1) return;
        i += World.Time.DeltaTime;
        if (i <= ReadyAfter) return;
        var animator = GetComponent<Animator>();
        if (animator != null && kontrolleranim != null) animator.RuntimeController = kontrolleranim;
        var health = GetComponent<povredit>();
        if (health != null) health.Enabled = true;
        b = 2;
    }
}

/// <summary>
/// Random proportions of a body part: each axis 0.80..1.59. The body "bbbbo" and the legs keep their height
/// (so the creature still stands on the ground) and only grow thicker or thinner.
/// </summary>
public sealed class MUTAGEN2 : Component
{
    public static readonly IReadOnlyList<string> KeepHeight = Array.AsReadOnly(new[] { "bbbbo", "leftlegig", "rightlegig", "leftnoga", "rightnoga" });

    protected override void Start()
    {
        if (Transform.Parent == null) return;
        var r = World.Random;
        int x = r.Range(80, 160), y = r.Range(80, 160), z = r.Range(80, 160);
        Transform.LocalScale = KeepHeight.Contains(GameObject.Name)
            ? new System.Numerics.Vector3(x / 100f, 1f, z / 100f)
            : new System.Numerics.Vector3(x / 100f, y / 100f, z / 100f);
    }
}
