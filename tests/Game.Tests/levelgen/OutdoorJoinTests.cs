/*
 * Starts a simulated match with one client on the outdoor level and compares the scenery on both
 * sides. The host's pieces hang under its generator, while the client's copies are root objects,
 * so each side is collected differently, filtered by SentNames and turned into sorted Key strings.
 * Spawned pick-ups are counted separately by clone name.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Game.Tests.Levelgen;

/// <summary>A client joining the outdoor level rebuilds the host's scenery by name, at the host's place, scale and heading.</summary>
public class OutdoorJoinTests
{
    /// <summary>
    /// Two decimals absorb small float differences, and the invariant culture keeps the text the
    /// same on every machine. Heading is taken as the forward vector because a quaternion and its
    /// negation mean the same rotation.
    /// </summary>
    private static string Key(GameObject o)
    {
        var t = o.Transform;
        Vector3 p = t.Position, s = t.LocalScale;
        var f = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        return FormattableString.Invariant($"{o.Name} {p.X:F2} {p.Y:F2} {p.Z:F2} s{s.X:F2} {s.Y:F2} {s.Z:F2} f{f.X:F2} {f.Y:F2} {f.Z:F2}");
    }

    [Fact]
    public void A_joining_client_gets_every_piece_of_outdoor_scenery_once_and_none_of_the_spawned_pick_ups_as_scenery()
    {
        using var m = SimulatedMatch.Start(1, (w, _) => GameScenes.Register(w), new MatchOptions { OnlineScene = Level3Scene.Name, Seed = 4 },
            go => go.AddComponent<NetworkManager_Custom>());
        var client = m.Clients[0];
        var gen = m.Host.Find(MazeLevel.GeneratorName)!;
        var scenery = gen.Transform.Children.Select(c => c.GameObject).Where(o => generator_m3.SentNames.Contains(o.Name)).Select(Key).Order().ToList();
        // These are the counts of rows 1 to 12 and 15, with 21 for the three tree rows of 7: 73
        // pieces in all.
        Assert.Equal(2 + 5 + 5 + 3 + 2 + 4 + 21 + 10 + 6 + 10 + 5, scenery.Count);
        Assert.True(m.RunUntil(() => client.RootObjects.Count(o => generator_m3.SentNames.Contains(o.Name)) >= scenery.Count, 10));
        // The wait above ends as soon as enough pieces exist. Running on gives any duplicate time
        // to arrive, and it would then break the list comparison, which counts repeats.
        m.Run(0.5f);
        var rebuilt = client.RootObjects.Where(o => generator_m3.SentNames.Contains(o.Name)).Select(Key).Order().ToList();
        Assert.Equal(scenery, rebuilt);
        Assert.Equal(0, client.Find(MazeLevel.GeneratorName)!.Transform.ChildCount);
        // barrels and chests reach the client as spawned objects, once each
        Assert.Equal(15, client.Objects.Count(o => o.IsAlive && o.Name == "bochka(Clone)"));
        Assert.Equal(5, client.Objects.Count(o => o.IsAlive && o.Name == "sunduk(Clone)"));
        // Three kinds of ten each.
        Assert.Equal(30, client.Objects.Count(o => o.IsAlive && o.Name is "patrpist(Clone)" or "patrdrob(Clone)" or "patrpulem(Clone)"));
        // the client generated nothing of its own
        Assert.DoesNotContain(client.Log.Lines, l => l.Text.StartsWith("Outdoor walking surface:"));
    }
}
