/*
 * Guards the lists that World.Lifecycle keeps for the update phases, by their counts and by the
 * order of calls. The small components write labelled lines into one shared Log, which the test
 * clears between steps. Their To must be set before the next step, since the callbacks use it
 * without a null check.
 */
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Scene;

/// <summary>The update phases walk only components whose class has the callback, in the order they were added.</summary>
public class PerfUpdateListTests
{
    private sealed class Log : Component { [NonCloned] public List<string> Lines = new(); }

    private class Updates : Component
    {
        [NonCloned] public Log? To;
        [NonCloned] public string Label = "";
        protected internal override void Update() => To!.Lines.Add("u:" + Label);
    }

    /// <summary>
    /// Declares no callback itself, so it runs only if the inherited Update counts.
    /// </summary>
    private sealed class UpdatesByInheritance : Updates { }

    private sealed class LateOnly : Component
    {
        [NonCloned] public Log? To;
        protected internal override void LateUpdate() => To!.Lines.Add("late");
    }

    private sealed class Neither : Component { }

    private sealed class Spawner : Component
    {
        [NonCloned] public Log? To;
        [NonCloned] public bool Done;
        protected internal override void Update()
        {
            To!.Lines.Add("spawner");
            if (Done) return;
            Done = true;
            var u = GameObject.AddComponent<Updates>(); // added during the phase: runs from the next step
            // Setting this after AddComponent is early enough, because the new component's first
            // Update comes in the next step.
            u.To = To;
            u.Label = "new";
        }
    }

    [Fact]
    public void Only_components_with_the_callback_are_walked_in_order_and_inherited_callbacks_count()
    {
        var w = new World(1, "lists");
        var log = w.CreateObject("log").AddComponent<Log>();
        var go = w.CreateObject("a");
        for (int i = 0; i < 50; i++) go.AddComponent<Neither>();
        var first = go.AddComponent<Updates>(); first.To = log; first.Label = "1";
        var late = go.AddComponent<LateOnly>(); late.To = log;
        var second = go.AddComponent<UpdatesByInheritance>(); second.To = log; second.Label = "2";
        var spawner = go.AddComponent<Spawner>(); spawner.To = log;
        var off = w.CreateObject("off").AddComponent<Updates>(); off.To = log; off.Label = "off";
        // A disabled component stays listed but is skipped, so the count below includes it.
        off.Enabled = false;

        Assert.Equal(4, w.Lifecycle.UpdaterCount); // first, second, spawner, off
        Assert.Equal(1, w.Lifecycle.LateUpdaterCount);

        w.Step();
        Assert.Equal(new[] { "u:1", "u:2", "spawner", "late" }, log.Lines);
        log.Lines.Clear();
        w.Step();
        Assert.Equal(new[] { "u:1", "u:2", "spawner", "u:new", "late" }, log.Lines);

        w.Destroy(first);
        off.Enabled = true;
        log.Lines.Clear();
        w.Step();
        // Order follows adding, not enabling: off was added before the spawned component and runs
        // ahead of it.
        Assert.Equal(new[] { "u:2", "spawner", "u:off", "u:new", "late" }, log.Lines);
        // Second, spawner, off and the spawned one make four again.
        Assert.Equal(4, w.Lifecycle.UpdaterCount); // the destroyed one is gone from the list
    }
}
