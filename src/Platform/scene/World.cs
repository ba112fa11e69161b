using System.Numerics;

namespace Grimhold.Platform.Scene;

/// <summary>The phases of one simulation step, in order. Systems hook the ones they need.</summary>
public enum StepPhase
{
    Input,
    NetworkReceive,
    BeforeUpdate,
    AfterUpdate,
    Physics,
    AfterDestroy,
    NetworkSend,
}

/// <summary>An engine subsystem driven by the world's step (physics, network, input, ...).</summary>
public interface IWorldSystem
{
    void OnStep(StepPhase phase);

    /// <summary>
    /// Where this system runs inside a phase: lower first, equal keys in the order the systems were added.
    /// A constant: it is read whenever the set of systems changes. See <see cref="SystemOrder"/> for the engine's own systems.
    /// </summary>
    int StepOrder => SystemOrder.Default;
}

/// <summary>
/// The fixed order of the engine's systems inside a phase, whichever of them was made first. Only a few share a
/// phase: in the input phase the input system refreshes keys, mouse and touches before the UI turns them into
/// pointer events; after the updates particles are simulated before the agents move (the order the game has
/// always had: its cameras and renderers exist before the level is baked). The others own their phase alone.
/// </summary>
public static class SystemOrder
{
    public const int Input = 100;
    public const int Ui = 200;
    public const int Network = 300;
    public const int Render = 400;
    public const int Navigation = 500;
    public const int Physics = 600;
    public const int Audio = 700;
    /// <summary>Systems that do not say: after the engine's own, in the order they were added.</summary>
    public const int Default = 1000;
}

