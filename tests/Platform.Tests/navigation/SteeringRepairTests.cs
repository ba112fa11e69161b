using System.Numerics;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Platform.Tests.Physics.PhysicsTestKit;

namespace Grimhold.Platform.Tests.Navigation;

/// <summary>
/// Re-steering a chaser every 0.6 s to a target that keeps moving: most requests repair the tail of the path
/// the agent has, and every answer must be as short as a fresh search from where the agent stands.
/// </summary>
public class SteeringRepairTests
{
    private const float Cell = 3f;

    // a ring of corridors round a block: two ways between any two points
    private static readonly string[] Ring =
    {
        "#########",
        "#.......#",
        "#.#####.#",
        "#.#####.#",
        "#.......#",
        "#########",
    };

    private static Vector3 At(int c, int r) => CellCenter(c, r, Cell);

    private static NavMeshAgent Chaser(World w, Vector3 at, float speed)
    {
        var a = w.CreateObject("chaser").AddComponent<NavMeshAgent>();
        a.Transform.Position = at;
        a.Speed = speed;
        a.Acceleration = 60f;
        a.StoppingDistance = 0.5f;
        return a;
    }

    private static float Length(IReadOnlyList<Vector3> corners)
    {
        float l = 0;
        for (int i = 1; i < corners.Count; i++) l += Vector3.Distance(corners[i - 1], corners[i]);
        return l;
    }

    /// <summary>Steers the agent to <paramref name="target"/> and checks the path it got against a fresh search from where it stands.</summary>
    private static void Steer(World w, NavMeshAgent a, Vector3 target, ref float worst)
    {
        Assert.True(a.SetDestination(target), $"no path from {a.Transform.Position} to {target}");
        var fresh = new NavMeshPath();
        Assert.True(w.Navigation.CalculatePath(a.Transform.Position, target, fresh));
        float got = Length(a.Corners);
        Assert.True(got <= fresh.Length * 1.02f + 0.05f, $"path of {got:F2} where a fresh search finds {fresh.Length:F2} (to {target}): {string.Join(" ", a.Corners)}");
        Assert.Equal(fresh.Corners[^1], a.Corners[^1]);
        for (int i = 1; i < a.Corners.Count; i++)
            Assert.False(w.Navigation.Raycast(a.Corners[i - 1], a.Corners[i], out var hit), $"leg {i} blocked at {hit.Position}");
        worst = MathF.Max(worst, got / MathF.Max(fresh.Length, 0.1f));
    }

    [Theory]
    [InlineData(21, 0, 0.4f)]
    [InlineData(22, 0, 1.2f)]
    [InlineData(23, 8, 0.4f)]
    [InlineData(24, 8, 1.2f)]
    public void A_target_wandering_the_maze_gets_paths_as_short_as_a_fresh_search(int seed, int openings, float stride)
    {
        var w = NewWorld();
        RandomMaze(w, 6, 6f, seed);
        // knocking out inner walls makes loops: there is then more than one way to the target
        var rnd = new Random(seed);
        var inner = w.Objects.Where(o => o.Name == "wall" && o.Transform.Position.X > 1 && o.Transform.Position.X < 35
                                         && o.Transform.Position.Z > 1 && o.Transform.Position.Z < 35).ToList();
        for (int i = 0; i < openings; i++) { var o = inner[rnd.Next(inner.Count)]; inner.Remove(o); w.Destroy(o); }
        w.Step();
        w.Navigation.Bake();

        var a = Chaser(w, CellCenter(0, 0, 6f), 1.5f);
        var target = CellCenter(5, 5, 6f);
        var heading = Vector3.UnitX;
        float worst = 0;
        long searches0 = w.Navigation.Searches, repairs0 = w.Navigation.Repairs;
        const int Steers = 150;
        for (int i = 0; i < Steers; i++)
        {
            Steer(w, a, target, ref worst);
            w.Run(0.6f);
            // the target walks on, turning where it meets a wall
            for (int tries = 0; tries < 20; tries++)
            {
                var next = target + heading * stride;
                if (!w.Navigation.Raycast(target, next, out _) && w.Navigation.SamplePosition(next, out var hit, 0.3f)) { target = hit.Position; break; }
                float turn = (float)rnd.NextDouble() * MathF.Tau;
                heading = new Vector3(MathF.Cos(turn), 0, MathF.Sin(turn));
            }
        }
        long searches = w.Navigation.Searches - searches0, repairs = w.Navigation.Repairs - repairs0;
        // the fresh searches made for the comparison count as well: one per steer
        Assert.True(repairs > Steers / 3, $"{repairs} of {Steers} requests repaired, {searches - Steers} searched (worst ratio {worst:F3})");
    }

