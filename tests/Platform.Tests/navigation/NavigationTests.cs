using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Platform.Tests.Physics.PhysicsTestKit;

namespace Grimhold.Platform.Tests.Navigation;

public class NavigationTests
{
    private const float Cell = 3f;

    // 7 x 7 cells of 3 units, one winding corridor from S to G
    private static readonly string[] Layout =
    {
        "#######",
        "#S#...#",
        "#.#.#.#",
        "#.#.#.#",
        "#...#G#",
        "#######",
        "#######",
    };

    private static Vector3 At(int c, int r) => CellCenter(c, r, Cell);

    private static World MazeWorld(NavBakeSettings? settings = null)
    {
        var w = NewWorld();
        Maze(w, Layout, Cell);
        w.Navigation.Bake(settings);
        return w;
    }

    private static NavMeshAgent Agent(World w, Vector3 at, float speed = 6f)
    {
        var g = w.CreateObject("zomb1(Clone)");
        g.Transform.Position = at;
        var col = g.AddComponent<BoxCollider>();           // the monster root's collider rides along
        col.Center = new Vector3(0, 1, 0);
        col.Size = new Vector3(0.6f, 1.8f, 0.6f);
        var a = g.AddComponent<NavMeshAgent>();
        a.Speed = speed;
        a.Acceleration = 60f;
        a.StoppingDistance = 0.2f;
        return a;
    }

    /// <summary>Steps until the agent stops, checking at every step that its move crossed no wall.</summary>
    private static void WalkAndWatch(World w, NavMeshAgent a, float seconds)
    {
        var prev = a.Transform.Position;
        var mask = ~(1 << 9);
        a.GameObject.Layer = 9;                              // the ray must not stop on the agent's own box
        for (int i = 0; i < seconds * 60; i++)
        {
            w.Step();
            var now = a.Transform.Position;
            var knee = new Vector3(0, 1, 0);
            Assert.False(w.Physics.Linecast(prev + knee, now + knee, out var hit, mask, QueryTriggerInteraction.Ignore),
                $"step {i}: crossed {hit.Collider?.GameObject.Name} between {prev} and {now}");
            Assert.Empty(w.Physics.OverlapSphere(now + knee, 0.3f, mask, QueryTriggerInteraction.Ignore));
            prev = now;
        }
    }

    [Fact]
    public void Agent_reaches_the_far_side_of_the_maze_without_crossing_a_wall()
    {
        var w = MazeWorld();
        var a = Agent(w, At(1, 1));
        Assert.True(a.SetDestination(At(5, 4)));
        Assert.True(a.HasPath);
        Assert.Equal(NavMeshPathStatus.PathComplete, a.PathStatus);
        Assert.True(a.RemainingDistance > 20f);             // the long way round, not the straight line (~13)
        WalkAndWatch(w, a, 12f);
        Assert.True(Vector3.Distance(a.Transform.Position, At(5, 4)) <= 0.25f, $"ended at {a.Transform.Position}");
        Assert.True(a.RemainingDistance <= 0.25f);
        Assert.Equal(Vector3.Zero, a.Velocity);
        // the box collider on the agent followed it
        Assert.Contains(w.Physics.OverlapSphere(At(5, 4) + new Vector3(0, 1, 0), 0.2f), c => c.GameObject == a.GameObject);
    }

    [Theory]
    [InlineData(3, 2)]   // further along the way, in another corridor
    [InlineData(1, 3)]   // back in the corridor it came along
    public void Agent_put_elsewhere_by_other_code_walks_on_from_there_without_crossing_a_wall(int c, int r)
    {
        var w = MazeWorld();
        var a = Agent(w, At(1, 1));
        Assert.True(a.SetDestination(At(5, 4)));
        w.Run(1f);
        a.Transform.Position = At(c, r);                                   // moved by something else, not warped
        WalkAndWatch(w, a, 14f);
        Assert.True(Vector3.Distance(a.Transform.Position, At(5, 4)) <= 0.25f, $"ended at {a.Transform.Position}");
        Assert.True(a.RemainingDistance <= 0.25f);
    }

