using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Game.Tests.Levelgen;

/// <summary>Runs an action inside a world step (so removals are still pending while it runs).</summary>
internal sealed class DuringStep : Component
{
    public Action? act;
    protected override void Start() => act?.Invoke();

    public static void Run(World w, Action act)
    {
        var g = new GameObject(w, "during-step");
        g.AddComponent<DuringStep>().act = act;
        w.Step();
        w.Destroy(g);
    }
}

public class MazeGeneratorTests
{
    private static readonly (int c, int r) Start1 = (0, 0), Start2 = (9, 0);

    /// <summary>Wall index of an edge, from the layout: rows of x-walls first, then columns of z-walls, then the north and east edges.</summary>
    private static int WallIndex(Vector3 p)
    {
        int x = (int)MathF.Round(p.X), z = (int)MathF.Round(p.Z);
        if (z == 100) return (x - 5) / 10;
        if (x == 100) return (z - 5) / 10;
        if (z % 10 == 0) return z + (x - 5) / 10;
        return 100 + (z - 5) + x / 10;
    }

    [Theory]
    [InlineData(1, 100)]
    [InlineData(101, 200)]
    [InlineData(201, 300)]
    public void Every_maze_is_walled_carved_and_connected_as_laid_out(int firstSeed, int lastSeed)
    {
        for (int seed = firstSeed; seed <= lastSeed; seed++)
        {
            var m = MazeFixture.Generate(seed, furnish: false);
            string at = $"seed {seed}";
            Assert.True(m.WallsBeforeCarving == 220, $"{at}: {m.WallsBeforeCarving} walls before carving");

            var walls = MazeFixture.Walls(m.Generator);
            var edges = m.WallEdges();
            Assert.True(edges.Count == walls.Count, $"{at}: two walls on one edge");
            foreach (var w in walls)
            {
                // thickness grows with the wall's index; length runs along its edge
                var p = w.Transform.Position;
                Assert.Equal(MazeTemplates.WallWidthScale + 0.1f * WallIndex(p), w.Transform.LocalScale.X, 3);
                Assert.Equal(1.1f, p.Y, 3);
                bool alongX = MathF.Abs(w.Transform.Forward.X) > 0.99f;
                Assert.True(alongX == (MathF.Round(p.Z) % 10 == 0), $"{at}: wall at {p} lies across its edge");
            }

            // the outer edges stay closed on the south, west and east
            for (int k = 0; k < 10; k++)
            {
                Assert.Contains((10 * k + 5, 0), edges);
                Assert.Contains((0, 10 * k + 5), edges);
                Assert.Contains((100, 10 * k + 5), edges);
            }

            // what is carved is reachable from the start cells; what no walk or corridor reached stays sealed
            var untouched = m.Untouched();
            var reach = m.Reachable(Start1, Start2);
            Assert.Contains(Start1, reach);
            Assert.Contains(Start2, reach);
            for (int c = 0; c < 10; c++)
                for (int r = 0; r < 10; r++)
                    Assert.True(reach.Contains((c, r)) != untouched.Contains((c, r)),
                        $"{at}: cell {(c, r)} reachable={reach.Contains((c, r))} but untouched={untouched.Contains((c, r))}");
            foreach (var (c, r) in untouched)
                Assert.True(edges.Contains((10 * c + 5, 10 * r)) && edges.Contains((10 * c + 5, 10 * r + 10))
                    && edges.Contains((10 * c, 10 * r + 5)) && edges.Contains((10 * c + 10, 10 * r + 5)), $"{at}: untouched cell {(c, r)} is open");

            // one straight corridor from the west edge to the east edge, never in the first row
            var corridors = Enumerable.Range(1, 9).Where(r => Enumerable.Range(1, 9).All(x => !edges.Contains((10 * x, 10 * r + 5)))).ToList();
            Assert.True(corridors.Count > 0, $"{at}: no corridor");

            // bookkeeping markers are gone except in sealed cells
            Assert.DoesNotContain(m.World.Objects, o => o.IsAlive && o.Name is "kray(Clone)" or "pahto(Clone)" or "vtoroyput(Clone)");
        }
    }

    private static readonly string[] ChildKinds = { "fakel(Clone)", "kartinaa(Clone)", "dveri(Clone)", "statu1(Clone)", "venera(Clone)", "fontan(Clone)", "tubee(Clone)", "potol2(Clone)", "slimepot(Clone)" };

