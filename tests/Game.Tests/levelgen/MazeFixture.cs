using Grimhold.Game.Content;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Tests.Levelgen;

/// <summary>A generated maze on a fresh world, with what the first step made and removed.</summary>
internal sealed class MazeFixture
{
    public World World { get; }
    public GameObject Generator { get; }
    /// <summary>Wall segments that existed at the end of the first step, removed ones included.</summary>
    public int WallsBeforeCarving { get; }
    public int WallsRemovedByCarving { get; }

    private MazeFixture(World world, GameObject generator, int wallsBefore, int wallsRemoved)
    {
        World = world;
        Generator = generator;
        WallsBeforeCarving = wallsBefore;
        WallsRemovedByCarving = wallsRemoved;
    }

    public static World NewWorld(int seed)
    {
        var w = new World(seed, "host") { ThrowComponentExceptions = true };
        w.Scenes.Register(2, MazeLevel.SceneName, MazeLevel.Build);
        return w;
    }

    public static MazeFixture Generate(int seed, World? world = null, bool furnish = true)
    {
        var w = world ?? NewWorld(seed);
        int removed = 0;
        void Count(GameObject g) { if (g.Name == "wall2(Clone)") removed++; }
        w.Destroyed += Count;
        w.Scenes.LoadScene(MazeLevel.SceneName);
        var gen = w.Find(MazeLevel.GeneratorName)!;
        w.Step();                                   // first step (Start); its removals apply at the end
        int before = Walls(gen).Count + removed;
        int removedFirst = removed;
        w.Destroyed -= Count;
        if (furnish) w.Run(0.2f);                   // second step after 0.1 s
        return new MazeFixture(w, gen, before, removedFirst);
    }

    public static List<GameObject> Walls(GameObject gen) =>
        gen.Transform.Children.Select(c => c.GameObject).Where(g => g.Name == "wall2(Clone)" && g.IsAlive).ToList();

    public List<GameObject> Children(string name) =>
        Generator.Transform.Children.Select(c => c.GameObject).Where(g => g.Name == name && g.IsAlive).ToList();

    public List<GameObject> Roots(string name) => World.RootObjects.Where(g => g.Name == name && g.IsAlive).ToList();

    /// <summary>Cell edges that still have a wall: (x2, z2) doubled coordinates of the edge midpoint.</summary>
    public HashSet<(int, int)> WallEdges()
    {
        var set = new HashSet<(int, int)>();
        foreach (var w in Walls(Generator))
        {
            var p = w.Transform.Position;
            set.Add(((int)MathF.Round(p.X), (int)MathF.Round(p.Z)));
        }
        return set;
    }

    public static bool Open(HashSet<(int, int)> walls, (int c, int r) a, (int c, int r) b)
    {
        var mid = ((a.c + b.c) * 5 + 5, (a.r + b.r) * 5 + 5);
        return !walls.Contains(mid);
    }

    /// <summary>Cells reachable through open edges from the given cells.</summary>
    public HashSet<(int, int)> Reachable(params (int c, int r)[] from)
    {
        var walls = WallEdges();
        var seen = new HashSet<(int, int)>(from);
        var queue = new Queue<(int c, int r)>(from);
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            foreach (var d in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var b = (c: a.c + d.Item1, r: a.r + d.Item2);
                if (b.c is < 0 or > 9 || b.r is < 0 or > 9 || seen.Contains(b)) continue;
                if (!Open(walls, a, b)) continue;
                seen.Add(b);
                queue.Enqueue(b);
            }
        }
        return seen;
    }

    /// <summary>Cells whose unvisited marker is still there (no walk and no corridor reached them).</summary>
    public HashSet<(int, int)> Untouched() =>
        Children("pusto(Clone)").Select(m => ((int)(m.Transform.Position.X - 5) / 10, (int)(m.Transform.Position.Z - 5) / 10)).ToHashSet();
}
