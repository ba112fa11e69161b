using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Scene;

/// <summary>Due timers run in due-time order (ties in arming order), by any string of the routine's name, and arming costs nothing once warm.</summary>
public class TimerQueueTests
{
    private sealed class Log : Component
    {
        [NonCloned] public List<string> Ran = null!;
        public void a() => Ran.Add(Name + ".a");
        public void b() => Ran.Add(Name + ".b");
        public void rearm() => Invoke(nameof(rearm), 0.05f);
        public void beat() { }
    }

    [Fact]
    public void Timers_due_in_one_step_run_by_due_time_then_by_arming_order_across_components()
    {
        var w = new World(1, "timers") { ThrowComponentExceptions = true };
        var ran = new List<string>();
        var x = w.CreateObject("x").AddComponent<Log>();
        var y = w.CreateObject("y").AddComponent<Log>();
        x.Ran = y.Ran = ran;
        w.Step();
        y.Invoke(nameof(Log.a), 0.3f);
        x.Invoke(nameof(Log.b), 0.1f);
        x.Invoke(nameof(Log.a), 0.3f);
        y.Invoke(nameof(Log.b), 0.1f);
        x.Invoke(nameof(Log.b), 0.2f);
        y.Invoke(nameof(Log.a), 0.2f);
        y.Invoke(nameof(Log.a), 0.25f);
        y.CancelInvoke(nameof(Log.a));                       // every y.a armed so far
        y.Invoke(nameof(Log.a), 0.2f);
        Assert.True(y.IsInvoking(nameof(Log.a)));
        w.Time.FixedStep = 0.5f;                             // one step: all of them due together
        w.Step();
        Assert.Equal(new[] { "x.b", "y.b", "x.b", "y.a", "x.a" }, ran);
        Assert.False(x.IsInvoking());
        Assert.False(y.IsInvoking());
        Assert.Equal(0, w.Timers.Pending);
    }

    [Fact]
    public void A_name_built_at_run_time_arms_cancels_and_asks_like_the_written_one()
    {
        var w = new World(1, "timers") { ThrowComponentExceptions = true };
        var c = w.CreateObject("c").AddComponent<Log>();
        c.Ran = new List<string>();
        string built = new string("ab".AsSpan(0, 1));      // "a", not the same string object as nameof gives
        Assert.False(ReferenceEquals(built, nameof(Log.a)));
        c.Invoke(built, 0.1f);
        Assert.True(c.IsInvoking(nameof(Log.a)));
        c.CancelInvoke(nameof(Log.a));
        Assert.False(c.IsInvoking(built));
        c.Invoke(nameof(Log.a), 0.1f);
        c.Invoke(new string("xb".AsSpan(1)), 0.1f);
        w.Run(0.3f);
        Assert.Equal(new[] { "c.a", "c.b" }, c.Ran);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Arming_re_arming_cancelling_and_repeating_timers_allocate_nothing_once_warm()
    {
        var w = new World(1, "timers") { ThrowComponentExceptions = true };
        var minds = new List<Log>();
        for (int i = 0; i < 50; i++)
        {
            var m = w.CreateObject("m" + i).AddComponent<Log>();
            m.Ran = new List<string>();
            m.Invoke(nameof(Log.rearm), 0.01f * i);
            m.InvokeRepeating(nameof(Log.beat), 0, 0.1f);
            minds.Add(m);
        }
        void Churn(int step)
        {
            var m = minds[step % minds.Count];
            m.CancelInvoke(nameof(Log.beat));
            if (!m.IsInvoking(nameof(Log.beat))) m.InvokeRepeating(nameof(Log.beat), 0.05f, 0.1f);
        }
        for (int i = 0; i < 120; i++) { Churn(i); w.Step(); }
        // the runtime's own work (a method compiled again once it runs often) lands on this thread now and then, on a
        // busy machine even late: the least of a few windows is what the timers allocate, and a timer that allocated
        // would do so in every window
        long least = long.MaxValue;
        for (int window = 0, step = 120; window < 3 && least != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++, step++) { Churn(step); w.Step(); }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.Equal(100, w.Timers.Pending);
    }

    private sealed class Stamped : Component
    {
        [NonCloned] public List<(int who, int tag, double at)> Ran = null!;
        [NonCloned] public int Who;
        [NonCloned] public Queue<int> Tags = new();
        public void fire() => Ran.Add((Who, Tags.Count > 0 ? Tags.Dequeue() : -1, World.Time.Time));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Thousands_of_timers_armed_and_cancelled_at_random_fire_at_their_times_in_due_then_arming_order(int seed)
    {
        var w = new World(seed, "timers") { ThrowComponentExceptions = true };
        var rng = new Random(seed);
        var ran = new List<(int who, int tag, double at)>();
        var owners = Enumerable.Range(0, 300).Select(i =>
        {
            var c = w.CreateObject("t" + i).AddComponent<Stamped>();
            c.Ran = ran;
            c.Who = i;
            return c;
        }).ToList();
        // the model: every armed (owner, due, arming number), minus what a cancel removed
        var armed = new List<(int who, double due, long seq)>();
        var expected = new List<(int who, double due, long seq)>();
        long seq = 0;
        w.Step();
        for (int step = 0; step < 240; step++)
        {
            for (int k = rng.Next(0, 40); k > 0; k--)
            {
                var o = owners[rng.Next(owners.Count)];
                if (rng.Next(8) == 0)
                {
                    o.CancelInvoke(nameof(Stamped.fire));
                    armed.RemoveAll(a => a.who == o.Who);
                    continue;
                }
                float delay = rng.Next(4) == 0 ? 0.25f : (float)rng.NextDouble() * 2f; // many share a due time
                o.Invoke(nameof(Stamped.fire), delay);
                armed.Add((o.Who, w.Time.Time + delay, ++seq));
            }
            w.Step();
            double now = w.Time.Time;
            var due = armed.Where(a => a.due <= now + 1e-9).OrderBy(a => a.due).ThenBy(a => a.seq).ToList();
            foreach (var d in due) { armed.Remove(d); expected.Add(d); }
            Assert.Equal(armed.Count, w.Timers.Pending);
        }
        Assert.Equal(expected.Select(e => e.who), ran.Select(r => r.who));
        Assert.True(expected.Count > 2000, $"{expected.Count} fired");
        // each fired in the first step at or after its due time
        double dt = w.Time.FixedStep;
        for (int i = 0; i < expected.Count; i++) Assert.InRange(ran[i].at - expected[i].due, -1e-9, dt + 1e-9);
    }
}
