using System.Numerics;

namespace Grimhold.Platform.Scene;

/// <summary>
/// A named, tagged, layered object in one world's tree. Objects made under a template are templates
/// themselves: they never run, and <see cref="World.Instantiate(GameObject)"/> copies them into the scene.
/// </summary>
public sealed class GameObject
{
    private string _name;
    private bool _activeSelf = true;
    internal readonly List<Component> _components = new();

    /// <summary>A scene object (or, when <paramref name="parent"/> is a template, a template part).</summary>
    public GameObject(World world, string name, Transform? parent = null)
        : this(world, name, parent?.GameObject.IsTemplate ?? false, parent) { }

    internal GameObject(World world, string name, bool template, Transform? parent)
    {
        World = world;
        _name = name;
        IsTemplate = template;
        Transform = new Transform(this);
        Scene = world.Scenes.ActiveSceneIndex;
        if (!template) world.Register(this);
        if (parent != null)
        {
            if (parent.GameObject.IsTemplate != template)
                throw new InvalidOperationException("Templates and scene objects cannot be mixed in one tree.");
            Transform.SetParent(parent, false);
        }
    }

    public World World { get; }
    public Transform Transform { get; }
    public bool IsTemplate { get; internal set; }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public const string Untagged = "Untagged";
    private string _tag = Untagged;

    public string Tag
    {
        get => _tag;
        set
        {
            var old = _tag;
            if (old == value) return;
            _tag = value;
            if (CreationSeq > 0 && !IsTemplate) World.Retag(this, old);
        }
    }

    /// <summary>Order of registration in the world (0 for templates): the order <see cref="World.Objects"/> lists them in.</summary>
    internal long CreationSeq;
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Layer number 0–31 (rendering culling and physics masks).</summary>
    public int Layer
    {
        get => _layer;
        set { if (_layer == value) return; _layer = value; World.LayerVersion++; }
    }
    private int _layer;

    /// <summary>The build index of the scene this object was made in.</summary>
    public int Scene { get; internal set; }

    /// <summary>Survives scene loads (only meaningful on root objects).</summary>
    public bool Persistent { get; internal set; }

    /// <summary>Set when the object has been removed at the end of a step.</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>Destroy has been called; the object goes at the end of the current step.</summary>
    public bool IsDestroyPending { get; internal set; }
    /// <summary>Neither destroyed nor about to be.</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroyPending;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        if (IsTemplate || IsDestroyed) return;
        bool now = ActiveInHierarchy;
        if (was != now) World.Lifecycle.OnHierarchyActiveChanged(this, now);
    }

    internal void OnParentChanged(bool wasActive)
    {
        if (IsTemplate || IsDestroyed) return;
        bool now = ActiveInHierarchy;
        if (wasActive != now) World.Lifecycle.OnHierarchyActiveChanged(this, now);
    }

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>Adds an already constructed component (it must not belong to another object).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObjectOrNull != null) throw new InvalidOperationException("Component already attached.");
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}.");
        component.Attach(this);
        _components.Add(component);
        if (!IsTemplate) World.Lifecycle.OnComponentAdded(component);
        return component;
    }

    internal void AttachClonedComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or its descendants (depth first, in child order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in Transform.Children)
        {
            if (!includeInactive && !ch.GameObject.ActiveSelf) continue;
            var r = ch.GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into the caller's list (cleared first): nothing allocated.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        Collect(this, into, includeInactive);
    }

    private static void Collect<T>(GameObject g, List<T> list, bool inc) where T : class
    {
        if (!inc && !g.ActiveSelf) return;
        foreach (var c in g._components) if (c is T t && !c.IsDestroyed) list.Add(t);
        var children = g.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, list, inc); // no boxed enumerator
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>This object and every descendant, depth first, in child order.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var ch in Transform.Children.ToArray())
            foreach (var d in ch.GameObject.SelfAndDescendants()) yield return d;
    }

    public override string ToString() => $"{Name} ({(IsTemplate ? "template" : IsDestroyed ? "destroyed" : "scene")})";

    // Convenience for content code.
    public GameObject At(Vector3 localPosition) { Transform.LocalPosition = localPosition; return this; }
}
