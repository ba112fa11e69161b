using System.Numerics;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Monsters;

// The maze boss's death opens the way out: the host places the exit portal on a free spot of the maze, the
// spawner speeds up, and every machine tells its player to find the portal.
public sealed partial class povredit
{
    public const string BossName = "minotaur(Clone)";
    public const string PortalBanner = "Now you must find a portal\nand get out from maze!";
    public const int PortalFrom = 10, PortalTo = 90;
    public const float PortalHeight = 2f, PortalProbe = 0.65f;
    public const float SpawnerTimerAfterBoss = 5f;
    /// <summary>Spots the portal search may reject before it gives up, as the spawner's does.</summary>
    public const int MaxPortalDraws = Spawn_monstr_multiplay.MaxSpotDraws;

    public void create_vorota_portal()
    {
        if (Root?.Name != BossName) return;
        if (IsHost)
        {
            var portal = World.Find(Player.vesk_controlll_network.GeneratorObject)?.GetComponent<generator_m2>()?.vorot;
            if (portal != null)
            {
                if (FindPortalSpot(World, out var at))
                    World.LevelServices().Session.SpawnOnAllClients(World.Instantiate(portal, at, Quaternion.Identity));
                else World.Log.Warning($"povredit: no free spot for the exit portal after {MaxPortalDraws} draws.");
            }
            var spawner = World.Find("spawn")?.GetComponent<Spawn_monstr_multiplay>();
            if (spawner != null) spawner.timer_spawn = SpawnerTimerAfterBoss;
        }
        var banner = World.Find(Player.vesk_controlll_network.BannerObject)?.GetComponent<Text>();
        if (banner != null) banner.Value = PortalBanner;
        var music = World.Find("MUSICC")?.GetComponent<MUSIC>();
        if (music != null) music.bosjivoy = false;
    }

    /// <summary>A spot (a, 2, b) with a and b in 10..89 whose 0.65 probe touches no collider; false after the bound.</summary>
    public static bool FindPortalSpot(World world, out Vector3 at)
    {
        var queries = world.LevelQueries();
        for (int draw = 0; draw < MaxPortalDraws; draw++)
        {
            int a = world.Random.Range(PortalFrom, PortalTo);
            int b = world.Random.Range(PortalFrom, PortalTo);
            at = new Vector3(a, PortalHeight, b);
            if (queries.OverlapSphere(at, PortalProbe).Count == 0) return true;
        }
        at = default;
        return false;
    }
}