    [Theory]
    [InlineData("round a corner")]
    [InlineData("round the block")]
    public void A_chaser_follows_a_target_out_of_sight_and_reaches_it(string route)
    {
        var w = NewWorld();
        Maze(w, Ring, Cell);
        w.Navigation.Bake();
        // round a corner: from the bottom corridor up the right one; round the block: on past the far side,
        // so that the other way round becomes the shorter one
        Vector3[] legs = route == "round a corner"
            ? new[] { At(4, 1), At(7, 1), At(7, 4) }
            : new[] { At(3, 1), At(7, 1), At(7, 4), At(2, 4) };
        var a = Chaser(w, At(1, 1), 1.8f);
        var target = legs[0];
        float worst = 0;
        for (int leg = 1; leg < legs.Length; leg++)
            while (Vector3.Distance(target, legs[leg]) > 1e-3f)
            {
                Steer(w, a, target, ref worst);
                w.Run(0.6f);
                var to = legs[leg] - target;
                target += to.Length() <= 1.5f ? to : Vector3.Normalize(to) * 1.5f; // 2.5 m/s, faster than the chaser
            }
        for (int i = 0; i < 40 && Vector3.Distance(a.Transform.Position, target) > 0.6f; i++)
        {
            Steer(w, a, target, ref worst);
            w.Run(0.6f);
        }
        Assert.True(Vector3.Distance(a.Transform.Position, target) <= 0.6f, $"chaser at {a.Transform.Position}, target at {target}");
        Assert.True(w.Navigation.Repairs > 0);
    }

    [Fact]
    public void Carving_and_uncarving_make_the_next_steer_search_again()
    {
        var w = NewWorld();
        Maze(w, Ring, Cell);
        w.Navigation.Bake();
        var a = Chaser(w, At(1, 1), 1.5f);
        var target = At(7, 1);
        float worst = 0;
        Steer(w, a, target, ref worst);
        w.Run(0.6f);
        Steer(w, a, target += new Vector3(0.3f, 0, 0), ref worst);         // a small move: repaired
        long repairs = w.Navigation.Repairs;
        Assert.True(repairs > 0);

        // the bottom corridor is blocked ahead of the chaser: the way is over the top now
        var barrel = w.CreateObject("bochka");
        barrel.Transform.Position = At(5, 1);
        var ob = barrel.AddComponent<NavMeshObstacle>();
        ob.Shape = NavMeshObstacleShape.Capsule;
        ob.Radius = 1.2f;
        ob.Carving = true;
        w.Step();
        Steer(w, a, target += new Vector3(0.2f, 0, 0), ref worst);
        Assert.True(a.Corners.Max(c => c.Z) > At(0, 3).Z, "the new path goes over the top");
        w.Run(0.6f);

        // opened again: the short way along the bottom is taken at the next steer, not the detour
        w.Destroy(barrel);
        w.Step();
        long searches = w.Navigation.Searches;
        repairs = w.Navigation.Repairs;
        Steer(w, a, target -= new Vector3(0.2f, 0, 0), ref worst);
        Assert.Equal(repairs, w.Navigation.Repairs);
        Assert.True(w.Navigation.Searches > searches);
        Assert.True(a.Corners.Max(c => c.Z) < At(0, 2).Z, "still on the detour after the corridor opened");
    }

    [Fact]
    public void Walking_straight_on_the_agent_faces_its_way_and_its_rotation_is_then_left_alone()
    {
        var w = NewWorld();
        Floor(w, 60f);
        w.Navigation.Bake();
        var a = Chaser(w, new Vector3(-20, 0, -15), 3f);
        var goal = new Vector3(20, 0, 15);                                  // a slant: every step's heading has its own rounding
        Assert.True(a.SetDestination(goal));
        w.Run(1f);
        var facing = a.Transform.Rotation;
        var way = Vector3.Normalize(goal - a.Transform.Position);
        Assert.True(Vector3.Dot(a.Transform.Forward, way) > 0.99999f, $"faces {a.Transform.Forward}, the way is {way}");
        for (int i = 0; i < 60; i++)
        {
            var before = a.Transform.Position;
            w.Step();
            Assert.NotEqual(before, a.Transform.Position);                  // still walking
            Assert.Equal(facing, a.Transform.Rotation);
        }
    }
    [Fact]
    public void A_walking_agent_turned_aside_by_something_else_or_rounding_a_corner_turns_to_its_way_again()
    {
        var w = NewWorld();
        Maze(w, Ring, Cell);
        w.Navigation.Bake();
        var a = Chaser(w, At(1, 1), 3f);
        a.AngularSpeed = 360f;
        Assert.True(a.SetDestination(At(7, 1)));                          // east along the bottom corridor
        w.Run(1f);
        Assert.True(Vector3.Dot(a.Transform.Forward, Vector3.UnitX) > 0.9999f, $"faces {a.Transform.Forward}");
        a.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2); // turned to face west, walking on
        var turned = a.Transform.Rotation;
        w.Step();
        Assert.NotEqual(turned, a.Transform.Rotation);
        w.Run(0.5f);
        Assert.True(Vector3.Dot(a.Transform.Forward, Vector3.UnitX) > 0.9999f, $"turned aside, still faces {a.Transform.Forward}");
        Assert.True(a.SetDestination(At(7, 4)));                          // round the corner and north
        w.Run(10f);
        Assert.True(Vector3.Distance(a.Transform.Position, At(7, 4)) < 0.6f, $"ended at {a.Transform.Position}");
        Assert.True(Vector3.Dot(a.Transform.Forward, Vector3.UnitZ) > 0.999f, $"after the corner faces {a.Transform.Forward}");
    }
}
