/*
 * Runs cancelled, self re-arming, repeating and single timers on one component, then compares the
 * time stamps collected in Ran with times worked out from the delays. Timers find their routine by
 * method name, so the names in Clock matter.
 */
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Scene;

/// <summary>Timers reuse their entries; a cancelled or finished one must never fire for its next user.</summary>
public class PoolTimerTests
{
    private sealed class Clock : Component
    {
        [NonCloned] public readonly List<string> Ran = new();
        [NonCloned] public int Ticks;

        public void tick()
        {
            Ran.Add($"tick@{World.Time.Time:F2}");
            // The fifth call does not arm again, so one Invoke gives five runs.
            if (++Ticks < 5) Invoke(nameof(tick), 0.1f); // re-arms itself, the usual pattern
        }

        public void cancelled() => Ran.Add("cancelled");
        public void later() => Ran.Add($"later@{World.Time.Time:F2}");

        public void repeating()
        {
            Ran.Add($"rep@{World.Time.Time:F2}");
            // Cancels from inside its own second run, so no third one may follow.
            if (Ran.Count(r => r.StartsWith("rep", StringComparison.Ordinal)) == 2) CancelInvoke(nameof(repeating));
        }
    }

    [Fact]
    public void Reused_timer_entries_fire_once_at_their_own_time_and_cancelled_ones_never()
    {
        var w = new World(1, "timers");
        w.Time.FixedStep = 0.05f;
        var c = w.CreateObject("clock").AddComponent<Clock>();
        w.Step();
        c.Invoke(nameof(Clock.cancelled), 0.3f);
        c.CancelInvoke(nameof(Clock.cancelled)); // stays queued until 0.3, then its entry is reused
        c.Invoke(nameof(Clock.tick), 0.1f);
        c.InvokeRepeating(nameof(Clock.repeating), 0.2f, 0.2f);
        w.Run(0.6f);
        c.Invoke(nameof(Clock.later), 0.2f); // takes an entry the ones above gave back
        w.Run(0.5f);

        // One step of 0.05 ran before the timers were set, so their delays count from there. The
        // run of 0.6 puts the last Invoke at 0.65, due at 0.85.
        var t0 = 0.05;
        string At(double t) => (t0 + t).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        Assert.DoesNotContain("cancelled", c.Ran);
        Assert.Equal(Enumerable.Range(1, 5).Select(i => "tick@" + At(0.1 * i)), c.Ran.Where(r => r.StartsWith("tick", StringComparison.Ordinal)));
        Assert.Equal(new[] { "rep@" + At(0.2), "rep@" + At(0.4) }, c.Ran.Where(r => r.StartsWith("rep", StringComparison.Ordinal)));
        Assert.Equal(new[] { "later@" + At(0.6 + 0.2) }, c.Ran.Where(r => r.StartsWith("later", StringComparison.Ordinal)));
        // Without a name this asks about the whole component, so no timer may be left pending.
        Assert.False(c.IsInvoking());
    }
}
