using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Monsters;

/// <summary>
/// A corpse's end, added to the creature's root when its fire is lit: the body "bbbbo" and the limbs below it
/// freeze in the pose they fell in, the whole creature sinks along its own up axis and is removed after 5 s.
/// </summary>
public sealed class TELOpodZEMLU : Component
{
    public const string BodyName = "bbbbo";
    public const float Life = 5f;

    [NonCloned] public GameObject? bibi;
    public float skorostponigenia = -0.2f;

    protected override void Start()
    {
        if (GameObject.Name is "screamer2(Clone)" or "Krokodil(Clone)") skorostponigenia = -1f;
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.GetComponent<Camera>() != null) continue;
            foreach (var g in child.Children)
                if (g.Name == BodyName)
                {
                    bibi = g.GameObject;
                    var rb = bibi.GetComponent<Rigidbody>();
                    if (rb != null) rb.IsKinematic = true;
                }
        }
        if (bibi != null) Freeze(bibi.Transform, 4);
        World.Destroy(GameObject, Life);
    }

    private static void Freeze(Transform t, int levels)
    {
        if (levels == 0) return;
        foreach (var c in t.Children)
        {
            var rb = c.GameObject.GetComponent<Rigidbody>();
            if (rb == null) continue;
            rb.IsKinematic = true;
            Freeze(c, levels - 1);
        }
    }

    protected override void Update() =>
        Transform.Position += Transform.Up * (skorostponigenia * World.Time.DeltaTime);
}
