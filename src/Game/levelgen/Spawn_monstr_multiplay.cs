using System.Numerics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen;

/// <summary>
/// A mode controller sitting beside the monster spawner (the wave and defence modes). The spawner calls
/// <see cref="stop"/> on each of them, in component order, when an attempt finds the ceiling reached.
/// </summary>
public interface ISpawnerMode
{
    void stop();
}

/// <summary>
/// Brings monsters into the level on the host, one attempt every <see cref="timer_spawn"/> seconds, up to
/// <see cref="max_possible_count"/> alive. The living monsters are the direct children of this object.
/// It sits on the host-only object "spawn"; it has no host check of its own.
/// </summary>
public sealed class Spawn_monstr_multiplay : Component
{
    public List<GameObject> zomb = new();
    public List<GameObject> muta = new();
    public GameObject? vspishka;
    public float timer_spawn = 4f;
    public int count_now;
    public int max_possible_count = 10;
    public int size_of_randomiz = 95;
    public GameObject? vrag;
    public Vector3 map_size;

    /// <summary>Spots a search may reject before this attempt gives up and spawns nothing.</summary>
    public const int MaxSpotDraws = 10_000;

    protected override void Start() => Invoke(nameof(want_to_spawn), timer_spawn);

    public void want_to_spawn()
    {
        Invoke(nameof(want_to_spawn), timer_spawn);
        if (zomb.Count == 0 || muta.Count == 0)
        {
            World.Log.Error("Spawn_monstr_multiplay: the monster lists zomb and muta must not be empty.");
            return;
        }
        int a = World.Random.Range(0, zomb.Count);
        int b = World.Random.Range(0, muta.Count);
        vrag = zomb[a];
        if (World.Random.Range(1, 10) >= 7) vrag = muta[b];

        count_now = Transform.ChildCount;
        if (count_now >= max_possible_count)
        {
            foreach (var c in GameObject.Components.ToArray())
                if (c is ISpawnerMode mode && !c.IsDestroyed) mode.stop();
            return;
        }
        count_now++;

        var queries = World.LevelQueries();
        int x = 0, z = 0;
        bool found = false;
        for (int draw = 0; draw < MaxSpotDraws && !found; draw++)
        {
            x = World.Random.Range(5, size_of_randomiz);
            z = World.Random.Range(5, size_of_randomiz);
            map_size = new Vector3(x, map_size.Y, z);
            found = queries.OverlapSphere(new Vector3(x, 2, z), 0.85f).Count == 0;
        }
        if (!found)
        {
            World.Log.Warning($"Spawn_monstr_multiplay: no free spot after {MaxSpotDraws} draws; nothing spawned.");
            count_now--;
            return;
        }

        var session = World.LevelServices().Session;
        var spot = new Vector3(x, 1, z);
        if (vspishka != null) session.SpawnOnAllClients(World.Instantiate(vspishka, spot, Transform.Rotation));
        var monster = World.Instantiate(vrag, spot, Quaternion.Identity, Transform);
        session.SpawnOnAllClients(monster);
    }

    public void not_spawn_please() => CancelInvoke();
}