/// <summary>
/// Everything one machine simulates: objects, time, random numbers, log, timers, scenes and the engine
/// subsystems. There is no static mutable state, so several worlds (a host and its clients) can run side by
/// side in one process. Step order: input → network receive → Start → Update → timers → LateUpdate →
/// physics (with trigger and contact callbacks) → destroys take effect → scene change → network send.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> _objects = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<(GameObject obj, double at)> _delayedDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private readonly List<IWorldSystem> _systems = new();
    // _systems sorted by StepOrder (stable), rebuilt when the set changes. A phase runs over the array it
    // started with, so a system added or removed meanwhile takes effect from the next phase on.
    private IWorldSystem[] _stepOrder = Array.Empty<IWorldSystem>();
    private readonly Dictionary<string, GameObject> _templates = new();
    private bool _needsCompact;

    /// <summary>Bumped by every transform change; lets the physics skip pose syncing when nothing moved.</summary>
    internal long TransformVersion;

    /// <summary>Bumped by every change of an object's layer; lets the physics keep its colliders filed by layer and re-test trigger pairs it had skipped.</summary>
    internal long LayerVersion;

    /// <summary>
    /// Bumped whenever an object changes parent, is attached under one or is detached (destroys detach): a
    /// look-up cached below a root holds while this is unchanged.
    /// </summary>
    internal long HierarchyVersion;

    public World(int seed = 12345, string name = "world")
    {
        WorldName = name;
        Time = new GameTime();
        Random = new GameRandom(seed);
        Log = new GameLog(() => Time.Time);
        Timers = new TimerQueue(this);
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
    }

    public string WorldName { get; }
    public GameTime Time { get; }
    public GameRandom Random { get; }
    public GameLog Log { get; }
    public TimerQueue Timers { get; }
    public SceneManager Scenes { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>When true, an exception thrown by a component propagates (tests); otherwise it is logged and play goes on.</summary>
    public bool ThrowComponentExceptions { get; set; }

    /// <summary>When set, the step records where its time goes (benchmarks); null in play.</summary>
    public StepProfile? Profile { get; set; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InStep { get; private set; }

    /// <summary>Every live scene object in creation order (templates excluded).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    // ---------------- systems ----------------

    public void AddSystem(IWorldSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        RebuildStepOrder();
    }

    public void RemoveSystem(IWorldSystem system)
    {
        if (_systems.Remove(system)) RebuildStepOrder();
    }

    public T? GetSystem<T>() where T : class, IWorldSystem { foreach (var s in _systems) if (s is T t) return t; return null; }

    // One slot per subsystem type (physics, network, ui, ...). Each subsystem's folder gives the world its
    // property (world.Physics, world.Network) through an extension over this, so the scene layer never needs
    // to know the subsystems that hang off it.
    private object?[] _subsystems = new object?[SubsystemSlots.Capacity];

    /// <summary>
    /// This world's subsystem of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use
    /// (pass a static lambda: it is cached, so the lookup allocates nothing). A subsystem that is an
    /// <see cref="IWorldSystem"/> joins the step.
    /// </summary>
    public T Subsystem<T>(Func<World, T> create) where T : class
    {
        int slot = SubsystemSlots.Of<T>.Index;
        if (slot >= _subsystems.Length) Array.Resize(ref _subsystems, Math.Max(slot + 1, _subsystems.Length * 2));
        if (_subsystems[slot] is T made) return made;
        var created = create(this);
        _subsystems[slot] = created;
        if (created is IWorldSystem system) AddSystem(system);
        return created;
    }

    /// <summary>This world's subsystem of type <typeparamref name="T"/> if it has been made, else null.</summary>
    public T? SubsystemIfMade<T>() where T : class
    {
        int slot = SubsystemSlots.Of<T>.Index;
        return slot < _subsystems.Length ? _subsystems[slot] as T : null;
    }

    /// <summary>The systems in the order a phase runs them.</summary>
    public IReadOnlyList<IWorldSystem> SystemsInStepOrder => _stepOrder;

    private void RebuildStepOrder()
    {
        var order = new IWorldSystem[_systems.Count];
        var keys = new int[order.Length];
        // insertion sort: stable, and there are only a handful of systems
        for (int i = 0; i < order.Length; i++)
        {
            var s = _systems[i];
            int key = s.StepOrder, j = i;
            for (; j > 0 && keys[j - 1] > key; j--) { order[j] = order[j - 1]; keys[j] = keys[j - 1]; }
            order[j] = s;
            keys[j] = key;
        }
        _stepOrder = order;
    }

    private static readonly string[] PhaseNames = Enum.GetNames<StepPhase>();

    private void RunPhase(StepPhase phase)
    {
        var systems = _stepOrder;
        for (int i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            var since = Profile != null ? StepProfile.Begin() : default;
            try { s.OnStep(phase); }
            catch (Exception ex) when (!ThrowComponentExceptions)
            {
                Log.Error($"{s.GetType().Name} failed in {phase}: {ex}");
            }
            Profile?.Add(PhaseNames[(int)phase], s.GetType(), since);
        }
    }

    // ---------------- objects ----------------

    internal void Register(GameObject g)
    {
        _objects.Add(g);
        g.CreationSeq = ++_creationSeq;
        if (IsIndexedTag(g.Tag)) TaggedList(g.Tag).Add(g); // the newest object: at the end, in creation order
    }

    // Objects by tag, each list in creation order, so a search by tag looks at those objects only. Destroyed ones
    // are skipped when searching and dropped when the object list is compacted. "Untagged" is not indexed.
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private long _creationSeq;

    private static bool IsIndexedTag(string? tag) => tag != null && tag != GameObject.Untagged;

    // where objects with that tag can be: its own list (null when no object ever had it), or every object
    private List<GameObject>? CandidatesTagged(string tag) => IsIndexedTag(tag) ? _byTag.GetValueOrDefault(tag) : _objects;

    private List<GameObject> TaggedList(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<GameObject>();
        return list;
    }

    internal void Retag(GameObject g, string? oldTag)
    {
        if (IsIndexedTag(oldTag) && _byTag.TryGetValue(oldTag!, out var old)) old.Remove(g);
        if (!IsIndexedTag(g.Tag)) return;
        var list = TaggedList(g.Tag);
        int lo = 0, hi = list.Count;
        while (lo < hi) { int mid = (lo + hi) >> 1; if (list[mid].CreationSeq < g.CreationSeq) lo = mid + 1; else hi = mid; }
        list.Insert(lo, g);
    }

    internal int RootIndexOf(GameObject g)
    {
        int i = 0;
        foreach (var o in _objects)
        {
            if (o.Transform.Parent != null || o.IsDestroyed) continue;
            if (o == g) return i;
            i++;
        }
        return -1;
    }

    public IEnumerable<GameObject> RootObjects => _objects.Where(o => o.Transform.Parent == null && !o.IsDestroyed);

    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>A new template root (kept outside the scene; never runs). Registered by name for <see cref="Template"/>.</summary>
    public GameObject CreateTemplate(string name)
    {
        var t = new GameObject(this, name, template: true, parent: null);
        _templates[name] = t;
        return t;
    }

    /// <summary>A template part under a template.</summary>
    public GameObject CreateTemplatePart(string name, Transform parent) => new(this, name, template: true, parent: parent);

    public GameObject? Template(string name) => _templates.TryGetValue(name, out var t) ? t : null;
    public IReadOnlyDictionary<string, GameObject> Templates => _templates;
    public void RegisterTemplate(GameObject template) { if (template.IsTemplate) _templates[template.Name] = template; }

    public GameObject Instantiate(GameObject original) =>
        Instantiate(original, original.Transform.LocalPosition, original.Transform.LocalRotation, null, keepLocal: true);

    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(original, position, rotation, parent, keepLocal: false);

    public GameObject Instantiate(GameObject original, Transform parent) =>
        Instantiate(original, original.Transform.LocalPosition, original.Transform.LocalRotation, parent, keepLocal: true);

    private GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent, bool keepLocal)
    {
        if (original.World != this) throw new InvalidOperationException("Cannot instantiate an object of another world.");
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot instantiate destroyed object {original.Name}.");
        var copy = Cloning.Clone(this, original, parent, asTemplate: false);
        copy.Name = original.Name + "(Clone)";
        if (!keepLocal)
        {
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        // Awake/OnEnable for the whole copy once it is complete, parents before children.
        foreach (var g in copy.SelfAndDescendants().ToList())
            foreach (var c in g._components.ToArray())
                Lifecycle.OnComponentAdded(c);
        return copy;
    }

    /// <summary>Copy of a component's object; returns the matching component of the copy.</summary>
    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var go = Instantiate(original.GameObject, position, rotation, parent);
        int idx = original.GameObject._components.IndexOf(original);
        return (T)go._components[idx];
    }

    /// <summary>A detached copy of a template (or of a template part) that is itself a template.</summary>
    public GameObject CloneTemplate(GameObject original, string name)
    {
        var copy = Cloning.Clone(this, original, null, asTemplate: true);
        copy.Name = name;
        return copy;
    }

    /// <summary>Destroys the object (and its children) at the end of the current step, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed || obj.IsTemplate) return;
        if (delay > 0) { _delayedDestroy.Add((obj, Time.Time + delay)); return; }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _pendingDestroy.Add(obj);
        if (!InStep) ApplyDestroys();
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || c._destroyPending) return;
        if (c.GameObjectOrNull == null || c.GameObject.IsTemplate) return;
        c._destroyPending = true;
        _pendingComponentDestroy.Add(c);
        if (!InStep) ApplyDestroys();
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj) => obj.Transform.Root.GameObject.Persistent = true;

    private void ApplyDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                var (o, at) = _delayedDestroy[i];
                if (at <= Time.Time + 1e-9) { _delayedDestroy.RemoveAt(i); Destroy(o); }
            }
        }
        while (_pendingComponentDestroy.Count > 0)
        {
            var batch = RentComponentList();
            batch.AddRange(_pendingComponentDestroy);
            _pendingComponentDestroy.Clear();
            foreach (var c in batch)
            {
                if (c.IsDestroyed) continue;
                Lifecycle.Remove(c);
                c.GameObjectOrNull?._components.Remove(c);
            }
            ReturnComponentList(batch);
        }
        while (_pendingDestroy.Count > 0)
        {
            var batch = RentObjectList();
            batch.AddRange(_pendingDestroy);
            _pendingDestroy.Clear();
            foreach (var o in batch) DestroyNow(o);
            ReturnObjectList(batch);
        }
    }

    private void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = RentObjectList();
        CollectTree(obj, all);
        var components = RentComponentList();
        // children first, like an engine tearing down a tree
        for (int i = all.Count - 1; i >= 0; i--)
        {
            components.Clear();
            components.AddRange(all[i]._components);
            foreach (var c in components) Lifecycle.Remove(c);
        }
        ReturnComponentList(components);
        foreach (var g in all)
        {
            g.IsDestroyed = true;
            g.IsDestroyPending = true;
        }
        ReturnObjectList(all);
        obj.Transform.DetachFromParentSilently();
        _needsCompact = true;
        Destroyed?.Invoke(obj);
    }

    /// <summary>The object and its descendants, depth first in child order (what SelfAndDescendants yields).</summary>
    internal static void CollectTree(GameObject g, List<GameObject> into)
    {
        into.Add(g);
        var children = g.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectTree(children[i].GameObject, into);
    }

    // Scratch lists for destroys and activation changes: callbacks may destroy or switch other objects while one
    // is in use, so each use rents its own and gives it back; a step of play makes no garbage for them.
    private readonly Stack<List<GameObject>> _freeObjectLists = new();
    private readonly Stack<List<Component>> _freeComponentLists = new();

    internal List<GameObject> RentObjectList() => _freeObjectLists.Count > 0 ? _freeObjectLists.Pop() : new List<GameObject>();

    internal void ReturnObjectList(List<GameObject> list)
    {
        list.Clear();
        if (_freeObjectLists.Count < 16) _freeObjectLists.Push(list);
    }

    internal List<Component> RentComponentList() => _freeComponentLists.Count > 0 ? _freeComponentLists.Pop() : new List<Component>();

    internal void ReturnComponentList(List<Component> list)
    {
        list.Clear();
        if (_freeComponentLists.Count < 16) _freeComponentLists.Push(list);
    }

    /// <summary>Raised after an object tree has been destroyed.</summary>
    public event Action<GameObject>? Destroyed;

    // ---------------- finding ----------------

    /// <summary>First active object with that name, or with that path ("Canvas/Panel") when the name has '/'.</summary>
    public GameObject? Find(string name)
    {
        bool path = name.Contains('/');
        string leaf = path ? name[(name.LastIndexOf('/') + 1)..] : name;
        string want = name.TrimStart('/');
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || o.Name != leaf || !o.ActiveInHierarchy) continue;
            if (!path) return o;
            var p = o.Transform.Path;
            if (name.StartsWith('/') ? p == want : (p == want || p.EndsWith("/" + want, StringComparison.Ordinal))) return o;
        }
        return null;
    }

    /// <summary>Any object (active or not) with that name.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        var from = CandidatesTagged(tag);
        if (from == null) return null;
        foreach (var o in from) if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag) => FindGameObjectsWithTag(tag, new List<GameObject>());

    /// <summary>The objects with that tag into a list the caller keeps (cleared first), so a repeated search makes no garbage.</summary>
    public List<GameObject> FindGameObjectsWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        var from = CandidatesTagged(tag);
        if (from == null) return into;
        foreach (var o in from) if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) into.Add(o);
        return into;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o._components) if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    // ---------------- stepping ----------------

    /// <summary>One simulation step of <paramref name="unscaledDelta"/> real seconds (the fixed step by default).</summary>
    public void Step(float? unscaledDelta = null)
    {
        if (InStep) throw new InvalidOperationException("World.Step is not re-entrant.");
        float udt = unscaledDelta ?? Time.FixedStep;
        if (!float.IsFinite(udt) || udt < 0) udt = 0;
        InStep = true;
        try
        {
            Time.UnscaledDeltaTime = udt;
            Time.DeltaTime = udt * Time.TimeScale;
            Time.UnscaledTime += udt;
            Time.Time += Time.DeltaTime;

            var profile = Profile;
            var t0 = profile != null ? StepProfile.Begin() : default;
            RunPhase(StepPhase.Input);
            RunPhase(StepPhase.NetworkReceive);
            var t = profile != null ? StepProfile.Begin() : default;
            Lifecycle.RunStarts();
            profile?.Add("step", "Start", t);
            RunPhase(StepPhase.BeforeUpdate);
            if (profile != null) t = StepProfile.Begin();
            Lifecycle.RunUpdates();
            profile?.Add("step", "Update", t);
            if (profile != null) t = StepProfile.Begin();
            Timers.RunDue();
            profile?.Add("step", "timers", t);
            if (profile != null) t = StepProfile.Begin();
            Lifecycle.RunLateUpdates();
            profile?.Add("step", "LateUpdate", t);
            RunPhase(StepPhase.AfterUpdate);
            RunPhase(StepPhase.Physics);
            if (profile != null) t = StepProfile.Begin();
            ApplyDestroys();
            Scenes.ApplyPending();
            ApplyDestroys();
            profile?.Add("step", "destroys and scenes", t);
            RunPhase(StepPhase.AfterDestroy);
            if (profile != null) t = StepProfile.Begin();
            Compact();
            profile?.Add("step", "compact", t);
            RunPhase(StepPhase.NetworkSend);
            Time.FrameCount++;
            if (profile != null) { profile.Add("step", "whole step", t0); profile.Steps++; }
        }
        finally { InStep = false; }
    }

    /// <summary>Steps for <paramref name="seconds"/> of unscaled time at the fixed step.</summary>
    public void Run(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / Time.FixedStep - 1e-4f);
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        double end = Time.UnscaledTime + maxSeconds;
        while (!condition())
        {
            if (Time.UnscaledTime >= end) return false;
            Step();
        }
        return true;
    }

    private void Compact()
    {
        Lifecycle.Compact();
        if (!_needsCompact) return;
        _objects.RemoveAll(static o => o.IsDestroyed);
        foreach (var tagged in _byTag.Values) tagged.RemoveAll(static o => o.IsDestroyed);
        _needsCompact = false;
    }

    /// <summary>Runs a component callback, logging (or rethrowing in tests) what it throws.</summary>
    internal void Call(Component c, Action<Component> action, string what)
    {
        if (Profile is { Callbacks: true } profile)
        {
            var since = StepProfile.Begin();
            CallUnprofiled(c, action, what);
            profile.Add(what, c.GetType(), since);
            return;
        }
        CallUnprofiled(c, action, what);
    }

    private void CallUnprofiled(Component c, Action<Component> action, string what)
    {
        try { action(c); }
        catch (Exception ex) when (!ThrowComponentExceptions) { LogFailure(c, ex, what); }
    }

    /// <summary>What a component callback threw, logged (the callback's caller goes on with the next one).</summary>
    internal void LogFailure(Component c, Exception ex, string what)
    {
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        Log.Error($"{c.GetType().Name}.{what} on {SafeName(c)}: {inner}");
    }

    private static string SafeName(Component c) => c.GameObjectOrNull?.Name ?? "?";

    /// <summary>Immediate teardown used by scene loads: every non-persistent object goes now.</summary>
    internal void DestroyScene()
    {
        foreach (var root in RootObjects.ToList())
            if (!root.Persistent) { root.IsDestroyPending = true; DestroyNow(root); }
        _delayedDestroy.RemoveAll(d => d.obj.IsDestroyed);
        Compact();
    }
}

/// <summary>
/// Numbers the subsystem types a world can hold, so a world finds its subsystem by array index. The numbering is
/// process-wide and only ever grows; it holds no world's state.
/// </summary>
internal static class SubsystemSlots
{
    public const int Capacity = 16;
    private static int _next = -1;

    public static class Of<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _next);
    }
}
