/*
 * Turns the physics system's answers into the plain objects and LevelRayHit records that the level
 * code works with. One collider list is reused from probe to probe, while each caller gets an
 * array of its own.
 */
using System.Numerics;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen;

/// <summary>The level queries answered by the world's physics: probes see triggers, rays stop at solids only.</summary>
public sealed class PhysicsLevelQueries(World world) : ILevelQueries
{
    private readonly List<Collider> _found = new();

    public IReadOnlyList<GameObject> OverlapSphere(Vector3 center, float radius)
    {
        world.Physics.OverlapSphere(center, radius, _found, PhysicsSystem.AllLayers, QueryTriggerInteraction.Collide);
        // A fresh array, because a caller may probe again while still looping over this result, as
        // the maze's Walk does through RemoveWallBetween.
        var objects = new GameObject[_found.Count];
        for (int i = 0; i < objects.Length; i++) objects[i] = _found[i].GameObject;
        return objects;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out LevelRayHit hit)
    {
        if (world.Physics.Raycast(origin, direction, out var h, maxDistance, PhysicsSystem.AllLayers, QueryTriggerInteraction.Ignore))
        {
            hit = new LevelRayHit(h.GameObject, h.Point, h.Normal, h.Distance);
            return true;
        }
        hit = default;
        return false;
    }
}
