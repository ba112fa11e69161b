using Grimhold.Game.Monsters;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen.Props;

/// <summary>
/// The kill zone. A body staying in it dies through its own health: a player on the machine that owns it (so
/// its death, the end panel and the respawn run as for any death), a monster on the host (whose death message
/// reaches the copies). Anything else that can be removed here (non-networked objects everywhere, networked
/// ones on the host) is removed; a player's capsule, a copy's body and the like are left alone.
/// </summary>
public sealed class ENTERTRIG : Component
{
    protected override void OnTriggerStay(Collider other)
    {
        var o = Bodies.Of(other);
        if (o == null) return;
        var health = Bodies.Health(o);
        if (health != null)
        {
            if (health.Started && health.vladelec && health.zdorvrag > 0) health.zdorvrag = 0;
            return;
        }
        if (Bodies.IsBody(o)) return;
        var root = o.Transform.Root.GameObject;
        if (root.Tag == Bodies.PlayerTag || root.GetComponent<povredit>() != null) return;
        // a part of a creature goes with the creature's death, never on its own
        if (o.Transform.Parent != null && root.GetComponentInChildren<povredit>() != null) return;
        if (!Bodies.MayRemove(World, o)) return;
        World.Destroy(o);
    }
}