    [Fact]
    public void Unreachable_destination_stops_the_agent_and_reports_it()
    {
        var w = MazeWorld();
        var a = Agent(w, At(1, 1));
        int failures = 0;
        a.PathFailed += _ => failures++;
        Assert.True(a.SetDestination(At(3, 1)));
        w.Run(0.5f);
        var stoppedAt = a.Transform.Position;
        Assert.False(a.SetDestination(new Vector3(50, 0, 50)));             // off the walkable grid
        Assert.False(a.SetDestination(At(5, 1) + new Vector3(0, 3, 0)));   // on top of a wall block: a floor of its own, cut off
        Assert.Equal(2, failures);
        Assert.True(a.IsPathFailed);
        Assert.Equal(NavMeshPathStatus.PathInvalid, a.PathStatus);
        Assert.False(a.HasPath);
        Assert.Equal(float.PositiveInfinity, a.RemainingDistance);
        w.Run(0.5f);
        Assert.Equal(stoppedAt, a.Transform.Position);
        Assert.True(a.SetDestination(At(1, 4)));                           // a good destination clears the failure
        Assert.False(a.IsPathFailed);
    }

    [Fact]
    public void Carving_obstacle_makes_agents_go_around_and_a_plain_one_stops_them()
    {
        var w = MazeWorld();
        var path = new NavMeshPath();
        Assert.True(w.Navigation.CalculatePath(At(1, 1), At(3, 3), path));
        float open = path.Length;

        // block the corridor cell (3,4)... the only way from the left half to the right half
        var barrel = w.CreateObject("bochka");
        barrel.Transform.Position = At(3, 4);
        var ob = barrel.AddComponent<NavMeshObstacle>();
        ob.Shape = NavMeshObstacleShape.Capsule;
        ob.Radius = 1f;
        ob.Carving = true;
        w.Step();
        Assert.False(w.Navigation.CalculatePath(At(1, 1), At(3, 3), path));

        var a = Agent(w, At(1, 3));
        Assert.False(a.SetDestination(At(3, 1)));
        ob.Carving = false;                                                 // now it only stops walkers
        w.Step();
        Assert.True(a.SetDestination(At(3, 1)));
        w.Run(6f);
        Assert.True(Vector3.Distance(a.Transform.Position, At(3, 4)) > 1.2f, "walked into the obstacle");
        Assert.True(a.Transform.Position.X < At(3, 4).X);
        w.Destroy(barrel);
        w.Run(6f);
        Assert.True(Vector3.Distance(a.Transform.Position, At(3, 1)) <= 0.25f);
        Assert.True(w.Navigation.CalculatePath(At(1, 1), At(3, 3), path));
        Assert.Equal(open, path.Length, 3);
    }

    [Fact]
    public void A_newly_carved_obstacle_makes_only_the_agents_whose_way_it_crosses_plan_again()
    {
        var w = NewWorld();
        Maze(w, new[] { "########", "#......#", "#......#", "#......#", "#......#", "########" }, Cell);
        w.Navigation.Bake();
        var clear = Agent(w, At(1, 4), speed: 2f);
        var crossed = Agent(w, At(1, 1), speed: 2f);
        Assert.True(clear.SetDestination(At(6, 4)));
        Assert.True(crossed.SetDestination(At(6, 1)));
        w.Run(0.5f);
        var clearStart = clear.Corners[0];

        var barrel = w.CreateObject("bochka");
        barrel.Transform.Position = At(4, 1);
        var ob = barrel.AddComponent<NavMeshObstacle>();
        ob.Shape = NavMeshObstacleShape.Capsule;
        ob.Radius = 0.8f;
        ob.Carving = true;
        w.Step();

        Assert.Equal(clearStart, clear.Corners[0]);                        // kept its path: nothing of it was carved
        Assert.NotEqual(At(1, 1), crossed.Corners[0]);                     // planned again from where it stood
        Assert.True(crossed.Corners.Count > 2, "the new path goes round the barrel");
        w.Run(8f);
        Assert.True(Vector3.Distance(crossed.Transform.Position, At(6, 1)) <= 0.25f, $"ended at {crossed.Transform.Position}");
        Assert.True(Vector3.Distance(clear.Transform.Position, At(6, 4)) <= 0.25f);
    }

