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
}
