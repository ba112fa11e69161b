using System.Numerics;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Missions;

/// <summary>What the host's mode controllers share: the host's own player, bounded spot searches, placing copies.</summary>
internal static class ModeSupport
{
    /// <summary>Spots a search may reject before it gives up (skips the item and logs), as the maze generator's do.</summary>
    public const int MaxSpotDraws = Spawn_monstr_multiplay.MaxSpotDraws;

    /// <summary>
    /// The host's own player controller, by its network identity. (Not through the audio listener: it is gone
    /// for seconds after the host dies and belongs to the music object for 7 s after the portal.)
    /// </summary>
    public static vesk_controlll_network? HostController(World world)
    {
        var local = world.Network.LocalPlayer;
        if (local != null && local.IsAlive && !local.IsDestroyed) return local.GetComponent<vesk_controlll_network>();
        // offline (no session) the own player is the machine's only controller
        return world.Network.IsActive ? null : world.FindObjectOfType<vesk_controlll_network>();
    }

    /// <summary>Sends a banner to every player through the host's own controller; false (and a log line) without one.</summary>
    public static bool Say(World world, string who, string text)
    {
        var c = HostController(world);
        if (c == null)
        {
            world.Log.Warning($"{who}: no host player to say \"{text.Replace('\n', ' ')}\" through.");
            return false;
        }
        c.CallCmd_guys_you_have_message(text);
        return true;
    }

    /// <summary>
    /// x, then z, from the ranges (upper ends excluded) until a sphere probe at (x, height, z) finds nothing;
    /// false, logged, after <see cref="MaxSpotDraws"/> draws. <paramref name="draw"/> runs before each probe
    /// (a placement that draws its kind with the spot redraws it too).
    /// </summary>
    public static bool FindSpot(World world, string who, (int from, int to) xs, (int from, int to) zs, float height, float radius,
        out int x, out int z, Action? draw = null)
    {
        var q = world.LevelQueries();
        for (int i = 0; i < MaxSpotDraws; i++)
        {
            x = world.Random.Range(xs.from, xs.to);
            z = world.Random.Range(zs.from, zs.to);
            draw?.Invoke();
            if (q.OverlapSphere(new Vector3(x, height, z), radius).Count == 0) return true;
        }
        x = z = 0;
        world.Log.Warning($"{who}: no free spot after {MaxSpotDraws} draws; the item is skipped.");
        return false;
    }

    /// <summary>A copy of <paramref name="template"/> at <paramref name="at"/>, child of <paramref name="parent"/> if given, spawned on all clients.</summary>
    public static GameObject? Place(World world, string who, GameObject? template, Vector3 at, GameObject? parent = null)
    {
        if (template == null)
        {
            world.Log.Warning($"{who}: a template is missing; nothing placed.");
            return null;
        }
        var copy = parent != null
            ? world.Instantiate(template, at, Quaternion.Identity, parent.Transform)
            : world.Instantiate(template, at, Quaternion.Identity);
        world.LevelServices().Session.SpawnOnAllClients(copy);
        return copy;
    }

    /// <summary>Direct children of <paramref name="parent"/> with the given name.</summary>
    public static int CountChildren(GameObject parent, string name)
    {
        int n = 0;
        foreach (var c in parent.Transform.Children)
            if (c.GameObject.Name == name && !c.GameObject.IsDestroyed) n++;
        return n;
    }
}
