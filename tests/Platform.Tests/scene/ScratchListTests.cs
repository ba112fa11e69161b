using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Scene;

/// <summary>
/// Switching a tree on or off, destroying and starting components borrow the world's scratch lists. A callback
/// may switch or destroy other objects while a list is out, so each use must have its own.
/// </summary>
public class ScratchListTests
{
    private sealed class Recorder : Component
    {
        [NonCloned] public List<string> Log = null!;
        [NonCloned] public GameObject? SwitchOffWhenDisabled, DestroyWhenDisabled, DestroyWhenDestroyed;

        protected internal override void OnEnable() => Log.Add("+" + Name);

        protected internal override void OnDisable()
        {
            Log.Add("-" + Name);
            SwitchOffWhenDisabled?.SetActive(false);
            if (DestroyWhenDisabled != null) World.Destroy(DestroyWhenDisabled);
        }

        protected internal override void OnDestroy()
        {
            Log.Add("x" + Name);
            if (DestroyWhenDestroyed != null) World.Destroy(DestroyWhenDestroyed);
        }
    }

    private static Recorder Node(World w, string name, List<string> log, GameObject? parent = null)
    {
        var g = w.CreateObject(name);
        if (parent != null) g.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var r = g.AddComponent(new Recorder { Log = log });
        return r;
    }

    [Fact]
    public void Callbacks_that_switch_off_and_destroy_other_trees_meanwhile_get_every_callback_once_in_tree_order()
    {
        var w = new World(1, "scratch");
        var log = new List<string>();
        var a = Node(w, "a", log);
        var a1 = Node(w, "a1", log, a.GameObject);
        Node(w, "a2", log, a.GameObject);
        Node(w, "a21", log, w.Find("a2"));
        var b = Node(w, "b", log);
        Node(w, "b1", log, b.GameObject);
        var c = Node(w, "c", log);
        var c1 = Node(w, "c1", log, c.GameObject);
        var d = Node(w, "d", log);
        a1.SwitchOffWhenDisabled = b.GameObject;
        a1.DestroyWhenDisabled = c.GameObject;  // outside a step a destroy applies at once, inside the switch-off
        c1.DestroyWhenDestroyed = d.GameObject; // and a destroy inside that destroy
        w.Step();
        log.Clear();

        a.GameObject.SetActive(false);
        Assert.Equal(new[] { "-a", "-a1", "-b", "-b1", "-c1", "xc1", "-d", "xd", "-c", "xc", "-a2", "-a21" }, log);
        Assert.True(c.GameObject.IsDestroyed && c1.GameObject.IsDestroyed && d.GameObject.IsDestroyed);
        Assert.False(b.GameObject.ActiveSelf);

        log.Clear();
        a1.DestroyWhenDisabled = null;
        a.GameObject.SetActive(true);
        w.Step();
        Assert.Equal(new[] { "+a", "+a1", "+a2", "+a21" }, log);
    }

    private sealed class Counter : Component
    {
        [NonCloned] public int Enables, Disables, Started;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
        protected internal override void Start() => Started++;
    }

    private static GameObject Tree(World w, string name, int depth)
    {
        var root = w.CreateObject(name);
        root.AddComponent<Counter>();
        for (int i = 0; depth > 1 && i < 3; i++) Tree(w, name + i, depth - 1).Transform.SetParent(root.Transform, worldPositionStays: false);
        return root;
    }

    /// <summary>Destroys what it is given during its Update, so the destroys apply at the end of the step.</summary>
    private sealed class Destroyer : Component
    {
        [NonCloned] public readonly List<GameObject> Targets = new();
        protected internal override void Update()
        {
            foreach (var g in Targets) World.Destroy(g);
            Targets.Clear();
        }
    }

    [Fact]
    public void Switching_trees_destroying_and_starting_allocate_nothing_once_the_scratch_lists_have_grown()
    {
        var w = new World(1, "scratch");
        var trees = Enumerable.Range(0, 5).Select(i => Tree(w, "t" + i, 3)).ToList();
        var destroyer = w.CreateObject("destroyer").AddComponent<Destroyer>();
        long Round()
        {
            // made outside the measured part: what gets destroyed, and components waiting to start
            var doomed = Enumerable.Range(0, 4).Select(i => Tree(w, "d" + i, 3)).ToList();
            var waiting = Tree(w, "waiting", 2);
            waiting.SetActive(false);
            w.Step();
            destroyer.Targets.AddRange(doomed.Skip(1)); // destroyed in the step, at its end
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var t in trees) t.SetActive(false);
            foreach (var t in trees) t.SetActive(true);
            w.Destroy(doomed[0]);                        // outside a step: at once
            waiting.SetActive(true);                     // its components start in the next step
            w.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(doomed, g => Assert.True(g.IsDestroyed));
            return bytes;
        }
        Round();
        Round();
        Assert.Equal(0, Round());
        var counters = w.FindObjectsOfType<Counter>(includeInactive: true);
        Assert.All(trees.Select(t => t.GetComponent<Counter>()!), c => Assert.Equal((4, 3, 1), (c.Enables, c.Disables, c.Started)));
        Assert.Equal(3 * 4, counters.Count(c => c.Name.StartsWith("waiting", StringComparison.Ordinal) && c.Started == 1));
        Assert.DoesNotContain(counters, c => c.Name.StartsWith('d'));
    }
}
