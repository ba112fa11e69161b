using Grimhold.Game.Monsters;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen.Props;

/// <summary>
/// Who a prop reacts to. A monster's body is tagged "telo_monstra"; a player's body is the object whose
/// parent's parent is the player root tagged "Player". Every other collider (capsules, pick-ups, walls,
/// markers, limbs) is scenery to the props.
/// </summary>
public static class Bodies
{
    public const string BodyTag = "telo_monstra";
    public const string PlayerTag = "Player";

    public static bool IsPlayerBody(GameObject? o) =>
        o != null && o.IsAlive && o.Transform.Parent?.Parent?.GameObject is { Tag: PlayerTag };

    public static bool IsMonsterBody(GameObject? o) => o != null && o.IsAlive && o.Tag == BodyTag && !IsPlayerBody(o);

    public static bool IsBody(GameObject? o) => IsPlayerBody(o) || IsMonsterBody(o);

    public static GameObject? Of(Collider? c) => c is { IsAlive: true } ? c.GameObject : null;

    /// <summary>The health on the touched object itself, or null.</summary>
    public static povredit? Health(GameObject? o) => o is { IsAlive: true } ? o.GetComponent<povredit>() : null;

    /// <summary>This machine may remove the object: it is not networked, or this machine is the host.</summary>
    public static bool MayRemove(World w, GameObject o)
    {
        var root = o.Transform.Root.GameObject;
        bool networked = root.GetComponent<NetworkIdentity>() != null;
        return !networked || w.LevelServices().Session.IsHost;
    }
}
