using System.Numerics;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen.Props;

/// <summary>
/// Lava along a level's edge. A living body that steps in calls the crocodile: it comes up on the level's
/// border line next to the touched spot, facing its victim, at most one a second.
/// </summary>
public sealed class lavadead : Component
{
    public const float Height = 0.3f;
    public const float Cooldown = 1f;

    public GameObject? krokodi;
    [NonCloned] public GameObject? ggggt;
    public Vector3 pozaKroka;
    public bool razreshau = true;

    /// <summary>Where the crocodile comes for a body touched at <paramref name="p"/>; false when none comes (the middle of the level).</summary>
    public static bool SpotFor(Vector3 p, out Vector3 at)
    {
        if (p.X < 10 && p.Z > 10 && p.Z < 90) { at = new Vector3(0, Height, p.Z); return true; }
        if (p.X > 90 && p.Z > 10 && p.Z < 90) { at = new Vector3(100, Height, p.Z); return true; }
        if (p.Z < 10) { at = new Vector3(p.X, Height, 0); return true; }
        if (p.Z > 90) { at = new Vector3(p.X, Height, 100); return true; }
        at = default;
        return false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = Bodies.Of(other);
        if (!razreshau || krokodi == null || !Bodies.IsBody(o)) return;
        var health = Bodies.Health(o);
        if (health == null || health.zdorvrag <= 0) return;
        if (!SpotFor(o!.Transform.Position, out var at)) return;
        razreshau = false;
        pozaKroka = at;
        ggggt = World.Instantiate(krokodi, at, Quaternion.Identity);
        var k = ggggt.GetComponent<KROKO>();
        if (k != null) k.ktoto = o;
        Invoke(nameof(allow), Cooldown);
    }

    public void allow() => razreshau = true;
}