    [Theory]
    [InlineData(1, 60)]
    [InlineData(61, 120)]
    public void Furnishing_comes_in_its_counts_and_never_inside_a_wall(int firstSeed, int lastSeed)
    {
        var exact = new Dictionary<string, int>
        {
            ["fontan(Clone)"] = 5, ["tubee(Clone)"] = 10, ["potol2(Clone)"] = 1, ["slimepot(Clone)"] = 7,
            ["sunduk(Clone)"] = 5, ["bochka(Clone)"] = 25, ["screamer1(Clone)"] = 4, ["screamer2(Clone)"] = 1,
            ["patrpist(Clone)"] = 10, ["patrdrob(Clone)"] = 10, ["patrpulem(Clone)"] = 10, ["apteka(Clone)"] = 3,
            ["pistolet(Clone)"] = 1, ["shotgoon(Clone)"] = 1, ["ak47(Clone)"] = 1, ["pulemet(Clone)"] = 1,
        };
        var atMost = new Dictionary<string, int>
        {
            ["fakel(Clone)"] = 5, ["kartinaa(Clone)"] = 3, ["dveri(Clone)"] = 8, ["statu1(Clone)"] = 5, ["venera(Clone)"] = 3,
            ["launcher(Clone)"] = 1, ["UMP(Clone)"] = 1,
        };
        int torches = 0, oneTryWeapons = 0;
        for (int seed = firstSeed; seed <= lastSeed; seed++)
        {
            var m = MazeFixture.Generate(seed);
            string at = $"seed {seed}";
            var walls = MazeFixture.Walls(m.Generator);
            var furnishing = m.Generator.Transform.Children.Select(c => c.GameObject)
                .Concat(m.World.RootObjects).Where(g => exact.ContainsKey(g.Name) || atMost.ContainsKey(g.Name)).ToList();
            foreach (var kind in exact.Keys.Concat(atMost.Keys))
            {
                var copies = furnishing.Where(g => g.Name == kind).ToList();
                bool child = ChildKinds.Contains(kind);
                Assert.True(copies.All(g => (g.Transform.Parent == m.Generator.Transform) == child), $"{at}: {kind} parented wrongly");
                if (exact.TryGetValue(kind, out int n)) Assert.True(copies.Count == n, $"{at}: {copies.Count} × {kind}, expected {n}");
                else Assert.True(copies.Count <= atMost[kind], $"{at}: {copies.Count} × {kind}");
            }
            torches += furnishing.Count(g => g.Name == "fakel(Clone)");
            oneTryWeapons += furnishing.Count(g => g.Name is "launcher(Clone)" or "UMP(Clone)");

            var small = furnishing.Where(g => g.Name == "bochka(Clone)" && MathF.Abs(g.Transform.LocalScale.X - 0.7f) < 1e-4f).ToList();
            Assert.True(small.Count == 10, $"{at}: {small.Count} small barrels");
            Assert.Equal(5, furnishing.Count(g => g.Name == "tubee(Clone)" && MathF.Abs(g.Transform.LocalScale.Z - 0.5f) < 1e-4f));
            Assert.Equal(new Vector3(50, 4.5f, 50), furnishing.Single(g => g.Name == "potol2(Clone)").Transform.Position);

            var sealedCells = m.Untouched();
            foreach (var f in furnishing)
            {
                if (f.Name == "potol2(Clone)") continue;
                var p = f.Transform.Position;
                var cell = ((int)MathF.Floor(p.X / 10), (int)MathF.Floor(p.Z / 10));
                Assert.False(sealedCells.Contains(cell) && MathF.Abs(p.X % 10 - 5) < 4 && MathF.Abs(p.Z % 10 - 5) < 4,
                    $"{at}: {f.Name} at {p} in a cell no player can reach");
                foreach (var w in walls)
                {
                    var local = Vector3.Transform(new Vector3(p.X, 2, p.Z) - w.Transform.Position, Quaternion.Inverse(w.Transform.Rotation));
                    float halfThick = MazeTemplates.WallThicknessPerScale * w.Transform.LocalScale.X / 2;
                    bool inside = MathF.Abs(local.X) < halfThick - 0.01f && MathF.Abs(local.Z) < MazeTemplates.WallLength / 2 - 0.01f;
                    Assert.False(inside, $"{at}: {f.Name} at {p} stands inside the wall at {w.Transform.Position}");
                }
            }
        }
        Assert.True(torches > (lastSeed - firstSeed) * 3, $"only {torches} torches");
        Assert.True(oneTryWeapons > 0);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(16)]
    public void Monsters_can_walk_from_the_start_to_every_open_cell_but_not_into_sealed_ones(int seed)
    {
        var m = MazeFixture.Generate(seed);
        var nav = m.World.Navigation;
        Assert.True(nav.IsBaked);
        var untouched = m.Untouched();
        Assert.NotEmpty(untouched);
        var path = new NavMeshPath();
        var from = new Vector3(5, 0, 5);
        for (int c = 0; c < 10; c++)
            for (int r = 0; r < 10; r++)
            {
                // a prop may stand in the middle of the cell: any of five floor spots will do
                var spots = new[] { (0, 0), (3, 3), (-3, 3), (3, -3), (-3, -3) }.Select(d => new Vector3(10 * c + 5 + d.Item1, 0, 10 * r + 5 + d.Item2));
                var to = spots.FirstOrDefault(p => nav.CalculatePath(from, p, path, snapDistance: 0.6f), new Vector3(float.NaN));
                bool found = !float.IsNaN(to.X);
                Assert.True(found != untouched.Contains((c, r)), $"seed {seed}: path to cell {(c, r)} found={found}");
                if (!found) continue;
                Assert.InRange(Vector3.Distance(path.Corners[^1], to), 0, 0.6f);
                // the path never passes through a wall
                for (int i = 1; i < path.Corners.Count; i++)
                    Assert.False(m.World.Physics.Linecast(path.Corners[i - 1] + new Vector3(0, 1, 0), path.Corners[i] + new Vector3(0, 1, 0), out var hit)
                        && hit.GameObject.Name == "wall2(Clone)", $"seed {seed}: path to {(c, r)} crosses a wall");
            }
    }

