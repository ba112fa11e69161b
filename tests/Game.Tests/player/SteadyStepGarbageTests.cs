using System.Numerics;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Monsters;
using Xunit;

namespace Grimhold.Game.Tests.Player;

/// <summary>A networked maze match in steady play makes no garbage, on the host and on its clients.</summary>
public class SteadyStepGarbageTests
{
    [Fact]
    public void Three_players_walking_in_the_maze_allocate_nothing_per_step_on_any_machine_once_warm()
    {
        using var m = MazeMatch.Start(2);
        foreach (var s in m.Host.FindObjectsOfType<Spawn_monstr_multiplay>()) s.CancelInvoke(); // spawns allocate, play does not
        var players = new List<(Grimhold.Platform.Scene.Transform t, Vector3 centre)>();
        foreach (var w in m.All)
        {
            povredit.FindPortalSpot(m.Host, out var at);
            MazeMatch.MakeReal(m, w, at with { Y = 1 });
            players.Add((MazeMatch.Own(w).Transform, MazeMatch.Own(w).Transform.Position));
        }
        int step = 0;
        long Steps(int n)
        {
            long bytes = 0;
            for (int i = 0; i < n; i++)
            {
                step++;
                for (int p = 0; p < players.Count; p++)
                {
                    float a = step * 0.02f + p;
                    players[p].t.Position = players[p].centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.5f;
                    players[p].t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
                }
                foreach (var w in m.All)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    w.Step();
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                }
            }
            return bytes;
        }
        Steps(600); // lists and pools grow to what play needs; the twice-a-second and 3 s routines have all run
        Assert.Equal(0, Steps(300));
        // and the play went on: every machine sees every player where its owner put it
        foreach (var w in m.All)
            foreach (var (t, _) in players)
            {
                var copy = MazeMatch.Copy(w, t.GameObject.GetComponent<Grimhold.Platform.Net.NetworkIdentity>()!.NetId);
                Assert.True(Vector3.Distance(copy.Transform.Position, t.Position) < 1f);
            }
    }
}
