/*
 * Builds the worlds, boxes, movers and mazes that the tests stand on, and supplies a component
 * that drives and records a simulation. Floors, walls and volumes go through Box, which adds a
 * collider but no body, so they are static until a test adds a Rigidbody. Floors have their top at
 * y = 0 and both mazes start at the origin, growing along +X and +Z, so that CellCenter fits
 * either one when given the same cell size.
 */
using System.Numerics;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Tests.Physics;

/// <summary>Small scenes of boxes for the physics and navigation tests.</summary>
internal static class PhysicsTestKit
{
    public static World NewWorld()
    {
        // The seed is fixed so that two worlds built the same way can be compared.
        var w = new World(seed: 7, name: "physics-test") { ThrowComponentExceptions = true };
        return w;
    }

    /// <summary>
    /// The position is the centre of the box, not its base: a box 2 high has to be placed at y = 1
    /// to stand on the floor.
    /// </summary>
    public static GameObject Box(World w, string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var g = w.CreateObject(name);
        g.Layer = layer;
        g.Transform.Position = position;
        var b = g.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return g;
    }

    public static GameObject Floor(World w, float size = 40f) =>
        Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    /// <summary>A player-sized mover standing with its feet at <paramref name="feet"/>.</summary>
    public static CharacterController Mover(World w, Vector3 feet, float radius = 0.4f, float height = 1.8f)
    {
        var g = w.CreateObject("walker");
        g.Transform.Position = feet;
        var cc = g.AddComponent<CharacterController>();
        cc.Radius = radius;
        cc.Height = height;
        // Lifts the capsule by half its height, so that the object's own position is at the feet
        // and can be compared directly with the floor height.
        cc.Center = new Vector3(0, height / 2, 0);
        return cc;
    }

    /// <summary>
    /// A maze of 2-unit cells, from text rows: '#' is a wall block (2 x 3 x 2), anything else is open floor.
    /// Row 0 is at z = 0, column 0 at x = 0; cell (c, r) is centred on (2c + 1, 2r + 1).
    /// </summary>
    public static void Maze(World w, string[] rows, float cell = 2f, float wallHeight = 3f)
    {
        // The longest row sets the width, and shorter rows simply leave open floor at their end.
        // The floor reaches 2 units beyond the maze on each side. At least one row is needed, as
        // Max throws on an empty array.
        float width = rows.Max(r => r.Length) * cell, depth = rows.Length * cell;
        Box(w, "floor", new Vector3(width / 2, -0.5f, depth / 2), new Vector3(width + 4, 1, depth + 4));
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[r].Length; c++)
                if (rows[r][c] == '#')
                    Box(w, $"wall{c}_{r}", new Vector3(c * cell + cell / 2, wallHeight / 2, r * cell + cell / 2), new Vector3(cell, wallHeight, cell));
    }

    /// <summary>A seeded perfect maze of n x n cells of <paramref name="cell"/> units with thin walls on the cell edges.</summary>
    public static void RandomMaze(World w, int n, float cell, int seed, float wall = 0.4f)
    {
        Box(w, "floor", new Vector3(n * cell / 2, -0.5f, n * cell / 2), new Vector3(n * cell + 4, 1, n * cell + 4));
        var rnd = new Random(seed);
        // east[c, r] is the wall between columns c and c + 1, north[c, r] the one between rows r
        // and r + 1. They start standing.
        var east = new bool[n, n];
        var north = new bool[n, n];
        for (int c = 0; c < n; c++) for (int r = 0; r < n; r++) east[c, r] = north[c, r] = true;
        var seen = new bool[n, n];
        var stack = new Stack<(int c, int r)>();
        stack.Push((0, 0)); seen[0, 0] = true;
        while (stack.Count > 0)
        {
            // Peek keeps the cell on the stack, so the walk can return to it and try its other
            // neighbours. It is popped only when none is left unseen.
            var (c, r) = stack.Peek();
            var next = new List<(int c, int r)>();
            if (c + 1 < n && !seen[c + 1, r]) next.Add((c + 1, r));
            if (c > 0 && !seen[c - 1, r]) next.Add((c - 1, r));
            if (r + 1 < n && !seen[c, r + 1]) next.Add((c, r + 1));
            if (r > 0 && !seen[c, r - 1]) next.Add((c, r - 1));
            if (next.Count == 0) { stack.Pop(); continue; }
            var (nc, nr) = next[rnd.Next(next.Count)];
            // A wall belongs to the cell with the lower index: going from (2, 1) back to (1, 1)
            // clears east[1, 1].
            if (nc > c) east[c, r] = false; else if (nc < c) east[nc, r] = false;
            else if (nr > r) north[c, r] = false; else north[c, nr] = false;
            seen[nc, nr] = true;
            stack.Push((nc, nr));
        }
        // Closes the sides at x = 0 and z = 0, which no cell's east or north wall covers. The
        // opposite sides are closed by the last column and row, whose outer walls the walk never
        // clears.
        for (int i = 0; i < n; i++)
        {
            Box(w, "wall", new Vector3(i * cell + cell / 2, 1.5f, 0), new Vector3(cell + wall, 3, wall));
            Box(w, "wall", new Vector3(0, 1.5f, i * cell + cell / 2), new Vector3(wall, 3, cell + wall));
        }
        for (int c = 0; c < n; c++)
            for (int r = 0; r < n; r++)
            {
                // Walls are longer than a cell by their own thickness, so that they overlap at the
                // corners and leave no gap.
                if (east[c, r]) Box(w, "wall", new Vector3(c * cell + cell, 1.5f, r * cell + cell / 2), new Vector3(wall, 3, cell + wall));
                if (north[c, r]) Box(w, "wall", new Vector3(c * cell + cell / 2, 1.5f, r * cell + cell), new Vector3(cell + wall, 3, wall));
            }
    }

    /// <summary>
    /// At floor level, fit for a mover's feet: cell (1, 2) gives (3, 0, 5) with the default size.
    /// </summary>
    public static Vector3 CellCenter(int c, int r, float cell = 2f) => new(c * cell + cell / 2, 0, r * cell + cell / 2);
}

/// <summary>Runs a callback in Update (inside the step), and records every physics callback it receives.</summary>
internal sealed class PhysicsRecorder : Component
{
    public Action? OnUpdate;
    /// <summary>
    /// One list for the different kinds of event, so their order relative to each other is kept.
    /// </summary>
    public readonly List<string> Log = new();
    public readonly List<Collision> Contacts = new();

    protected internal override void Update() => OnUpdate?.Invoke();
    protected internal override void OnTriggerEnter(Collider other) => Log.Add("enter " + other.GameObject.Name);
    protected internal override void OnTriggerStay(Collider other) => Log.Add("stay " + other.GameObject.Name);
    protected internal override void OnTriggerExit(Collider other) => Log.Add("exit " + other.GameObject.Name);
    protected internal override void OnCollisionEnter(Collision collision) { Contacts.Add(collision); Log.Add("hit " + collision.GameObject.Name); }
}
