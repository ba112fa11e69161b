using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Combat.Explosives;

/// <summary>
/// Whose controller carries a blast's, a fire's or a spit's damage messages. The one named (the thrower, the
/// shooter's own player) when it is still there; otherwise, on the host, the host's own player (or any player
/// the host holds, on a host without one of its own), and on a client its own player. Nobody is credited
/// then: the one who threw or shot has gone.
/// </summary>
internal static class CombatSender
{
    public static vesk_controlll_network? Through(World world, GameObject? named)
    {
        if (named != null && named.IsAlive)
        {
            var own = named.GetComponent<vesk_controlll_network>();
            if (own != null && own.IsAlive && (world.Network.IsServerActive || own.IsLocalPlayer)) return own;
        }
        vesk_controlll_network? any = null;
        foreach (var p in world.FindObjectsOfType<vesk_controlll_network>())
        {
            if (!p.IsAlive) continue;
            if (p.IsLocalPlayer) return p;
            any ??= p;
        }
        return world.Network.IsServerActive ? any : null;
    }

    // A command from the host's own machine runs at once; a host without a client part of its own (a dedicated
    // host, or a world with no network) runs the command's host effect itself.
    private static bool Sends(vesk_controlll_network c) => c.World.Network.IsClientActive;
    private static bool Tells(vesk_controlll_network c) => c.World.Network.IsServerActive;

    public static void DamageMonster(vesk_controlll_network c, GameObject? root, GameObject? from, int damage, System.Numerics.Vector3 at, int push)
    {
        if (Sends(c)) c.CallCmd_get_damag_to_monster(root, from, damage, at, push);
        else c.Cmd_get_damag_to_monster(root, from, damage, at, push);
    }

    public static void DamagePart(vesk_controlll_network c, GameObject? root, string part, GameObject? from, int damage, System.Numerics.Vector3 at, int push)
    {
        if (Sends(c)) c.CallCmd_get_damag_to_chast(root, part, from, damage, at, push);
        else c.Cmd_get_damag_to_chast(root, part, from, damage, at, push);
    }

    public static void HitUntagged(vesk_controlll_network c, GameObject? obj, System.Numerics.Vector3 at, int damage)
    {
        if (Sends(c)) c.CallCmd_get_untagget(obj, at, damage);
        else c.Cmd_get_untagget(obj, at, damage);
    }

    public static void SpawnFire(vesk_controlll_network c, System.Numerics.Vector3 at, int burn, GameObject? on)
    {
        if (Sends(c)) c.CallCmd_spawn_fire(at, burn, on);
        else c.Cmd_spawn_fire(at, burn, on);
    }

    public static void BarrelGoesOff(vesk_controlll_network c, GameObject barrel)
    {
        if (Tells(c)) c.CallRpc_destrui_bochka(barrel);
        else c.Rpc_destrui_bochka(barrel);
    }

    public static void PartBreaks(vesk_controlll_network c, GameObject? root, string part, int damage, System.Numerics.Vector3 at, int push)
    {
        if (Tells(c)) c.CallRpc_get_perelom_to_chast(root, part, null, damage, at, push);
        else c.Rpc_get_perelom_to_chast(root, part, null, damage, at, push);
    }

    public static void Boom(vesk_controlll_network c, GameObject grenade)
    {
        if (Tells(c)) c.CallRpc_buum_effect(grenade);
        else c.Rpc_buum_effect(grenade);
    }

    /// <summary>Only the host decides what a blast does; a machine with no network at all is its own host.</summary>
    public static bool Decides(World world) => world.Network.IsServerActive || !world.Network.IsClientActive;
}
