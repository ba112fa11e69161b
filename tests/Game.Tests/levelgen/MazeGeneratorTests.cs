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
            // ... whatever they are called: of the copies the first step made, only walls and unvisited markers remain
            var left = m.World.Objects.Where(o => o.IsAlive && o.Name.EndsWith("(Clone)", StringComparison.Ordinal)).Select(o => o.Name).Distinct().ToList();
            Assert.True(left.All(n => n is "wall2(Clone)" or "pusto(Clone)"), $"{at}: left over: {string.Join(", ", left)}");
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
        int seeds = lastSeed - firstSeed + 1;
        var totals = atMost.Keys.ToDictionary(k => k, _ => 0);
        for (int seed = firstSeed; seed <= lastSeed; seed++)
        {
            var session = new RecordingSession();
            var world = MazeFixture.NewWorld(seed);
            world.LevelServices().Session = session;
            var m = MazeFixture.Generate(seed, world);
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
            foreach (var kind in atMost.Keys) totals[kind] += furnishing.Count(g => g.Name == kind);

            // what is not the generator's child is spawned on every client by the host, and only that
            foreach (var f in furnishing)
                Assert.True(session.Spawned.Contains(f) != ChildKinds.Contains(f.Name), $"{at}: {f.Name} spawned={session.Spawned.Contains(f)}");

            // paintings hang on the wall their ray found; statues stand half a unit out from it, facing away
            var q = m.World.LevelQueries();
            bool WallNear(Vector3 at) => q.OverlapSphere(at, 0.05f).Any(o => o.Name == "wall2(Clone)");
            foreach (var f in furnishing.Where(g => g.Name == "kartinaa(Clone)"))
                Assert.True(WallNear(f.Transform.Position), $"{at}: painting at {f.Transform.Position} is off its wall");
            foreach (var f in furnishing.Where(g => g.Name is "statu1(Clone)" or "venera(Clone)"))
            {
                var p = f.Transform.Position with { Y = 3 };
                Assert.True(WallNear(p - f.Transform.Forward * 0.5f) && !WallNear(p - f.Transform.Forward * 0.3f), $"{at}: {f.Name} at {f.Transform.Position} is not half a unit out from its wall");
            }

            // the boss trigger is moved to a drawn spot clear of walls
            var boss = m.World.Find(MazeTemplates.BossTriggerName)!.Transform.Position;
            Assert.True(boss.Y == 2 && boss.X is >= 20 and < 80 && boss.Z is >= 5 and < 95 && boss.X == MathF.Round(boss.X) && boss.Z == MathF.Round(boss.Z), $"{at}: boss trigger at {boss}");
            Assert.DoesNotContain(m.World.LevelQueries().OverlapSphere(boss, 1), o => o.Name == "wall2(Clone)");

            // no slime within 10 of a torch or of another slime
            foreach (var slime in m.Children("slimepot(Clone)"))
            {
                var near = m.World.LevelQueries().OverlapSphere(slime.Transform.Position with { Y = 4 }, 10);
                Assert.True(!near.Any(o => o.Name == "fakel(Clone)" || (o.Name == "slimepot(Clone)" && o != slime)), $"{at}: slime at {slime.Transform.Position} has company");
            }

            // the walking surface is the floor alone: the ceiling's top is left out, so no cell is walkable twice
            var bake = m.Generator.GetComponent<generator_m2>()!.LastBake;
            Assert.True(bake.WalkableCells < bake.Columns * bake.Rows, $"{at}: {bake}");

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
        // most attempts find a wall: every kind placed on walls comes near its count, and each one-try weapon turns up
        var atLeast = new Dictionary<string, double>
        {
            ["fakel(Clone)"] = 4.2, ["kartinaa(Clone)"] = 2.5, ["statu1(Clone)"] = 4.2, ["venera(Clone)"] = 2.5,
            ["launcher(Clone)"] = 0.4, ["UMP(Clone)"] = 0.4,
        };
        foreach (var (kind, perMaze) in atLeast)
            Assert.True(totals[kind] >= perMaze * seeds, $"only {totals[kind]} × {kind} in {seeds} mazes");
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

    [Fact]
    public void A_walk_is_stuck_only_when_all_four_ways_are_blocked()
    {
        // from the first cell: west and south are the ring, north is carved, east is unvisited
        var (w, g) = Grid(1, 3, 4, 2);
        DuringStep.Run(w, () =>
        {
            g.MarkStartCell(new Vector3(5, 3, 5));
            g.MarkStartCell(new Vector3(5, 3, 15));
            g.Walk(new Vector2(5, 5), secondWalk: false, steps: 1);
        });
        Assert.Equal(new Vector2(15, 5), g.pathcoordin);
        Assert.False(WallAt(w, 10, 5));
        Assert.True(WallAt(w, 5, 10));
    }

    [Theory]
    [InlineData("wall2")]
    [InlineData("pustota")]
    [InlineData("granica")]
    [InlineData("wayy")]
    public void Without_any_one_wall_or_marker_template_no_maze_is_built(string missing)
    {
        var w = MazeFixture.NewWorld(3);
        MazeLevel.EnsureTemplates(w);
        var g = new generator_m2
        {
            wall2 = missing == "wall2" ? null : MazeTemplates.Wall(w), pustota = missing == "pustota" ? null : MazeTemplates.Unvisited(w),
            granica = missing == "granica" ? null : MazeTemplates.Boundary(w), wayy = missing == "wayy" ? null : MazeTemplates.Path(w),
        };
        new GameObject(w, "GENERATED_MMM").AddComponent(g);
        w.Step();
        w.Step();
        Assert.True(w.Log.Contains("wall or marker templates are missing", LogLevel.Error));
        Assert.Empty(MazeFixture.Walls(g.GameObject));
        Assert.DoesNotContain(w.Objects, o => o.IsAlive && o.Name.EndsWith("(Clone)", StringComparison.Ordinal));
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

    private static readonly int[] DoorLines = { 20, 40, 60, 80 };
    private static readonly int[] Doorways = { 25, 55, 75 };

    /// <summary>
    /// Maze walls on four east–west lines, each with three single gaps, under a lid that leaves only a narrow band
    /// free along each line: the door's free-spot probe at height 5 can only succeed in a gap, and at a gap's
    /// centre the door test finds the walls either side. A generator with only the door template.
    /// </summary>
    private static (World w, generator_m2 g, GameObject door) DoorRoom()
    {
        var w = MazeFixture.NewWorld(21);
        var floor = new GameObject(w, "pol").At(new Vector3(50, -0.25f, 50));
        Kit.BoxCol(floor, Vector3.Zero, new Vector3(120, 0.5f, 120), false);
        var wall = MazeTemplates.Wall(w);
        var alongX = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        foreach (int z in DoorLines)
            for (int k = 0; k < 10; k++)
                if (!Doorways.Contains(10 * k + 5)) w.Instantiate(wall, new Vector3(10 * k + 5, 1.1f, z), alongX);
        for (int n = 0; n <= DoorLines.Length; n++)
        {
            float from = n == 0 ? -10 : DoorLines[n - 1] + 1.9f, to = n == DoorLines.Length ? 110 : DoorLines[n] - 1.9f;
            Kit.BoxCol(new GameObject(w, "lid").At(new Vector3(50, 5.75f, (from + to) / 2)), Vector3.Zero, new Vector3(120, 0.5f, to - from), false);
        }
        var door = MazeTemplates.Door(w);
        var g = new generator_m2 { dveri = door };
        new GameObject(w, "GENERATED_MMM").AddComponent(g).Enabled = false;
        return (w, g, door);
    }

    [Fact]
    public void A_free_spot_with_a_wall_on_one_side_only_gets_no_door()
    {
        // line 30: walls up to x 82.2, so the one free spot, x 85, has a wall 3 to the west only;
        // line 70: walls from x 17.8, so the one free spot, x 15, has a wall 3 to the east only
        var w = MazeFixture.NewWorld(21);
        var wall = MazeTemplates.Wall(w);
        var alongX = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        for (int k = 0; k < 10; k++)
        {
            if (k <= 7) w.Instantiate(wall, new Vector3(10 * k + 5, 1.1f, 30), alongX);
            if (k >= 2) w.Instantiate(wall, new Vector3(10 * k + 5, 1.1f, 70), alongX);
        }
        void Lid(float x0, float x1, float z0, float z1) =>
            Kit.BoxCol(new GameObject(w, "lid").At(new Vector3((x0 + x1) / 2, 5.75f, (z0 + z1) / 2)), Vector3.Zero, new Vector3(x1 - x0, 0.5f, z1 - z0), false);
        Lid(-10, 110, -10, 28.1f);
        Lid(-10, 110, 31.9f, 68.1f);
        Lid(-10, 110, 71.9f, 110);
        Lid(86.9f, 110, 28.1f, 31.9f);
        Lid(-10, 13.1f, 68.1f, 71.9f);
        var g = new generator_m2 { dveri = MazeTemplates.Door(w) };
        new GameObject(w, "GENERATED_MMM").AddComponent(g).Enabled = false;

        var q = w.LevelQueries();
        DuringStep.Run(w, () =>
        {
            var free = new List<(int, int)>();
            for (int x = 10; x < 90; x++)
                for (int z = 10; z < 90; z++)
                    if (q.OverlapSphere(new Vector3(x, 5, z), 1.8f).Count == 0) free.Add((x, z));
            Assert.Equal(new[] { (15, 70), (85, 30) }, free);
        });
        DuringStep.Run(w, g.for_smena_kadra);
        w.Step();
        Assert.DoesNotContain(w.Objects, o => o.Name == "dveri(Clone)");
    }

    [Fact]
    public void Where_the_door_test_passes_a_door_is_placed_in_the_gap_and_monsters_path_through_it()
    {
        var (w, g, door) = DoorRoom();
        DuringStep.Run(w, g.for_smena_kadra);
        w.Step();
        var doors = w.Objects.Where(o => o.Name == "dveri(Clone)" && o.IsAlive).ToList();
        Assert.Equal(8, doors.Count);   // every free spot is a gap centre, and there are twelve: each attempt places one
        var spots = new HashSet<(float, float)>();
        foreach (var d in doors)
        {
            var p = d.Transform.Position;
            Assert.True(Doorways.Contains((int)p.X) && DoorLines.Contains((int)p.Z) && p.Y == 1.2f && p.X == MathF.Round(p.X) && p.Z == MathF.Round(p.Z),
                $"door at {p} is not in the middle of a gap");
            Assert.True(spots.Add((p.X, p.Z)), $"two doors at {p}");
            Assert.Same(g.Transform, d.Transform.Parent);
            Assert.Equal(door.Transform.Rotation, d.Transform.Rotation);
        }

        // the leaf is left out of the walking surface: the path through a door's gap goes straight through it
        var nav = w.Navigation;
        Assert.True(nav.IsBaked);
        var path = new NavMeshPath();
        var at = doors[0].Transform.Position;
        Assert.True(nav.CalculatePath(new Vector3(at.X, 0, at.Z - 4), new Vector3(at.X, 0, at.Z + 4), path, snapDistance: 0.6f));
        float length = 0;
        for (int i = 1; i < path.Corners.Count; i++) length += Vector3.Distance(path.Corners[i - 1], path.Corners[i]);
        Assert.InRange(length, 7.9f, 8.5f);
        Assert.True(w.LevelQueries().Raycast(new Vector3(at.X, 1, at.Z - 4), Vector3.UnitZ, 8, out var hit), "nothing in the gap");
        Assert.Equal("door1", hit.Object.Name);   // the leaf does stand in the gap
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

    /// <summary>The host's session as the level code sees it, noting what is spawned on every client.</summary>
    private sealed class RecordingSession : ILevelSession
    {
        public readonly HashSet<GameObject> Spawned = new();
        public bool IsHost => true;
        public void SpawnOnAllClients(GameObject obj) => Assert.True(Spawned.Add(obj), $"{obj.Name} spawned twice");
    }

    private sealed class ClientSession : ILevelSession
    {
        public bool IsHost => false;
        public void SpawnOnAllClients(GameObject obj) => throw new InvalidOperationException("a client spawns nothing");
    }
}