    [Theory]
    [InlineData("itself moved")]
    [InlineData("parent moved")]
    [InlineData("parent turned")]
    [InlineData("parent scaled")]
    public void A_carving_obstacle_carves_where_it_is_after_it_or_a_parent_changes(string change)
    {
        var w = NewWorld();
        Maze(w, new[] { "#########", "#.......#", "#.......#", "#.......#", "#.......#", "#########" }, Cell);
        w.Navigation.Bake();
        var holder = w.CreateObject("holder");
        holder.Transform.Position = At(4, 2);
        var barrel = w.CreateObject("bochka");
        barrel.Transform.SetParent(holder.Transform, worldPositionStays: false);
        barrel.Transform.LocalPosition = new Vector3(Cell, 0, 0);          // one cell east of its holder
        var ob = barrel.AddComponent<NavMeshObstacle>();
        ob.Shape = NavMeshObstacleShape.Capsule;
        ob.Radius = 0.6f;
        ob.Carving = true;
        w.Run(0.2f);
        bool Carved(Vector3 p) => w.Navigation.SpanAt(p, 0.5f) < 0;
        Assert.True(Carved(At(5, 2)));
        Assert.False(Carved(At(4, 2)));

        Vector3 now = change switch
        {
            "itself moved" => At(2, 3),
            "parent moved" => At(6, 3),
            "parent turned" => At(4, 3),   // a quarter turn takes the east cell to the north one
            _ => At(4, 2) + new Vector3(Cell * 1.9f, 0, 0),
        };
        switch (change)
        {
            case "itself moved": barrel.Transform.Position = now; break;
            case "parent moved": holder.Transform.Position = At(5, 3); break;
            case "parent turned": holder.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2); break;
            default: holder.Transform.LocalScale = new Vector3(1, 1, 1) * 1.9f; break;
        }
        w.Run(0.2f);
        Assert.True(Carved(now), $"{change}: nothing carved at {now}");
        Assert.False(Carved(At(5, 2)), $"{change}: still carved where it was");
        // scaled, it is wider too: the cells about 1.25 off its centre are carved (1.1 with its own size and the agents' radius)
        Assert.Equal(change == "parent scaled", Carved(now + new Vector3(0, 0, 1.4f)));
        // standing still, the carve stays
        int version = w.Navigation.Version;
        w.Run(0.5f);
        Assert.Equal(version, w.Navigation.Version);
        Assert.True(Carved(now));
    }

    [Fact]
    public void Door_leaf_left_out_of_the_bake_is_walked_through()
    {
        var w = NewWorld();
        Maze(w, new[] { "#####", "#...#", "#####" }, Cell);
        var door = Box(w, "door1", At(2, 1) + new Vector3(0, 1.5f, 0), new Vector3(0.2f, 3, Cell), layer: 12);
        var closed = w.Navigation.Bake();
        var path = new NavMeshPath();
        Assert.False(w.Navigation.CalculatePath(At(1, 1), At(3, 1), path));
        var withDoor = w.Navigation.Bake(new NavBakeSettings { LayerMask = ~(1 << 12) });
        Assert.True(withDoor.WalkableCells > closed.WalkableCells);
        Assert.True(w.Navigation.CalculatePath(At(1, 1), At(3, 1), path));
        Assert.Equal(2, path.Corners.Count);                                // straight through
        Assert.NotNull(door);
    }

    // column 1 of the maze is open floor from x = 3 to 6; after keeping clear of the walls agents use x = 4 to 5
    [Theory]
    [InlineData("open field", false)]     // a level that bakes nothing has no walking surface
    [InlineData("baked at build", true)]  // one that bakes while it is built keeps what it baked
    public void Loading_a_scene_drops_the_walking_surface_of_the_previous_one(string next, bool baked)
    {
        var w = NewWorld();
        w.Scenes.Register(0, "maze", world => Maze(world, Layout, Cell));
        w.Scenes.Register(1, "open field", world => Box(world, "field", new Vector3(100, -0.5f, 100), new Vector3(20, 1, 20)));
        w.Scenes.Register(2, "baked at build", world =>
        {
            Box(world, "field", new Vector3(100, -0.5f, 100), new Vector3(20, 1, 20));
            world.Navigation.Bake();
        });
        w.Scenes.LoadScene("maze");
        w.Navigation.Bake();
        Assert.True(w.Navigation.SamplePosition(At(1, 1), out _, 0.5f));

        w.Scenes.LoadScene(next);
        Assert.False(w.Navigation.SamplePosition(At(1, 1), out _, 0.5f)); // the maze is gone
        Assert.Equal(baked, w.Navigation.IsBaked);
        Assert.Equal(baked, w.Navigation.SamplePosition(new Vector3(100, 0, 100), out _, 0.5f));
    }

    [Theory]
    [InlineData(2.0f, 2.5f, true, 4.0f)]    // inside the wall block next to it: the walkable edge, 2 units away
    [InlineData(2.0f, 1.5f, false, 0f)]     // the same with too short a reach
    [InlineData(4.5f, 0.01f, true, 4.5f)]   // on walkable floor: the point itself
    [InlineData(5.6f, 1f, true, 5.0f)]      // in the strip kept clear of the wall
    public void SamplePosition_finds_the_nearest_walkable_point(float x, float maxDistance, bool found, float expectedX)
    {
        var w = MazeWorld();
        var p = new Vector3(x, 0, 7.5f);
        Assert.Equal(found, w.Navigation.SamplePosition(p, out var hit, maxDistance));
        if (!found) return;
        Assert.Equal(expectedX, hit.Position.X, 2);
        Assert.Equal(7.5f, hit.Position.Z, 3);
        Assert.Equal(0f, hit.Position.Y, 3);
        Assert.Equal(MathF.Abs(expectedX - x), hit.Distance, 2);
    }

    [Fact]
    public void Ramp_and_raised_floor_are_walkable_and_the_agent_climbs_them()
    {
        var w = NewWorld();
        Floor(w, 30);
        var ramp = Box(w, "ramp", new Vector3(0, 0.5f, 4), new Vector3(4, 0.2f, 6));
        ramp.Transform.Rotation = Mathx.Euler(-10, 0, 0);                  // rises towards +Z
        Box(w, "deck", new Vector3(0, 0.5f, 10), new Vector3(6, 1.2f, 6));   // top at 1.1
        w.Navigation.Bake(new NavBakeSettings { CellSize = 0.25f, MaxClimb = 0.3f });
        var a = Agent(w, new Vector3(0, 0, -3));
        Assert.True(a.SetDestination(new Vector3(0, 1.1f, 11)));
        w.Run(8f);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(0, 1.1f, 11)) < 0.3f, $"at {a.Transform.Position}");
    }

    [Fact]
    public void A_bake_in_a_world_that_baked_a_bigger_level_before_matches_a_fresh_one()
    {
        // the grid's arrays are kept from one level to the next: nothing of the earlier level may show through
        var reused = NewWorld();
        RandomMaze(reused, 6, 6f, seed: 5);
        reused.Navigation.Bake();
        var p = new NavMeshPath();
        Assert.True(reused.Navigation.CalculatePath(new Vector3(3, 0, 3), new Vector3(33, 0, 33), p));
        foreach (var g in reused.RootObjects.ToList()) reused.Destroy(g);
        reused.Step();
        Maze(reused, Layout, Cell);
        reused.Navigation.Bake();
        var fresh = MazeWorld();

        Assert.Equal(fresh.Navigation.Picture(0), reused.Navigation.Picture(0));
        Assert.Equal(fresh.Navigation.Picture(3), reused.Navigation.Picture(3));
        foreach (var (from, to) in new[] { (At(1, 1), At(5, 4)), (At(5, 1), At(1, 4)), (At(3, 3), At(1, 1)) })
        {
            var a = new NavMeshPath();
            var b = new NavMeshPath();
            Assert.True(fresh.Navigation.CalculatePath(from, to, a));
            Assert.True(reused.Navigation.CalculatePath(from, to, b));
            Assert.Equal(a.Corners, b.Corners);
        }
        Assert.False(reused.Navigation.CalculatePath(At(1, 1), new Vector3(33, 0, 33), p));
    }

    // ---------------- keeping apart ----------------

    /// <summary>Steps the world, checking at every step that every agent stands on the walkable grid.</summary>
    private static void RunOnMesh(World w, IReadOnlyList<NavMeshAgent> agents, float seconds)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            w.Step();
            foreach (var a in agents)
                Assert.True(w.Navigation.SpanAt(a.Transform.Position, 0.1f) >= 0, $"step {i}: {a.Name} off the walkable grid at {a.Transform.Position}");
        }
    }

    private static float ClosestPair(IReadOnlyList<NavMeshAgent> agents)
    {
        float min = float.PositiveInfinity;
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                min = MathF.Min(min, Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position));
        return min;
    }

    /// <summary>Agents started on one spot (as monsters leave one portal), all sent to the same point.</summary>
    private static List<NavMeshAgent> Crowd(World w, int count, Vector3 from, Vector3 goal)
    {
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < count; i++)
        {
            var a = Agent(w, from, speed: 2f + 0.25f * (i % 3));
            a.StoppingDistance = 0.9f;
            agents.Add(a);
        }
        foreach (var a in agents) Assert.True(a.SetDestination(goal));
        return agents;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(12)]
    [InlineData(30)]
    public void Agents_sent_to_one_point_end_apart_around_it_on_the_walkable_grid(int count)
    {
        var w = NewWorld();
        Maze(w, new[] { "########", "#......#", "#......#", "#......#", "#......#", "########" }, Cell);
        w.Navigation.Bake();
        var goal = At(6, 2);
        var agents = Crowd(w, count, At(1, 3), goal);
        RunOnMesh(w, agents, 12f);

        float radii = 2 * agents[0].Radius;
        Assert.True(ClosestPair(agents) >= radii * 0.85f, $"closest pair {ClosestPair(agents):F2}, radii sum {radii}");
        // the nearest stands at its stopping distance, the rest ring it as closely as their size allows
        float nearest = agents.Min(a => Vector3.Distance(a.Transform.Position, goal));
        Assert.True(nearest <= 0.9f + 0.05f, $"nearest {nearest:F2}");
        float farthest = agents.Max(a => Vector3.Distance(a.Transform.Position, goal));
        Assert.True(farthest <= 0.9f + 2 * radii * MathF.Sqrt(count), $"farthest {farthest:F2}: the crowd did not close in");
        foreach (var a in agents) Assert.True(a.Velocity.Length() < 0.5f, $"{a.Name} still moving at {a.Velocity.Length():F2}");
    }

    [Fact]
    public void Agents_queue_in_a_corridor_one_agent_wide_and_the_first_reaches_the_goal()
    {
        const float C = 2.5f;
        // a room, then a corridor whose walkable strip is a single grid cell wide, the goal at its end
        var w = NewWorld();
        Maze(w, new[] { "############", "#....#######", "#..........#", "#....#######", "############" }, C);
        w.Navigation.Bake(new NavBakeSettings { AgentRadius = 0.5f });
        var goal = CellCenter(10, 2, C);
        var agents = Crowd(w, 6, CellCenter(2, 2, C), goal);
        for (float x = CellCenter(6, 2, C).X; x < CellCenter(9, 2, C).X; x += 0.5f)
        {
            // one agent wide: a grid cell to either side of the strip is off the grid
            Assert.True(w.Navigation.SpanAt(new Vector3(x, 0, goal.Z), 0.1f) >= 0);
            Assert.True(w.Navigation.SpanAt(new Vector3(x, 0, goal.Z + 0.5f), 0.1f) < 0);
            Assert.True(w.Navigation.SpanAt(new Vector3(x, 0, goal.Z - 0.5f), 0.1f) < 0);
        }
        RunOnMesh(w, agents, 20f);

        var order = agents.OrderBy(a => Vector3.Distance(a.Transform.Position, goal)).ToList();
        Assert.InRange(Vector3.Distance(order[0].Transform.Position, goal), 0f, 0.9f + 0.05f);
        float radii = 2 * agents[0].Radius;
        for (int i = 1; i < order.Count; i++)
        {
            // in the corridor or at its mouth: one behind the other, about a body apart, none left far behind
            float gap = Vector3.Distance(order[i].Transform.Position, order[i - 1].Transform.Position);
            Assert.True(gap >= radii * 0.95f, $"agents {i - 1} and {i} only {gap:F2} apart");
        }
        Assert.True(Vector3.Distance(order[^1].Transform.Position, goal) <= 0.9f + radii * agents.Count * 1.25f,
            $"the last is {Vector3.Distance(order[^1].Transform.Position, goal):F2} from the goal: the queue got stuck");
    }

    [Theory]
    [InlineData(40, 0)]
    [InlineData(60, 1)]
    [InlineData(80, 2)]
    public void A_crowd_pressing_round_its_targets_stands_still_instead_of_walking_on_the_spot(int count, int seed)
    {
        // more than can ring four targets standing close together, coming along corridors three agents wide and
        // steered again every 0.6 s to where their target is now (jostled, a few centimetres off each time):
        // those that cannot get nearer must stand, not step forward and be pushed back every step
        const float C = 5f;
        var w = NewWorld();
        Maze(w, Layout, C);
        w.Navigation.Bake(new NavBakeSettings { AgentRadius = 0.5f });
        Vector3 At(int c, int r) => CellCenter(c, r, C);
        var rnd = new Random(seed);
        var targets = new[] { At(3, 4) + new Vector3(-0.8f, 0, 0), At(3, 4) + new Vector3(0.8f, 0, 0), At(3, 3), At(3, 3) + new Vector3(0, 0, -1.5f) };
        var open = new List<Vector3>();
        for (int r = 0; r < Layout.Length; r++)
            for (int c = 0; c < Layout[r].Length; c++)
                if (Layout[r][c] != '#') open.Add(At(c, r));
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < count; i++)
        {
            // spread over the corridors, each on a spot of its own
            int k = i / open.Count;
            var at = open[i % open.Count] + new Vector3((k % 3 - 1) * 1.1f, 0, (k / 3 % 3 - 1) * 1.1f);
            var a = Agent(w, at, speed: 1.2f + 0.2f * (i % 3));
            a.StoppingDistance = 0.9f;
            agents.Add(a);
        }
        void Steer(int step)
        {
            for (int i = 0; i < count; i++)
                if ((step + i) % 36 == 0)
                {
                    var t = targets[i % 4] + new Vector3((float)rnd.NextDouble() * 0.1f - 0.05f, 0, (float)rnd.NextDouble() * 0.1f - 0.05f);
                    agents[i].SetDestination(t);
                }
        }
        for (int s = 0; s < 25 * 60; s++) { Steer(s); w.Step(); }
        var start = agents.Select(a => a.Transform.Position).ToArray();
        var prev = start.ToArray();
        var walked = new float[count];
        int moves = 0;
        for (int s = 0; s < 120; s++)
        {
            Steer(s);
            w.Step();
            for (int i = 0; i < count; i++)
            {
                var p = agents[i].Transform.Position;
                float d = Vector3.Distance(p, prev[i]);
                if (d > 0) moves++;
                walked[i] += d;
                prev[i] = p;
            }
        }
        int twitching = Enumerable.Range(0, count).Count(i => walked[i] > 0.2f && Vector3.Distance(prev[i], start[i]) < 0.3f * walked[i]);
        // (shoving every step on the spot, 38-76 % of such a crowd walked to and fro and 38-79 % moved each step)
        Assert.True(twitching <= count / 6, $"{twitching} of {count} walk to and fro on the spot");
        Assert.True(moves / 120f <= count / 5f, $"{moves / 120f:F1} of {count} moved per step in a crowd that got as near as it can");
        Assert.True(ClosestPair(agents) >= 0.8f, $"closest pair {ClosestPair(agents):F2}");

        // the targets run off down a corridor: those standing (resting too) set off after them at once
        for (int i = 0; i < count; i++) Assert.True(agents[i].SetDestination(At(1, 1)));
        for (int s = 0; s < 6; s++) w.Step();
        int off = agents.Count(a => a.Velocity.Length() > 0.1f);
        Assert.True(off >= count / 2, $"only {off} of {count} set off after the targets");
    }

    [Fact]
    public void A_crowd_moves_the_same_way_every_run()
    {
        float[] Run()
        {
            var w = NewWorld();
            Maze(w, Layout, Cell);
            w.Navigation.Bake();
            var agents = Crowd(w, 10, At(1, 1), At(5, 4));
            w.Run(8f);
            return agents.SelectMany(a => new[] { a.Transform.Position.X, a.Transform.Position.Z }).ToArray();
        }
        Assert.Equal(Run(), Run());
    }
}

