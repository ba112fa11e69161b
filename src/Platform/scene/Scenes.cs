namespace Grimhold.Platform.Scene;

/// <summary>A background scene load: progress runs from 0 to 0.9 while loading, then 1 when the scene is active.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int index) { SceneIndex = index; }
    public int SceneIndex { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false the load holds at 0.9 until set true.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// Scene registry by build index and name. A scene is a builder that creates its objects in the world.
/// Loading destroys every non-persistent object and builds the new scene at the end of the current step
/// (at once when called outside a step).
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, (string name, Action<World> build)> _scenes = new();
    private int? _pending;
    private SceneLoadOperation? _async;
    private double _asyncStart;

    internal SceneManager(World world) { _world = world; }

    /// <summary>Unscaled seconds a background load takes to reach 0.9 (the build itself happens in one step).</summary>
    public float BackgroundLoadSeconds { get; set; } = 0.6f;

    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName { get; private set; } = "";
    public int SceneCount => _scenes.Count;
    public bool IsLoading => _pending != null || _async != null;

    /// <summary>Raised after a scene has been built: (index, name).</summary>
    public event Action<int, string>? SceneLoaded;

    /// <summary>Raised when a scene is about to be built, before the old scene's objects go: (index, name).</summary>
    public event Action<int, string>? SceneBuilding;

    public void Register(int buildIndex, string name, Action<World> build) => _scenes[buildIndex] = (name, build);

    public int IndexOf(string name)
    {
        foreach (var kv in _scenes) if (kv.Value.name == name) return kv.Key;
        return -1;
    }

    public string NameOf(int index) => _scenes.TryGetValue(index, out var s) ? s.name : "";

    public void LoadScene(string name) => LoadScene(Resolve(name));

    public void LoadScene(int index)
    {
        if (!_scenes.ContainsKey(index))
        {
            _world.Log.Error($"Scene with build index {index} couldn't be loaded because it has not been added to the build settings.");
            return;
        }
        _async = null;
        _pending = index;
        if (!_world.InStep) ApplyPending();
    }

    public SceneLoadOperation? LoadSceneAsync(string name) => LoadSceneAsync(Resolve(name));

    public SceneLoadOperation? LoadSceneAsync(int index)
    {
        if (!_scenes.ContainsKey(index))
        {
            _world.Log.Error($"Scene with build index {index} couldn't be loaded because it has not been added to the build settings.");
            return null;
        }
        _pending = null;
        _async = new SceneLoadOperation(index);
        _asyncStart = _world.Time.UnscaledTime;
        return _async;
    }

    private int Resolve(string name)
    {
        int i = IndexOf(name);
        if (i < 0) _world.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
        return i;
    }

    internal void ApplyPending()
    {
        if (_async != null)
        {
            var op = _async;
            float t = BackgroundLoadSeconds <= 0 ? 1 : (float)((_world.Time.UnscaledTime - _asyncStart) / BackgroundLoadSeconds);
            op.Progress = Math.Min(0.9f, 0.9f * t);
            if (t >= 1 && op.AllowSceneActivation)
            {
                _async = null;
                Build(op.SceneIndex);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
            }
        }
        if (_pending is int idx)
        {
            _pending = null;
            Build(idx);
        }
    }

    private void Build(int index)
    {
        var (name, build) = _scenes[index];
        SceneBuilding?.Invoke(index, name);
        _world.DestroyScene();
        ActiveSceneIndex = index;
        ActiveSceneName = name;
        build(_world);
        SceneLoaded?.Invoke(index, name);
    }
}
