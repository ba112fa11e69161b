/*
 * Loads level 3 into a fresh host world for a given seed and checks what its generator puts down.
 * Generate hooks the generator's placing callback and takes one step, and during that step the
 * callback fills a list of Placement snapshots. The tests then judge the list by row number, which
 * indexes Counts and, through Short, tells which rows are placed against a wall.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Game.Tests.Levelgen;

/// <summary>The outdoor generator on the real level "3levvv", over many seeds.</summary>
public class OutdoorGeneratorTests
{
    /// <summary>Expected count per row: buildings, boulders, trees, wall-placed things, graves, pick-ups, weapons.</summary>
    private static readonly int[] Counts = { 0, 2, 5, 5, 3, 2, 4, 7, 7, 7, 10, 6, 10, 15, 5, 5, 10, 10, 10, 3, 3, 3, 2, 2, 1, 1 };
    /// <summary>How far short of the wall each wall-placed row stops (rows 10–14 and the weapons 20–25).</summary>
    private static readonly Dictionary<int, float> Short = new()
    {
        [10] = 1.9f, [11] = 1.4f, [12] = 2.1f, [13] = 1.5f, [14] = 1.5f, [20] = 1f, [21] = 1f, [22] = 1f, [23] = 1f, [24] = 1f, [25] = 1f,
    };

    /// <summary>
    /// WallHit is set just for the rows in Short and is null for the others, so HitPoint is
    /// meaningful only where WallHit is not null.
    /// </summary>
    internal sealed record Placement(int Row, string Name, Vector3 Position, Vector3 Scale, Vector3 Euler, Quaternion Rotation, string? WallHit, Vector3 HitPoint);

    internal static (World world, generator_m3 gen, List<Placement> placed) Generate(int seed)
    {
        var w = new World(seed, "host") { ThrowComponentExceptions = true };
        w.Scenes.Register(3, Level3Scene.Name, Level3Scene.Build);
        w.Scenes.LoadScene(Level3Scene.Name);
        var gen = w.Find(MazeLevel.GeneratorName)!.GetComponent<generator_m3>()!;
        var placed = new List<Placement>();
        // The hook must be in place before the step below, which does the placing. Values are
        // copied out at the moment of the call because hihi is one field on the generator, shared
        // by the placements.
        gen.placing = (row, c) =>
        {
            var t = c.Transform;
            placed.Add(new Placement(row, c.Name, t.Position, t.LocalScale, t.EulerAngles, t.Rotation,
                Short.ContainsKey(row) ? gen.hihi?.Object.Name : null, gen.hihi?.Point ?? default));
        };
        w.Step();
        return (w, gen, placed);
    }

    [Fact]
    public void Every_row_places_its_exact_count_within_its_ranges_over_300_seeds()
    {
        var notAWall = generator_m3.NotAWall.ToHashSet();
        for (int seed = 1; seed <= 300; seed++)
        {
            var (w, gen, placed) = Generate(seed);
            // Counts starts with a filler 0 so that the row number is the index: Counts[13] is 15.
            // Row 0 is therefore not checked.
            for (int row = 1; row <= 25; row++)
                Assert.True(Counts[row] == placed.Count(p => p.Row == row), $"seed {seed} row {row}: {placed.Count(p => p.Row == row)} placed");
            foreach (var p in placed)
            {
                // Both bounds are inclusive and serve X and Z alike: 15 to 84 for row 1, 6 to 93
                // for row 19, 10 to 89 for the rest. Wall-placed rows and row 5 are not held to
                // them.
                int lo = p.Row == 1 ? 15 : p.Row == 19 ? 6 : 10, hi = p.Row == 1 ? 84 : p.Row == 19 ? 93 : 89;
                if (!Short.ContainsKey(p.Row) && p.Row != 5)
                {
                    Assert.InRange(p.Position.X, lo, hi);
                    Assert.InRange(p.Position.Z, lo, hi);
                }
                if (Short.TryGetValue(p.Row, out float gap))
                {
                    // the copy stopped short of the first hit that is neither a tree nor the keep
                    Assert.NotNull(p.WallHit);
                    Assert.DoesNotContain(p.WallHit, notAWall);
                    // Points from the wall hit back to the copy, with height ignored. For row 10,
                    // a hit at x = 50 and a copy at x = 48.1 give (-1.9, 0): the length is the gap
                    // of 1.9, and a copy facing +X gives a negative dot product below.
                    var flat = new Vector2(p.Position.X - p.HitPoint.X, p.Position.Z - p.HitPoint.Z);
                    Assert.True(Math.Abs(flat.Length() - gap) < 0.02f, $"seed {seed} row {p.Row}: {flat.Length():F3} short, expected {gap}");
                    var forward = Vector3.Transform(Vector3.UnitZ, p.Rotation);
                    Assert.True(Vector2.Dot(new Vector2(forward.X, forward.Z), flat) < 0, "it faces the wall it stands before");
                }
                if (p.Row == 6)
                {
                    foreach (float a in new[] { p.Scale.X, p.Scale.Y, p.Scale.Z })
                        Assert.True(a is >= 4 and <= 8 && a == MathF.Round(a), $"boulder axis {a}");
                }
                if (p.Row is >= 7 and <= 9)
                {
                    // Each axis must be a whole number of tenths from 0.2 to 0.8; the bounds are
                    // 0.01 wider to absorb float error. 0.35 would fail, as 3.5 is half a unit
                    // from a whole number.
                    foreach (float a in new[] { p.Scale.X, p.Scale.Y, p.Scale.Z })
                        Assert.True(a is >= 0.19f and <= 0.81f && Math.Abs(a * 10 - MathF.Round(a * 10)) < 1e-4, $"tree axis {a}");
                }
            }
            // rows 1–12 and 15 are children of the generator (replicated by name); the rest are spawned roots
            Assert.Equal(placed.Count(p => p.Row is <= 15), gen.Transform.Children.Count(c => c.GameObject.IsAlive));
            w.Network.Reset();
        }
    }

    [Fact]
    public void Boulders_tilt_about_every_axis_and_graves_take_their_own_headings()
    {
        var tilts = new HashSet<int>();
        var graveYaws = new HashSet<int>();
        for (int seed = 1; seed <= 20; seed++)
        {
            var (_, _, placed) = Generate(seed);
            foreach (var p in placed.Where(p => p.Row == 6))
            {
                // An angle just below 360 is as level as one just above 0, so 359.5 does not count
                // as a tilt. The set collects axis numbers, and all three must turn up over the 20
                // seeds.
                if (Math.Abs(p.Euler.X) > 1 && Math.Abs(p.Euler.X - 360) > 1) tilts.Add(0);
                if (Math.Abs(p.Euler.Y) > 1) tilts.Add(1);
                if (Math.Abs(p.Euler.Z) > 1 && Math.Abs(p.Euler.Z - 360) > 1) tilts.Add(2);
            }
            // Five graves over 20 seeds give 100 headings, rounded to whole degrees so that
            // near-equal ones count once.
            foreach (var p in placed.Where(p => p.Row == 15)) graveYaws.Add((int)MathF.Round(p.Euler.Y));
        }
        Assert.Equal(3, tilts.Count);
        Assert.True(graveYaws.Count > 60, $"{graveYaws.Count} grave headings over 100 graves");
    }

    [Fact]
    public void The_host_bakes_the_walking_surface_after_the_level_is_built()
    {
        var (w, _, placed) = Generate(5);
        Assert.Contains(w.Log.Lines, l => l.Text.StartsWith("Outdoor walking surface:"));
        // a monster can walk from the south-west edge to a chest placed against something
        var chest = placed.First(p => p.Row == 14);
        // Both ends are looked up on the baked surface, the chest at ground height; no path
        // between them is computed.
        Assert.True(w.Navigation.SamplePosition(new Vector3(8, 0, 8), out _, 3));
        Assert.True(w.Navigation.SamplePosition(chest.Position with { Y = 0 }, out _, 3));
    }
}
