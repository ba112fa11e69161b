using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;

namespace Grimhold.Platform.Navigation;

/// <summary>How the walkable grid is baked from the level's static colliders.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Side of one grid cell in world units.</summary>
    public float CellSize { get; set; } = 0.5f;
    /// <summary>Agents keep this far from walls (the walkable area is shrunk by it).</summary>
    public float AgentRadius { get; set; } = 0.5f;
    /// <summary>Free height needed above a floor for it to be walkable.</summary>
    public float AgentHeight { get; set; } = 1.8f;
    /// <summary>Tallest step between neighbouring cells that an agent walks up or down.</summary>
    public float MaxClimb { get; set; } = 0.4f;
    /// <summary>Steepest walkable ground, degrees.</summary>
    public float MaxSlope { get; set; } = 45f;
    /// <summary>Layers whose colliders are baked.</summary>
    public int LayerMask { get; set; } = PhysicsSystem.AllLayers;
    /// <summary>Area to bake; by default the box around every baked collider.</summary>
    public Bounds? Area { get; set; }
    /// <summary>Extra say over which colliders are baked (return false to leave one out, e.g. a door leaf).</summary>
    public Func<Collider, bool>? Include { get; set; }
}

/// <summary>What a bake produced.</summary>
public readonly record struct NavBakeReport(int Columns, int Rows, int WalkableCells, int Colliders, double Milliseconds);

/// <summary>A point on the walkable surface found by <see cref="NavigationSystem.SamplePosition"/>.</summary>
public readonly struct NavMeshHit(Vector3 position, float distance, bool hit)
{
    public Vector3 Position { get; } = position;
    public float Distance { get; } = distance;
    public bool Hit { get; } = hit;
}

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    PathComplete,
    /// <summary>The path ends short of the destination.</summary>
    PathPartial,
    /// <summary>No path: the destination is off the walkable surface or cannot be reached.</summary>
    PathInvalid,
}

/// <summary>A path as a list of corners, start first.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> _corners = new(8); // room for a usual path: re-plans fill it in place
    public IReadOnlyList<Vector3> Corners => _corners;
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < _corners.Count; i++) l += Vector3.Distance(_corners[i - 1], _corners[i]);
            return l;
        }
    }

    public void Clear() { _corners.Clear(); Status = NavMeshPathStatus.PathInvalid; }
}
