using System.Numerics;
using Grimhold.Platform;

namespace Grimhold.Game;

/// <summary>A ray that hit something: the object hit, where, and how far along the ray.</summary>
public readonly record struct LevelRayHit(GameObject Object, Vector3 Point, Vector3 Normal, float Distance);

/// <summary>
/// The scene queries the level code places things with. Overlap probes see trigger volumes (the generator's
/// markers are triggers) and report objects in the physics engine's stable order; rays only stop at solid
/// colliders.
/// </summary>
public interface ILevelQueries
{
    /// <summary>Objects whose colliders overlap the sphere, first registered first.</summary>
    IReadOnlyList<GameObject> OverlapSphere(Vector3 center, float radius);

    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out LevelRayHit hit);
}

/// <summary>
/// What the level code needs from the session: whether this machine is the host, and spawning an object on
/// every client. Offline (no session running) this machine is its own host and spawning is local.
/// </summary>
public interface ILevelSession
{
    bool IsHost { get; }
    void SpawnOnAllClients(GameObject obj);
}

/// <summary>Per-world hooks of the level code (no static state: each world has its own).</summary>
public sealed class LevelServices : IWorldSystem
{
    private sealed class Offline : ILevelSession
    {
        public bool IsHost => true;
        public void SpawnOnAllClients(GameObject obj) { }
    }

    public ILevelQueries? Queries { get; set; }
    public ILevelSession Session { get; set; } = new Offline();

    /// <summary>Called with the generator's object once a generated level is finished (navigation baking).</summary>
    public Action<GameObject>? LevelFinished { get; set; }

    public void OnStep(StepPhase phase) { }
}

public static class LevelServicesExtensions
{
    public static LevelServices LevelServices(this World world)
    {
        var s = world.GetSystem<LevelServices>();
        if (s == null) { s = new LevelServices(); world.AddSystem(s); }
        return s;
    }

    public static ILevelQueries LevelQueries(this World world) =>
        world.LevelServices().Queries ?? throw new InvalidOperationException("No scene queries are set up for this world.");
}
