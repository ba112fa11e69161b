using System.Numerics;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen;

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

/// <summary>The multiplayer layer's view: the host is the machine whose server runs.</summary>
public sealed class NetworkLevelSession(World world) : ILevelSession
{
    public bool IsHost => !world.Network.IsActive || world.Network.IsServerActive;

    public void SpawnOnAllClients(GameObject obj)
    {
        if (world.Network.IsServerActive) world.Network.Spawn(obj);
    }
}

/// <summary>Per-world hooks of the level code (no static state: each world has its own).</summary>
public sealed class LevelServices(World world) : IWorldSystem
{
    public ILevelQueries Queries { get; set; } = new PhysicsLevelQueries(world);
    public ILevelSession Session { get; set; } = new NetworkLevelSession(world);

    public void OnStep(StepPhase phase) { }
}

public static class LevelServicesExtensions
{
    public static LevelServices LevelServices(this World world)
    {
        var s = world.GetSystem<LevelServices>();
        if (s == null) { s = new LevelServices(world); world.AddSystem(s); }
        return s;
    }

    public static ILevelQueries LevelQueries(this World world) => world.LevelServices().Queries;
}
