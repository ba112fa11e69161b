using Grimhold.Game.Player;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Combat.Explosives;

/// <summary>
/// A monster's spit or missile, on the host: 20 to a creature's body, 5 to a body part, gone at anything else
/// solid. It passes through every collider of the creature that shot it.
/// </summary>
public sealed class FIREbols : Component
{
    public const int BodyDamage = 20, PartDamage = 5, BodyPush = 10, PartPush = 5;
    private static readonly string[] Shooters = { "greenslime(Clone)", "ciklopPREF(Clone)" };

    /// <summary>The creature that shot it (its root), set by whoever shoots.</summary>
    [NonCloned] public GameObject? shooter;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsAlive || !CombatSender.Decides(World)) return;
        var o = other.GameObject;
        if (shooter != null && Blasts.Within(o, shooter)) return;
        if (shooter == null && OfAShooterKind(o)) return;
        var from = shooter != null && shooter.IsAlive ? shooter : null;
        if (o.Tag == vesk_controlll_network.MonsterBodyTag)
        {
            var via = CombatSender.Through(World, null);
            if (via != null) CombatSender.DamageMonster(via, Explos_objects.RootOf(o), from, BodyDamage, o.Transform.Position, BodyPush);
            World.Destroy(GameObject);
        }
        else if (o.Tag == Explos_objects.PartTag)
        {
            var via = CombatSender.Through(World, null);
            if (via != null) CombatSender.DamagePart(via, Explos_objects.PartOwner(o), o.Name, from, PartDamage, o.Transform.Position, PartPush);
            World.Destroy(GameObject);
        }
        else if (!other.IsTrigger && !Shooters.Contains(o.Name)) World.Destroy(GameObject);
    }

    /// <summary>Spit of unknown origin passes through every creature of the kinds that spit (monsters hang under "spawn").</summary>
    private static bool OfAShooterKind(GameObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (Shooters.Contains(t.Name)) return true;
        return false;
    }
}