    [Fact]
    public void Removed_markers_still_count_until_the_step_ends()
    {
        var w = MazeFixture.NewWorld(7);
        w.Scenes.LoadScene(MazeLevel.SceneName);
        var q = w.LevelQueries();
        int startCellDuring = -1, ringDuring = -1;
        var during = new GameObject(w, "late-prober");
        during.AddComponent<DuringStep>().act = () =>
        {
            startCellDuring = q.OverlapSphere(new Vector3(5, 3, 5), 0.5f).Count;  // its unvisited marker and its path marker
            ringDuring = q.OverlapSphere(new Vector3(5, 3, -5), 0.5f).Count;      // boundary marker, removed by the cleanup
        };
        w.Step();
        Assert.Equal(2, startCellDuring);
        Assert.Equal(1, ringDuring);
        Assert.Empty(q.OverlapSphere(new Vector3(5, 3, 5), 0.5f));
        Assert.Empty(q.OverlapSphere(new Vector3(5, 3, -5), 0.5f));
    }

    /// <summary>A bare grid (walls and markers) with a generator whose walk directions are scripted.</summary>
    private static (World w, generator_m2 g) Grid(params int[] directions)
    {
        var w = MazeFixture.NewWorld(3);
        MazeLevel.EnsureTemplates(w);
        var go = new GameObject(w, "GENERATED_MMM");
        var g = new generator_m2
        {
            wall2 = MazeTemplates.Wall(w), pustota = MazeTemplates.Unvisited(w),
            granica = MazeTemplates.Boundary(w), wayy = MazeTemplates.Path(w),
        };
        go.AddComponent(g).Enabled = false;
        var queue = new Queue<int>(directions);
        g.directions = () => queue.Dequeue();
        DuringStep.Run(w, g.BuildGrid);
        return (w, g);
    }

    private static bool WallAt(World w, float x, float z) =>
        w.LevelQueries().OverlapSphere(new Vector3(x, 3, z), 0.2f).Any(o => o.Name == "wall2(Clone)");

    [Theory]
    // stuck in the first cell (ring to the south and west, carved cells east and north): the walk moves up
    [InlineData(false, 5f, 5f, 5f, 15f, true)]   // walk 1 opens nothing
    [InlineData(true, 5f, 5f, 5f, 15f, false)]   // walk 2 breaks through the wall below its new cell
    // stuck in the top row: the walk steps onto the boundary ring, and walk 2 does not open the edge either
    [InlineData(true, 5f, 95f, 5f, 105f, true)]
    public void A_stuck_walk_moves_up_a_row(bool secondWalk, float x, float z, float endX, float endZ, bool wallBetweenStays)
    {
        var (w, g) = Grid(1, 2, 3, 4, 1);
        var start = new Vector2(x, z);
        DuringStep.Run(w, () =>
        {
            g.MarkStartCell(new Vector3(x, 3, z));
            foreach (var n in new[] { new Vector2(x + 10, z), new Vector2(x, z + 10), new Vector2(x - 10, z), new Vector2(x, z - 10) })
                if (n.X is > 0 and < 100 && n.Y is > 0 and < 100) g.MarkStartCell(new Vector3(n.X, 3, n.Y));
            g.Walk(start, secondWalk, steps: 1);
        });
        Assert.Equal(new Vector2(endX, endZ), g.pathcoordin);
        Assert.Equal(wallBetweenStays, WallAt(w, x, z + 5));
    }

