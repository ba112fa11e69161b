namespace Grimhold.Platform.Scene;

/// <summary>Drives Awake/OnEnable/Start/Update/OnDisable/OnDestroy of one world's components.</summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Component> _all = new();
    private readonly List<Component> _startQueue = new();
    // only the components whose class has the callback: most (renderers, colliders) have neither, and the
    // update phases need not look at them at all
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly Dictionary<Type, (bool update, bool late)> _callbacksOf = new();
    private bool _needsCompact;

    public Lifecycle(World world) { _world = world; }

    public int Count => _all.Count;
    /// <summary>Components the update phases walk (those whose class has Update, LateUpdate).</summary>
    public int UpdaterCount => _updaters.Count;
    public int LateUpdaterCount => _lateUpdaters.Count;

    public void OnComponentAdded(Component c)
    {
        _all.Add(c);
        var (update, late) = CallbacksOf(c.GetType());
        if (update) _updaters.Add(c);
        if (late) _lateUpdaters.Add(c);
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    public void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        // Snapshot: callbacks may change the tree (the lists are the world's scratch, rented per call).
        var tree = _world.RentObjectList();
        World.CollectTree(root, tree);
        var comps = _world.RentComponentList();
        foreach (var g in tree)
            if (g.ActiveSelf || g == root) comps.AddRange(g._components);
        _world.ReturnObjectList(tree);
        try
        {
            if (active)
            {
                foreach (var c in comps) if (c.GameObject.ActiveInHierarchy) Activate(c);
            }
            else
            {
                foreach (var c in comps) Deactivate(c);
            }
        }
        finally { _world.ReturnComponentList(comps); }
    }

    public void OnEnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c); else Deactivate(c);
    }

    private void Activate(Component c)
    {
        if (c._destroyed) return;
        if (!c._awoken)
        {
            c._awoken = true;
            _world.Call(c, static x => x.Awake(), "Awake");
        }
        if (c.Enabled && !c._enabledCalled && c.GameObject.ActiveInHierarchy && !c._destroyed)
        {
            c._enabledCalled = true;
            _world.Call(c, static x => x.OnEnable(), "OnEnable");
            if (!c._started && !c._queuedForStart)
            {
                c._queuedForStart = true;
                _startQueue.Add(c);
            }
        }
    }

    private void Deactivate(Component c)
    {
        if (!c._enabledCalled || c._destroyed) return;
        c._enabledCalled = false;
        _world.Call(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>Start of components added (or first enabled) since the last step.</summary>
    public void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var batch = _world.RentComponentList();
        batch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in batch)
        {
            c._queuedForStart = false;
            if (c._destroyed || c._started) continue;
            if (!c.IsActiveAndEnabled) continue; // re-queued by Activate when it becomes enabled
            c._started = true;
            _world.Call(c, static x => x.Start(), "Start");
        }
        _world.ReturnComponentList(batch);
    }

    public void RunUpdates()
    {
        if (_world.Profile is { Callbacks: true }) RunEachProfiled(_updaters, static x => x.Update(), "Update");
        else RunUpdatesDirect();
    }

    public void RunLateUpdates()
    {
        if (_world.Profile is { Callbacks: true }) RunEachProfiled(_lateUpdaters, static x => x.LateUpdate(), "LateUpdate");
        else RunLateUpdatesDirect();
    }

    private (bool update, bool late) CallbacksOf(Type type)
    {
        if (_callbacksOf.TryGetValue(type, out var known)) return known;
        return _callbacksOf[type] = (Overrides(type, nameof(Component.Update)), Overrides(type, nameof(Component.LateUpdate)));
    }

    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags Flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        try
        {
            var m = type.GetMethod(name, Flags, null, Type.EmptyTypes, null);
            return m == null || m.DeclaringType != typeof(Component);
        }
        catch (System.Reflection.AmbiguousMatchException) { return true; } // cannot tell: call it, as before
    }

    // The update lists only grow while a phase walks them (a component added meanwhile goes at the end; destroyed
    // ones leave at the step's compaction, which waits while a walk is on), so a walk goes by index up to the
    // length it started with and needs no copy: what a callback adds waits for the next step, as it always has.
    // Whether a component is on and enabled is the flag its OnEnable/OnDisable keep (the same answer as asking its
    // object's chain, without reading every ancestor), and the callback is called straight.
    private int _walking;

    private static bool Runs(Component c) => c._enabledCalled && c._started && !c._destroyed;

    private void RunUpdatesDirect() => WalkDirect<UpdateCall>(_updaters);

    private void RunLateUpdatesDirect() => WalkDirect<LateUpdateCall>(_lateUpdaters);

    // which callback a walk calls: the walk is compiled once per callback, each calling it straight
    private interface IPhaseCall
    {
        static abstract void Call(Component c);
        static abstract string Name { get; }
    }

    private readonly struct UpdateCall : IPhaseCall
    {
        public static void Call(Component c) => c.Update();
        public static string Name => "Update";
    }

    private readonly struct LateUpdateCall : IPhaseCall
    {
        public static void Call(Component c) => c.LateUpdate();
        public static string Name => "LateUpdate";
    }

    private void WalkDirect<TCall>(List<Component> list) where TCall : struct, IPhaseCall
    {
        int n = list.Count;
        _walking++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (!Runs(c)) continue;
                try { TCall.Call(c); }
                catch (Exception ex) when (!_world.ThrowComponentExceptions) { _world.LogFailure(c, ex, TCall.Name); }
            }
        }
        finally { _walking--; }
    }

    // with a step profile attached: the same walk, each call timed
    private void RunEachProfiled(List<Component> list, Action<Component> callback, string what)
    {
        int n = list.Count;
        _walking++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (Runs(c)) _world.Call(c, callback, what);
            }
        }
        finally { _walking--; }
    }

    /// <summary>Final callbacks of a component being removed.</summary>
    public void Remove(Component c)
    {
        if (c._destroyed) return;
        if (c._enabledCalled)
        {
            c._enabledCalled = false;
            _world.Call(c, static x => x.OnDisable(), "OnDisable");
        }
        if (c._awoken) _world.Call(c, static x => x.OnDestroy(), "OnDestroy");
        c._destroyed = true;
        _world.Timers.Cancel(c, null);
        _needsCompact = true;
    }

    public void Compact()
    {
        if (!_needsCompact || _walking > 0) return;
        _all.RemoveAll(static c => c._destroyed);
        _updaters.RemoveAll(static c => c._destroyed);
        _lateUpdaters.RemoveAll(static c => c._destroyed);
        _needsCompact = false;
    }

    public IEnumerable<Component> All => _all;
}
