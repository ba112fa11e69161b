/*
 * Checks three things that run on repeating timers: the spectator's search and follow, the
 * footsteps of other players, and gravity. Each test starts a lone host and steps simulated time
 * to just before or just after a timer is due, so the order and length of the runs matter.
 * Changing an interval in the game means working out these run lengths again.
 */
using System.Numerics;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Net;
using Xunit;
using static Grimhold.Game.Tests.Player.PlayerFixture;

namespace Grimhold.Game.Tests.Player;

public class SpectatorAndChainTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Spectator_waits_at_its_start_searches_every_6_s_then_sits_behind_its_target_every_1_6_s()
    {
        using var m = HostAlone();
        var spec = Own(m.Host);
        // The spectator's clock is taken to have started 0.1 s ago, so the next run ends 5.8 s
        // after the start, just short of the search at 6 s, and the 0.4 s after that carries it to
        // 6.2 s.
        double started = m.Host.Time.Time - 0.1;
        Near(new Vector3(5, 1, 5), spec.Transform.Position);
        Assert.Equal(45f, spec.Transform.EulerAngles.Y, 2);

        var target = SpawnOtherRealPlayer(m.Host, new Vector3(10, 0, 10));
        m.Run((float)(started + 5.8 - m.Host.Time.Time));
        Near(new Vector3(5, 1, 5), spec.Transform.Position); // nobody seen before the next search
        Assert.Null(spec.target_for_whatch);
        m.Run(0.4f);
        Assert.Same(target.GameObject, spec.target_for_whatch);
        // The seat is the target's position plus (-1, 0.3, -2): (10, 0, 10) gives (9, 0.3, 8), and
        // later (20, 0, 20) gives (19, 0.3, 18).
        Near(new Vector3(9, 0.3f, 8), spec.Transform.Position);
        Assert.Equal(45f, spec.Transform.EulerAngles.Y, 2); // placed, not turned
        Assert.Equal("2", m.Host.Find("players_count")!.GetComponent<Grimhold.Platform.UI.Text>()!.Value);

        target.Transform.Position = new Vector3(20, 0, 20);
        // Time is now 6.2 s and the next placement is due at 6 + 1.6 = 7.6 s. This run stops at
        // 7.2 s, before it, and the 0.7 s run ends at 7.9 s, after it.
        m.Run(1.0f);
        Near(new Vector3(9, 0.3f, 8), spec.Transform.Position); // jumps, no smoothing in between
        m.Run(0.7f);
        Near(new Vector3(19, 0.3f, 18), spec.Transform.Position);

        // a destroyed target is dropped and the search comes back
        m.Host.Network.Destroy(target.GameObject);
        m.Run(2f);
        Assert.Null(spec.target_for_whatch);
        Near(new Vector3(19, 0.3f, 18), spec.Transform.Position);
    }

    [Theory]
    [InlineData(2f, 10)]  // 1.0 units a sample: a step every 0.6 s
    [InlineData(5f, 20)]  // 2.5 units: every 0.3 s
    [InlineData(1f, 0)]   // 0.5 units: silence
    public void Footsteps_of_another_real_player_follow_its_speed(float unitsPerSecond, int stepsIn6s)
    {
        using var m = HostAlone();
        var walker = SpawnOtherRealPlayer(m.Host, Vector3.Zero);
        var src = walker.GetComponent<AudioSource>()!;
        void Walk(float seconds)
        {
            // Walking is done by moving the player a little before every step, so that the speed
            // samples see steady movement.
            int n = (int)MathF.Round(seconds / m.Host.Time.FixedStep);
            for (int i = 0; i < n; i++)
            {
                walker.Transform.Position += new Vector3(unitsPerSecond * m.Host.Time.FixedStep, 0, 0);
                m.Step();
            }
        }
        // A lead-in of 1.5 s gets the footsteps going before the count starts.
        Walk(1.5f);
        int before = src.PlayCount;
        Walk(6f);
        // One step more or less is allowed, because the 6 s window can start anywhere within a
        // step interval.
        Assert.InRange(src.PlayCount - before, Math.Max(0, stepsIn6s - 1), stepsIn6s + 1);
        if (stepsIn6s > 0) Assert.Contains(src.Clip, walker.shagizvuk);
    }

    [Fact]
    public void Repeated_start_up_restarts_gravity_instead_of_adding_falls()
    {
        using var m = HostAlone();
        var me = Own(m.Host);
        me.TurnRealPlayer(new Vector3(0, 100, 0));
        m.Run(0.3f); // the host's notice runs the start-up a second time
        me.RunStartUp();
        me.RunStartUp();
        float y0 = me.Transform.Position.Y;
        m.Run(2f);
        float fell = y0 - me.Transform.Position.Y;
        // Ten falls of 0.981 in 2 s make about 9.8 units, give or take one fall. A leftover second
        // timer would double that and leave the range.
        Assert.InRange(fell, 9 * 0.981f, 11 * 0.981f); // one fall of g/10 every 0.2 s
        Assert.Equal("MY_PLAYER", me.Name);
    }
}
