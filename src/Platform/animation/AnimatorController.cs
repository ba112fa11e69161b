namespace Grimhold.Platform.Animations;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A parameter an animator's transitions and blends read.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, double defaultValue)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>Starting value (bools and triggers: 0 or 1).</summary>
    public double DefaultValue { get; }
}

public enum AnimatorConditionMode
{
    /// <summary>Bool or trigger is set (any parameter: value is not 0).</summary>
    If,
    /// <summary>Bool or trigger is not set (value is 0).</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>
/// Counts the edits to a controller's transitions (added, or their conditions, exit times and self-moves changed),
/// so an animator can tell whether a look at the transitions that found none to take still holds.
/// </summary>
internal sealed class TransitionEdits
{
    public int Count;
}

/// <summary>
/// A move from one state to another (or from any state). It fires when all its conditions hold and, if it has
/// an exit time, the source state has played that fraction of its clip. A duration above 0 cross-fades.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    private readonly TransitionEdits _edits;
    private float? _exitTime;
    private bool _toSelf;

    internal AnimatorTransition(AnimatorState destination, TransitionEdits edits)
    {
        Destination = destination;
        _edits = edits;
        edits.Count++;
    }

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    /// <summary>Normalised time of the source state after which the transition may fire; null for none.</summary>
    public float? ExitTime { get => _exitTime; set { _exitTime = value; _edits.Count++; } }
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; set; }
    /// <summary>For any-state transitions: may fire while the destination is already the current state.</summary>
    public bool CanTransitionToSelf { get => _toSelf; set { _toSelf = value; _edits.Count++; } }
    /// <summary>Whether the transition waits for its source state's time (an exit time, or no condition at all).</summary>
    internal bool WaitsForTime => _exitTime != null || _conditions.Count == 0;

    // Which of the controller's parameters each condition reads (-1: none of that name). Worked out on first use
    // and again when the controller gains parameters or the transition conditions; swapped in whole, so
    // animators of several worlds may read it side by side.
    private sealed record IndexTable(AnimatorController Controller, int Parameters, int Conditions, int[] Index);
    private IndexTable? _indices;

    internal int[] ParameterIndices(AnimatorController controller)
    {
        var table = _indices;
        if (table != null && table.Controller == controller && table.Parameters == controller.Parameters.Count && table.Conditions == _conditions.Count)
            return table.Index;
        var index = new int[_conditions.Count];
        for (int i = 0; i < index.Length; i++) index[i] = controller.IndexOf(_conditions[i].Parameter);
        _indices = new IndexTable(controller, controller.Parameters.Count, index.Length, index);
        return index;
    }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        _edits.Count++;
        return this;
    }

    public AnimatorTransition WhenEquals(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);
    public AnimatorTransition WhenNotEqual(string parameter, int value) => When(parameter, AnimatorConditionMode.NotEqual, value);
    public AnimatorTransition WhenGreater(string parameter, float value) => When(parameter, AnimatorConditionMode.Greater, value);
    public AnimatorTransition WhenLess(string parameter, float value) => When(parameter, AnimatorConditionMode.Less, value);
    public AnimatorTransition WhenTrue(string parameter) => When(parameter, AnimatorConditionMode.If);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, AnimatorConditionMode.IfNot);
    public AnimatorTransition AfterExitTime(float normalizedTime) { ExitTime = normalizedTime; return this; }
    public AnimatorTransition Fade(float seconds) { Duration = Math.Max(0f, seconds); return this; }
}

/// <summary>A one-dimensional blend: clips placed along a float parameter, the two nearest mixed by distance.</summary>
public sealed class BlendTree1D
{
    private readonly List<(float threshold, AnimationClip clip)> _children = new();

    public BlendTree1D(string parameter) { Parameter = parameter; }

    public string Parameter { get; }
    public IReadOnlyList<(float threshold, AnimationClip clip)> Children => _children;

    public BlendTree1D Add(float threshold, AnimationClip clip)
    {
        _children.Add((threshold, clip));
        _children.Sort((a, b) => a.threshold.CompareTo(b.threshold));
        return this;
    }
}

/// <summary>A state: a clip (or a 1D blend of clips) played at a speed, with the transitions leaving it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();

    private readonly TransitionEdits _edits;

    internal AnimatorState(string name, AnimationClip? clip, float speed, TransitionEdits edits)
    {
        _edits = edits;
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public BlendTree1D? Blend { get; set; }
    public float Speed { get; set; }
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Length of one pass of the state's motion.</summary>
    public float Length => Clip?.Length ?? (Blend is { Children.Count: > 0 } b ? b.Children[0].clip.Length : 0f);
    public bool IsLooping => Clip?.IsLooping ?? (Blend is { Children.Count: > 0 } b && b.Children[0].clip.IsLooping);

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination, _edits);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>A layer of states. Layers above the first override the ones below by their weight.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();

    private readonly TransitionEdits _edits;

    internal AnimatorLayer(string name, float defaultWeight, TransitionEdits edits)
    {
        _edits = edits;
        Name = name;
        DefaultWeight = defaultWeight;
    }

    public string Name { get; }
    public float DefaultWeight { get; set; }
    public IReadOnlyList<AnimatorState> States => _states;
    /// <summary>The state the layer starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        if (FindState(name) != null) throw new ArgumentException($"Layer {Name} already has a state {name}.");
        var s = new AnimatorState(name, clip, speed, _edits);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => _states.Find(s => s.Name == name);

    /// <summary>A transition checked from every state of the layer, before the current state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination, _edits);
        _anyState.Add(t);
        return t;
    }
}

/// <summary>
/// A state-machine asset for <see cref="Animator"/>: parameters and layers of states with transitions.
/// Shared by every animator that uses it; playback state lives in the animator.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorLayer> _layers = new();

    public AnimatorController(string name)
    {
        Name = name;
        _layers.Add(new AnimatorLayer("Base Layer", 1f, Edits));
    }

    public string Name { get; }
    internal TransitionEdits Edits { get; } = new();
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    public AnimatorLayer BaseLayer => _layers[0];

    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0);

    private AnimatorController AddParameter(string name, AnimatorParameterType type, double value)
    {
        if (FindParameter(name) != null) throw new ArgumentException($"Controller {Name} already has a parameter {name}.");
        _parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }

    public AnimatorParameter? FindParameter(string name)
    {
        // asked every step by animators reading their parameters: a loop, not a closure per call
        for (int i = 0; i < _parameters.Count; i++) if (_parameters[i].Name == name) return _parameters[i];
        return null;
    }

    internal int IndexOf(string name)
    {
        for (int i = 0; i < _parameters.Count; i++) if (_parameters[i].Name == name) return i;
        return -1;
    }

    public AnimatorLayer AddLayer(string name, float defaultWeight = 0f)
    {
        var l = new AnimatorLayer(name, defaultWeight, Edits);
        _layers.Add(l);
        return l;
    }
}
