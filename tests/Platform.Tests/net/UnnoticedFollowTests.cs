using System.Numerics;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Net;

/// <summary>
/// A client copy that nobody could notice follows the host in coarser steps, each landing where moving every step
/// would have put it; while noticed it moves exactly as ever, and it ends where the host's object rests.
/// </summary>
public class UnnoticedFollowTests
{
    [Fact]
    public void An_unnoticed_copy_moves_every_fourth_step_keeps_close_to_its_twin_and_rests_where_it_does()
    {
        using var m = SimulatedMatch.Start(1, TestGame.Setup, TestGame.Options(false));
        var host = m.Host;
        var client = m.Clients.Single();
        GameObject Spawn()
        {
            var r = host.Instantiate(host.Template("rocket")!, new Vector3(0, 1, 0), Quaternion.Identity);
            host.Network.Spawn(r);
            return r;
        }
        var held = Spawn();
        var twin = Spawn();
        m.Run(0.3f);
        Transform CopyOf(GameObject g) => client.Network.FindObject(g.GetComponent<NetworkIdentity>()!.NetId)!.Transform;
        var heldCopy = CopyOf(held);
        var twinCopy = CopyOf(twin);
        bool unnoticed = false;
        heldCopy.GameObject.GetComponent<NetworkTransform>()!.Unnoticed = _ => unnoticed;

        var turn = Quaternion.CreateFromYawPitchRoll(0.05f, 0, 0);
        void Move()
        {
            foreach (var g in new[] { held, twin })
            {
                g.Transform.Position += new Vector3(0.05f, 0, 0.02f);
                g.Transform.Rotation = turn * g.Transform.Rotation;
            }
        }

        // noticed: the hooked copy moves exactly as the plain one, every step
        for (int i = 0; i < 60; i++)
        {
            Move();
            m.Step();
            Assert.Equal(twinCopy.Position, heldCopy.Position);
            Assert.Equal(twinCopy.Rotation, heldCopy.Rotation);
        }

        // unnoticed: it moves on one step in so many (or sooner, when it would fall too far behind), each time
        // landing exactly where the plain one is, and never further behind it than the bound
        var follow = heldCopy.GameObject.GetComponent<NetworkTransform>()!;
        int every = follow.UnnoticedEvery;
        float lag = follow.UnnoticedLag;
        Assert.True(every > 1);
        unnoticed = true;
        foreach (bool bounded in new[] { false, true })
        {
            follow.UnnoticedLag = bounded ? lag : 100f;
            int moves = 0, steps = 0;
            var last = heldCopy.Position;
            float worst = 0;
            for (int i = 0; i < 120; i++)
            {
                Move();
                m.Step();
                steps++;
                if (heldCopy.Position != last)
                {
                    moves++;
                    Assert.Equal(twinCopy.Position, heldCopy.Position);
                    Assert.Equal(twinCopy.Rotation, heldCopy.Rotation);
                }
                last = heldCopy.Position;
                worst = MathF.Max(worst, Vector3.Distance(heldCopy.Position, twinCopy.Position));
            }
            if (bounded)
            {
                Assert.InRange(worst, 0.01f, lag + 1e-4f);
                Assert.InRange(moves, steps / every + 2, steps - 10); // this one moves 5 cm a step: it holds less, but it holds
            }
            else
            {
                Assert.InRange(moves, steps / every - 1, steps / every + 1);
                Assert.True(worst > lag); // unbounded, it falls behind further
            }
        }

        // noticed again: it moves in that very step and catches up with the plain copy
        unnoticed = false;
        Move();
        var before = heldCopy.Position;
        m.Step();
        Assert.NotEqual(before, heldCopy.Position);

        // at rest, unnoticed or not, both end where the host's objects are
        unnoticed = true;
        m.Run(3f);
        Assert.True(Vector3.Distance(held.Transform.Position, heldCopy.Position) < 0.01f);
        Assert.True(Vector3.Distance(twin.Transform.Position, twinCopy.Position) < 0.01f);
        Assert.True(Quaternion.Dot(held.Transform.Rotation, heldCopy.Rotation) > 0.9999f);
    }
}
