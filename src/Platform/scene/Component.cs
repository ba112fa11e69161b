using System.Collections.Concurrent;
using System.Reflection;
using Grimhold.Platform.Physics;

namespace Grimhold.Platform.Scene;

/// <summary>Field is runtime state: <see cref="World.Instantiate(GameObject)"/> leaves it at its initial value in the copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute { }

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>. Lifecycle: Awake (when the object is first
/// active), OnEnable/OnDisable, Start (once, before the first Update), Update and LateUpdate each step,
/// OnDestroy. Physics callbacks arrive after Update. Named timers (<see cref="Invoke"/>) call a
/// parameterless method of the component by name, in scaled time, and end with the object.
/// </summary>
public abstract class Component
{
    [NonCloned] private GameObject? _gameObject;
    [NonCloned] private bool _enabled = true;
    [NonCloned] internal bool _awoken;
    [NonCloned] internal bool _started;
    [NonCloned] internal bool _enabledCalled;
    [NonCloned] internal bool _destroyed;
    [NonCloned] internal bool _destroyPending;
    [NonCloned] internal bool _queuedForStart;
    [NonCloned] internal TimerQueue.Entry? _timers; // this component's armed timers (the world's timer queue keeps them)

    internal GameObject? GameObjectOrNull => _gameObject;
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;
    public bool IsDestroyed => _destroyed;
    public bool IsAlive => !_destroyed && !_destroyPending && _gameObject != null && _gameObject.IsAlive;

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>Disabled components get no Start/Update; physics and rendering components stop acting.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null && !_gameObject.IsTemplate && !_destroyed) World.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroyed && _gameObject != null && !_gameObject.IsTemplate && _gameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Called on the copy after <see cref="World.Instantiate(GameObject)"/> copied its fields, before Awake.</summary>
    protected internal virtual void OnCloned(Component original) { }

    // ---- convenience shortcuts to the object ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    // ---- named one-shot timers ----

    /// <summary>Calls the parameterless method <paramref name="routine"/> of this component after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string routine, float delay) => World.Timers.Schedule(this, routine, delay, 0);

    /// <summary>Calls <paramref name="routine"/> after <paramref name="delay"/> and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string routine, float delay, float rate) => World.Timers.Schedule(this, routine, delay, Math.Max(rate, 1e-4f));

    public void CancelInvoke(string routine) => World.Timers.Cancel(this, routine);
    public void CancelInvoke() => World.Timers.Cancel(this, null);
    public bool IsInvoking(string routine) => World.Timers.IsInvoking(this, routine);
    public bool IsInvoking() => World.Timers.IsInvoking(this, null);

    // ---- routine lookup shared by timers and message dispatch ----
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> s_routines = new();

    /// <summary>The compiled parameterless instance method <paramref name="name"/> of <paramref name="type"/>, or null.</summary>
    internal static Action<Component>? FindRoutine(Type type, string name) =>
        s_routines.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null && m.ReturnType == typeof(void))
                {
                    var p = System.Linq.Expressions.Expression.Parameter(typeof(Component), "c");
                    var call = System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Convert(p, key.Item1), m);
                    return System.Linq.Expressions.Expression.Lambda<Action<Component>>(call, p).Compile();
                }
            }
            return null;
        });
}
