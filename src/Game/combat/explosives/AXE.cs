using System.Numerics;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Combat.Explosives;

/// <summary>
/// The axe's blade. While a swing is on (<see cref="udar"/>) it looks, each frame after the swing has moved it,
/// for what overlaps the blade: a body part first, then a creature's body, then a lifeless thing; the first is
/// hit for 100 with a push of 20 and the swing is spent. The blade is a query, never a body of its own, so
/// nothing pushes the axe out of the hand; its owner's own colliders are never hit.
/// </summary>
public sealed class AXE : Component, IAxeBlade
{
    public const int Damage = 100, Push = 20;
    public const string Untagged = "Untagged";

    /// <summary>The blade's box in the axe's own space.</summary>
    public Vector3 bladeCentre = new(0f, 0.07f, 0.5f);
    public Vector3 bladeHalfSize = new(0.1f, 0.18f, 0.16f);

    [NonCloned] public bool udar;
    /// <summary>The contact point of the hit.</summary>
    [NonCloned] public Vector3 tochka;

    public void Swing(bool on) => udar = on;

    protected override void LateUpdate()
    {
        if (!udar) return;
        var t = Transform;
        var centre = t.TransformPoint(bladeCentre);
        var found = World.Physics.OverlapBox(centre, bladeHalfSize * t.LossyScale, t.Rotation, PhysicsSystem.AllLayers, QueryTriggerInteraction.Ignore);
        var owner = GetComponent<weapon_params>()?.player_peremennaya;
        GameObject? part = null, body = null, lifeless = null;
        foreach (var c in found)
        {
            var o = c.GameObject;
            if (Blasts.Within(o, GameObject) || (owner != null && Blasts.Within(o, owner))) continue;
            if (o.GetComponent<partofbod>() != null || o.GetComponent<IBreakablePart>() != null) part ??= o;
            else if (o.GetComponent<povredit>() != null || o.GetComponent<IDamageable>() != null) body ??= o;
            else if (o.Tag == Untagged) lifeless ??= o;
        }
        var hit = part ?? body ?? lifeless;
        if (hit == null) return;
        var via = CombatSender.Through(World, owner);
        udar = false;
        tochka = centre;
        if (via == null) return;
        var credit = owner != null && owner.IsAlive ? owner : null;
        if (hit == part) CombatSender.DamagePart(via, Explos_objects.PartOwner(part), part.Name, credit, Damage, tochka, Push);
        else if (hit == body) CombatSender.DamageMonster(via, Explos_objects.RootOf(body), credit, Damage, tochka, Push);
        else CombatSender.HitUntagged(via, lifeless, tochka, Damage);
    }
}