    [Fact]
    public void Steps_onto_the_ring_or_a_carved_cell_do_not_count_but_steps_into_empty_space_do()
    {
        // from the first cell: west is the ring, east is carved, north is unvisited
        var (w, g) = Grid(1, 2, 4);
        DuringStep.Run(w, () =>
        {
            g.MarkStartCell(new Vector3(5, 3, 5));
            g.MarkStartCell(new Vector3(15, 3, 5));
            g.Walk(new Vector2(5, 5), secondWalk: false, steps: 1);
        });
        Assert.Equal(new Vector2(5, 15), g.pathcoordin);
        Assert.False(WallAt(w, 5, 10));
        Assert.True(WallAt(w, 10, 5));
        Assert.True(WallAt(w, 0, 5));

        // beyond the ring nothing is found: the cursor goes there and the step counts
        var (w2, g2) = Grid(1);
        DuringStep.Run(w2, () => g2.Walk(new Vector2(-5, -5), secondWalk: false, steps: 1));
        Assert.Equal(new Vector2(-15, -5), g2.pathcoordin);
    }

    /// <summary>A generator with only the torch template, in a grid of slabs 20 apart: every ray finds one within 50.</summary>
    private static (World w, generator_m2 g, GameObject torch) TorchRoom(string slabName)
    {
        var w = MazeFixture.NewWorld(8);
        var torch = MazeTemplates.Torch(w);
        for (int k = 0; k <= 5; k++)
        {
            Kit.BoxCol(new GameObject(w, slabName).At(new Vector3(20 * k, 2.5f, 50)), Vector3.Zero, new Vector3(0.4f, 5, 100), false);
            Kit.BoxCol(new GameObject(w, slabName).At(new Vector3(50, 2.5f, 20 * k)), Vector3.Zero, new Vector3(100, 5, 0.4f), false);
        }
        var g = new generator_m2 { fakfakel = torch };
        new GameObject(w, "GENERATED_MMM").AddComponent(g).Enabled = false;
        return (w, g, torch);
    }

    [Theory]
    [InlineData("stone", 5)]
    [InlineData("door1", 0)]   // a door in the way spoils the attempt, but it still counts
    public void Wall_placement_turns_the_heading_every_attempt_and_keeps_it_for_the_next_match(string slabName, int torches)
    {
        var (w, g, torch) = TorchRoom(slabName);
        DuringStep.Run(w, g.for_smena_kadra);
        var placed = w.Objects.Where(o => o.Name == "fakel(Clone)").ToList();
        Assert.Equal(torches, placed.Count);
        // five attempts, each a quarter turn before the ray and a half turn after it: 5 × 270° = 270°
        Assert.Equal(270f, torch.Transform.EulerAngles.Y, 1);
        foreach (var t in placed)
        {
            // on a slab, facing back the way the ray came
            var q = w.LevelQueries();
            Assert.Contains(q.OverlapSphere(t.Transform.Position - t.Transform.Forward * 0.15f, 0.01f), o => o.Name == slabName);
            Assert.DoesNotContain(q.OverlapSphere(t.Transform.Position + t.Transform.Forward * 0.15f, 0.01f), o => o.Name == slabName);
            Assert.Equal(3f, t.Transform.Position.Y, 3);
        }
        DuringStep.Run(w, g.for_smena_kadra);
        Assert.Equal(180f, torch.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_spot_that_is_never_free_is_given_up_after_the_draw_bound()
    {
        var w = MazeFixture.NewWorld(12);
        w.Scenes.Register(3, "blocked-ceiling", world =>
        {
            MazeLevel.Build(world);
            Kit.BoxCol(new GameObject(world, "beam").At(new Vector3(50, 10, 50)), Vector3.Zero, Vector3.One, false);
        });
        w.Scenes.LoadScene("blocked-ceiling");
        w.Run(0.3f);
        Assert.Null(w.Find("potol2(Clone)"));
        Assert.True(w.Log.Contains($"no free spot for potol2 after {generator_m2.MaxDrawsPerPlacement} draws", LogLevel.Warning));
        Assert.Equal(7, w.Objects.Count(o => o.Name == "slimepot(Clone)"));   // the rows after it still come
        Assert.True(w.Navigation.IsBaked);
    }

    [Fact]
    public void Clients_build_no_maze()
    {
        var w = MazeFixture.NewWorld(5);
        w.LevelServices().Session = new ClientSession();
        w.Scenes.LoadScene(MazeLevel.SceneName);
        w.Run(0.5f);
        Assert.Empty(MazeFixture.Walls(w.Find(MazeLevel.GeneratorName)!));
        Assert.Null(w.Find(MazeLevel.SpawnerName));
        Assert.Null(w.Find("pusto(Clone)"));
    }

    private sealed class ClientSession : ILevelSession
    {
        public bool IsHost => false;
        public void SpawnOnAllClients(GameObject obj) => throw new InvalidOperationException("a client spawns nothing");
    }
}
