using System.Numerics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen;

/// <summary>
/// Chooses where a player enters the level: fixed spots on the wave, maze and defence levels, a free spot on
/// the map's edge on the outdoor and PvP levels. The caller reads <see cref="take_yourpose_please"/> right
/// after <see cref="Give_me_pos"/>.
/// </summary>
public sealed class spawn_pos_for_u : Component
{
    public Vector3 take_yourpose_please;
    public Vector3 map_size;
    public int rr;

    /// <summary>
    /// Edge spots a crowded edge may reject before the search settles for the last spot drawn (the edges of
    /// both maps are open ground, so a free spot turns up within a few draws).
    /// </summary>
    public const int MaxEdgeDraws = 10_000;

    public void Give_me_pos()
    {
        switch (World.Scenes.ActiveSceneName)
        {
            case "1levvv": take_yourpose_please = new Vector3(20, 7, 20); break;
            case "2levvv": take_yourpose_please = new Vector3(5, 1, 5); break;
            case "3levvv": take_yourpose_please = EdgeSpot(6, 94, 7, 93); break;
            case "4levvv": take_yourpose_please = EdgeSpot(3, 26, 4, 26); break;
            case "5levvv":
            {
                int x = World.Random.Range(56, 62);
                int z = World.Random.Range(12, 19);
                map_size = new Vector3(x, map_size.Y, z);
                take_yourpose_please = new Vector3(x, 1, z);
                break;
            }
        }
    }

    private Vector3 EdgeSpot(int lo, int hi, int lo1, int far)
    {
        var queries = World.LevelQueries();
        int x = lo, z = lo;
        for (int draw = 0; draw < MaxEdgeDraws; draw++)
        {
            rr = World.Random.Range(1, 5);
            switch (rr)
            {
                case 1: x = World.Random.Range(lo, hi); z = World.Random.Range(lo, lo1); break;
                case 2: x = World.Random.Range(lo, lo1); z = World.Random.Range(lo, hi); break;
                case 3: x = World.Random.Range(lo, hi); z = World.Random.Range(far, hi); break;
                default: x = World.Random.Range(far, hi); z = World.Random.Range(lo, hi); break;
            }
            map_size = new Vector3(x, map_size.Y, z);
            if (queries.OverlapSphere(new Vector3(x, 1.9f, z), 0.75f).Count == 0) break;
            if (draw == MaxEdgeDraws - 1) World.Log.Warning("spawn_pos_for_u: no free edge spot found; using the last one drawn.");
        }
        return new Vector3(x, 1, z);
    }
}
