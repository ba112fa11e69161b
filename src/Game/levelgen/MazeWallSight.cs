using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen;

/// <summary>
/// Hands the maze's walls to this machine's camera checks, so what stands behind a wall is treated as out of view
/// by work done only for the screen (a monster behind a wall is not posed). The generator tells it of each wall it
/// places (on the host) or builds from the host's scenery (on a client); twice a second it looks whether walls were
/// added or carved away, and files them again when they were. The maze's walls stand from the floor to above the
/// ceiling and are turned only by right angles, so each wall's box is the wall itself; a wall turned otherwise is
/// left out (it would hide more than it covers).
/// </summary>
public sealed class MazeWallSight : Component
{
    public const float RefreshEvery = 0.5f;

    [NonCloned] private readonly List<GameObject> _walls = new();
    [NonCloned] private bool _added;
    [NonCloned] private WallSight? _sight;

    /// <summary>The walls filed now, for the tests.</summary>
    public int FiledWalls => _sight?.WallCount ?? 0;

    /// <summary>The one on <paramref name="holder"/>, added if it has none.</summary>
    public static MazeWallSight On(GameObject holder) => holder.GetComponent<MazeWallSight>() ?? holder.AddComponent<MazeWallSight>();

    public void Add(GameObject wall)
    {
        _walls.Add(wall);
        _added = true;
    }

    protected override void Start() => InvokeRepeating(nameof(Refresh), RefreshEvery, RefreshEvery);

    public void Refresh()
    {
        int before = _walls.Count;
        _walls.RemoveAll(w => w == null || w.IsDestroyed);
        if (!_added && _walls.Count == before) return;
        _added = false;
        var boxes = new List<Bounds>(_walls.Count);
        foreach (var w in _walls)
            foreach (var c in w.GetComponentsInChildren<BoxCollider>())
                if (!c.IsTrigger && UprightBox(c, out var box)) boxes.Add(box);
        _sight = new WallSight(boxes);
        World.CameraVisibility.Blocker = _sight;
    }

    protected override void OnDestroy()
    {
        if (_sight != null && World.CameraVisibility.Blocker == _sight) World.CameraVisibility.Blocker = null;
    }

    /// <summary>The world box of a box collider upright and turned by a right angle (a hair inside it), else false.</summary>
    internal static bool UprightBox(BoxCollider c, out Bounds box)
    {
        box = default;
        var t = c.Transform;
        var rotation = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        if (up.Y < 0.9999f || (MathF.Abs(right.X) < 0.9999f && MathF.Abs(right.Z) < 0.9999f)) return false;
        var size = c.Size * Vector3.Abs(t.LossyScale);
        bool along = MathF.Abs(right.X) > 0.5f;
        var world = new Vector3(along ? size.X : size.Z, size.Y, along ? size.Z : size.X) - new Vector3(0.02f);
        if (world.X <= 0 || world.Y <= 0 || world.Z <= 0) return false;
        box = new Bounds(t.TransformPoint(c.Center), world);
        return true;
    }
}