public class PathSearchTests
{
    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)]
    public void Jump_point_search_finds_routes_as_short_as_plain_search(int seed, bool withObstacles)
    {
        var w = NewWorld();
        RandomMaze(w, 6, 6f, seed);
        w.Navigation.Bake();
        var rnd = new Random(seed);
        if (withObstacles)
            for (int i = 0; i < 6; i++)
            {
                var o = w.CreateObject("barrel").AddComponent<NavMeshObstacle>();
                o.Transform.Position = new Vector3(rnd.Next(36), 0, rnd.Next(36));
                o.Carving = true;
                o.Shape = NavMeshObstacleShape.Capsule;
                o.Radius = 0.6f;
            }
        w.Step();
        int jumpTotal = 0, plainTotal = 0, routes = 0;
        for (int i = 0; i < 60; i++)
        {
            var a = new Vector3(rnd.Next(6) * 6 + 3 + (float)rnd.NextDouble() - 0.5f, 0, rnd.Next(6) * 6 + 3);
            var b = new Vector3(rnd.Next(6) * 6 + 3, 0, rnd.Next(6) * 6 + 3 + (float)rnd.NextDouble() - 0.5f);
            float plain = w.Navigation.SearchCost(a, b, false, out int pe);
            float jump = w.Navigation.SearchCost(a, b, true, out int je);
            Assert.Equal(plain < 0, jump < 0);
            if (plain < 0) continue;
            Assert.Equal(plain, jump, 2);
            jumpTotal += je; plainTotal += pe; routes++;
        }
        Assert.True(routes > 30);
        Assert.True(jumpTotal * 3 < plainTotal, $"jump points expanded {jumpTotal}, plain search {plainTotal}");
    }

    [Fact]
    public void A_search_between_the_cells_of_the_one_before_reuses_its_route_until_the_grid_changes()
    {
        World Build()
        {
            var w = NewWorld();
            RandomMaze(w, 6, 6f, 31);
            w.Navigation.Bake();
            return w;
        }
        var w = Build();
        var nav = w.Navigation;
        // two monsters leaving one portal cell after one player: other points of the same two cells
        var a = nav.SpanCenter(nav.SpanAt(CellCenter(0, 0, 6f), 0.5f));
        var b = nav.SpanCenter(nav.SpanAt(CellCenter(5, 5, 6f), 0.5f));
        var first = new NavMeshPath();
        Assert.True(nav.CalculatePath(a + new Vector3(0.1f, 0, -0.1f), b, first));
        long expanded = nav.Expanded, shared = nav.SharedRoutes;
        var from = a + new Vector3(-0.1f, 0, 0.1f);
        var to = b + new Vector3(0.1f, 0, 0.1f);
        var second = new NavMeshPath();
        Assert.True(nav.CalculatePath(from, to, second));
        Assert.Equal(expanded, nav.Expanded);
        Assert.Equal(shared + 1, nav.SharedRoutes);
        // just what a search of its own finds
        var own = new NavMeshPath();
        Assert.True(Build().Navigation.CalculatePath(from, to, own));
        Assert.Equal(own.Corners, second.Corners);

        // a barrel carved onto the route: searched again, round it
        var barrel = w.CreateObject("bochka").AddComponent<NavMeshObstacle>();
        barrel.Transform.Position = Vector3.Lerp(second.Corners[1], second.Corners[2], 0.5f);
        barrel.Shape = NavMeshObstacleShape.Capsule;
        barrel.Radius = 0.6f;
        barrel.Carving = true;
        w.Step();
        var after = new NavMeshPath();
        Assert.True(nav.CalculatePath(from, to, after));
        Assert.Equal(shared + 1, nav.SharedRoutes);
        Assert.True(nav.Expanded > expanded);
        for (int i = 1; i < after.Corners.Count; i++)
            Assert.False(nav.Raycast(after.Corners[i - 1], after.Corners[i], out _), $"leg {i} crosses the barrel");
    }
}
