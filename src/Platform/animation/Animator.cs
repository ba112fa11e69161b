using System.Numerics;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Animations;

/// <summary>
/// State-machine animator. Runs a shared <see cref="AnimatorController"/>: each step, per layer, it takes the
/// first transition whose conditions hold (any-state transitions first), moves the state's time on by the
/// scaled frame time × <see cref="Speed"/> × the state's speed, samples the state's clip, and blends the layers
/// bottom to top, each layer above the first overriding what is below by its weight. An object a layer
/// animates that the layers below leave alone is blended from the pose it had when first animated.
/// Parameter values live in the animator and survive a change of controller; states and layer weights are
/// reset to the new controller's defaults.
/// </summary>
public sealed partial class Animator : Component
{
    private AnimatorController? _controller;
    private float _speed = 1f;

    private sealed class StatePlay
    {
        public StatePlay(AnimatorState state, double time) { State = state; Time = time; }
        public AnimatorState State;
        public double Time;
        // the binding of the state's own clip, kept here so a step needs no look-up for it
        public AnimationClip? BoundClip;
        public ClipBinding? Binding;
        public float Normalized => State.Length > 0 ? (float)(Time / State.Length) : 1f;
    }

    private sealed class LayerPlay
    {
        public LayerPlay(AnimatorLayer layer) { Layer = layer; Weight = layer.DefaultWeight; }
        public readonly AnimatorLayer Layer;
        public StatePlay? Current;
        public StatePlay? Next;
        public float FadeDuration;
        public float FadeElapsed;
        public float Weight;
        public readonly ChannelPose Pose = new();
        // What the pose was last sampled from: the same play of a plain clip at the same clip time (a held key, a
        // once clip past its end, speed 0) with every curve bound and the hierarchy unchanged samples the same
        // values again, so the pose is kept instead.
        public StatePlay? SampledPlay;
        public AnimationClip? SampledClip;
        public int SampledClipVersion;
        public float SampledAt;
        public long SampledHierarchy;
        // The last look at the transitions found none to take, and none of them waits for a state's time: while
        // the states, the parameters and the transitions are as they were then, none can fire.
        public StatePlay? SettledCurrent;
        public StatePlay? SettledNext;
        public int SettledParameters;
        public int SettledParameterCount;
        public int SettledEdits;
    }

    [NonCloned] private AnimatorController? _runtimeFor;
    [NonCloned] private LayerPlay[] _layers = Array.Empty<LayerPlay>();
    [NonCloned] private readonly Dictionary<string, double> _values = new(StringComparer.Ordinal);
    [NonCloned] private readonly ChannelPose _final = new();
    [NonCloned] private readonly BindingCache _bindings = new();
    // Every (object, property) this animator has animated is a channel, numbered once; a clip's curves are bound
    // to channels on first use, so a step samples through arrays instead of looking paths and keys up.
    [NonCloned] private readonly Channels _channels = new();
    [NonCloned] private readonly Dictionary<AnimationClip, ClipBinding> _clipBindings = new(ReferenceEqualityComparer.Instance);
    [NonCloned] private HashSet<string>? _warned;

    /// <summary>The controller being run. Setting another one restarts every layer in its default state.</summary>
    public AnimatorController? RuntimeController
    {
        get => _controller;
        set
        {
            _controller = value;
            _runtimeFor = null;
            EnsureRuntime();
        }
    }

    /// <summary>
    /// <see cref="AnimatorCullingMode.CullUpdateTransforms"/>: while no enabled camera can see the animated object
    /// (see <see cref="CullingRadius"/>), the state machine still runs but no clip is sampled and nothing is posed.
    /// </summary>
    public AnimatorCullingMode CullingMode { get; set; }

    /// <summary>
    /// Radius of the sphere around the animated object that a camera must see for it to be posed while culling;
    /// 0 (the default) sizes it from the renderers below the object.
    /// </summary>
    public float CullingRadius
    {
        get => _cullingRadius;
        set => _cullingRadius = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }
    private float _cullingRadius;

    /// <summary>Whether the last step left the pose alone because no camera could see the object.</summary>
    public bool IsCulled => _culled;

    /// <summary>Multiplies the playback speed of every state.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 1f;
    }

    public int LayerCount { get { EnsureRuntime(); return _layers.Length; } }

    // ---------------- parameters ----------------

    public void SetInteger(string name, int value) => SetValue(name, value);
    public int GetInteger(string name) => (int)GetValue(name);
    public void SetFloat(string name, float value) => SetValue(name, value);
    public float GetFloat(string name) => (float)GetValue(name);
    public void SetBool(string name, bool value) => SetValue(name, value ? 1 : 0);
    public bool GetBool(string name) => GetValue(name) != 0;
    /// <summary>Sets a trigger; it stays set until a transition that tests it fires.</summary>
    public void SetTrigger(string name) => SetValue(name, 1);
    public void ResetTrigger(string name) => SetValue(name, 0);
    public bool HasParameter(string name) => _controller?.FindParameter(name) != null;

    /// <summary>
    /// Counts the changes of parameter values (setting the value a parameter holds is no change), so a reader can
    /// tell in one comparison whether anything it packed from the parameters may differ.
    /// </summary>
    public int ParameterChanges { get; private set; }

    private void SetValue(string name, double value)
    {
        if (!_values.TryGetValue(name, out var old) || old != value) ParameterChanges++;
        _values[name] = value;
        int index = _controller?.IndexOf(name) ?? -1;
        if (index >= 0)
        {
            if (EnsureParameters()) _param[index] = value;
        }
        else if (_controller != null && (_warned ??= new()).Add(name))
            World.Log.Warning($"Animator on {Name}: controller {_controller.Name} has no parameter \"{name}\".");
    }

    private double GetValue(string name)
    {
        if (_values.TryGetValue(name, out var v)) return v;
        return _controller?.FindParameter(name)?.DefaultValue ?? 0;
    }

    // The controller's parameters by index, as GetValue would read them: what was set, else the default.
    // Transitions read their conditions from here by index (see AnimatorTransition.ParameterIndices).
    [NonCloned] private double[] _param = Array.Empty<double>();
    [NonCloned] private AnimatorController? _paramFor;

    /// <summary>Brings the indexed values in line with the controller's parameters; false without a controller.</summary>
    private bool EnsureParameters()
    {
        var ctl = _controller;
        if (ctl == null) return false;
        var ps = ctl.Parameters;
        if (_paramFor == ctl && _param.Length == ps.Count) return true;
        var values = new double[ps.Count];
        for (int i = 0; i < values.Length; i++) values[i] = _values.TryGetValue(ps[i].Name, out var v) ? v : ps[i].DefaultValue;
        _param = values;
        _paramFor = ctl;
        return true;
    }

    // ---------------- layers and states ----------------

    public void SetLayerWeight(int layer, float weight)
    {
        EnsureRuntime();
        if (layer <= 0 || layer >= _layers.Length || !float.IsFinite(weight)) return; // the base layer always counts fully
        _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer)
    {
        EnsureRuntime();
        if (layer < 0 || layer >= _layers.Length) return 0f;
        return layer == 0 ? 1f : _layers[layer].Weight;
    }

    public int GetLayerIndex(string name)
    {
        EnsureRuntime();
        return Array.FindIndex(_layers, l => l.Layer.Name == name);
    }

    /// <summary>Name of the layer's current state ("" without a controller). During a cross-fade it is still the source state.</summary>
    public string GetCurrentStateName(int layer = 0) => Layer(layer)?.Current?.State.Name ?? "";
    public bool IsInState(string stateName, int layer = 0) => GetCurrentStateName(layer) == stateName;
    public bool IsInTransition(int layer = 0) => Layer(layer)?.Next != null;
    /// <summary>The state being faded to, or "".</summary>
    public string GetNextStateName(int layer = 0) => Layer(layer)?.Next?.State.Name ?? "";
    /// <summary>Played fraction of the current state's clip (above 1 once a clip has run through).</summary>
    public float GetCurrentNormalizedTime(int layer = 0) => Layer(layer)?.Current?.Normalized ?? 0f;

    /// <summary>Jumps straight to a state of a layer. False if the layer has no such state.</summary>
    public bool Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var lp = Layer(layer);
        var state = lp?.Layer.FindState(stateName);
        if (lp == null || state == null) return false;
        lp.Current = new StatePlay(state, normalizedTime * (double)state.Length);
        lp.Next = null;
        return true;
    }

    private LayerPlay? Layer(int index)
    {
        EnsureRuntime();
        return index >= 0 && index < _layers.Length ? _layers[index] : null;
    }

    private void EnsureRuntime()
    {
        if (_runtimeFor == _controller && (_controller == null || _layers.Length == _controller.Layers.Count)) return;
        _runtimeFor = _controller;
        _bindings.Clear();
        _clipBindings.Clear();
        _warned = null;
        _channels.ForgetDestroyed();
        if (_controller == null) { _layers = Array.Empty<LayerPlay>(); return; }
        _layers = _controller.Layers.Select(l => new LayerPlay(l)
        {
            Current = l.DefaultState != null ? new StatePlay(l.DefaultState, 0) : null,
        }).ToArray();
    }

    // ---------------- evaluation ----------------

    protected internal override void Awake() => EnsureRuntime();

    protected internal override void Update() => Evaluate(World.Time.DeltaTime);

    /// <summary>One animator tick of <paramref name="deltaSeconds"/> scaled seconds: transitions, time, pose.</summary>
    internal void Evaluate(float deltaSeconds)
    {
        EnsureRuntime();
        if (_layers.Length == 0) return;
        EnsureParameters();
        double step = deltaSeconds * (double)_speed;
        bool pose = CullingMode == AnimatorCullingMode.AlwaysAnimate || InView();
        _culled = !pose;

        foreach (var lp in _layers)
        {
            if (lp.Current == null) continue;
            ChooseTransition(lp);
            lp.Current.Time += step * lp.Current.State.Speed;
            if (lp.Next != null)
            {
                lp.Next.Time += step * lp.Next.State.Speed;
                lp.FadeElapsed += (float)Math.Abs(step);
                if (lp.FadeElapsed >= lp.FadeDuration)
                {
                    lp.Current = lp.Next;
                    lp.Next = null;
                }
            }
            if (pose) SampleLayer(lp);
        }
        if (pose) WritePose();
        // cameras and the object may still move this step: looked at again once everything has moved
        else CullingSystem.Recheck(this);
    }

    /// <summary>Poses a culled animator that has come into view since its update (the state is this step's already).</summary>
    internal void PoseIfSeen()
    {
        if (_culled && IsActiveAndEnabled && InView()) PoseNow();
    }

    // a culled animator switched off (a creature dying out of sight) is left in the pose it would have had
    protected internal override void OnDisable()
    {
        if (_culled && !Enabled && GameObject.IsAlive) PoseNow();
    }

    private void PoseNow()
    {
        _culled = false;
        if (_layers.Length == 0) return;
        foreach (var lp in _layers)
            if (lp.Current != null) SampleLayer(lp);
        WritePose();
    }

    /// <summary>Samples a layer's current state (and the state it fades to) into its pose, unless last step's pose still holds.</summary>
    private void SampleLayer(LayerPlay lp)
    {
        var current = lp.Current!;
        var root = Transform;
        long hierarchy = World.HierarchyVersion;
        var plain = lp.Next == null && current.State.Blend is not { Children.Count: > 0 } ? current.State.Clip : null;
        float at = plain?.WrapTime(current.Time) ?? 0f;
        if (plain != null && lp.SampledPlay == current && lp.SampledClip == plain && lp.SampledClipVersion == plain.Version
            && lp.SampledAt == at && lp.SampledHierarchy == hierarchy)
            return;
        lp.Pose.Clear(_channels.Count);
        bool allBound = SampleState(root, current, lp.Pose, 1f);
        if (lp.Next != null) SampleState(root, lp.Next, lp.Pose, lp.FadeElapsed / lp.FadeDuration);
        lp.SampledPlay = plain != null && allBound ? current : null;
        lp.SampledClip = plain;
        lp.SampledClipVersion = plain?.Version ?? 0;
        lp.SampledAt = at;
        lp.SampledHierarchy = hierarchy;
    }

    /// <summary>Blends the layers' poses bottom to top and writes the result to the objects.</summary>
    private void WritePose()
    {
        if (_layers.Length == 1)
        {
            // one layer counts fully: its pose is the final one
            var only = _layers[0].Pose;
            for (int k = 0; k < only.Count; k++)
            {
                int ch = only.ChannelAt(k);
                var key = _channels.Key(ch);
                PoseMath.Write(key.Transform, key.Property, only.Get(ch));
            }
            return;
        }

        _final.Clear(_channels.Count);
        for (int i = 0; i < _layers.Length; i++)
        {
            var lp = _layers[i];
            float w = i == 0 ? 1f : lp.Weight;
            var pose = lp.Pose;
            for (int k = 0; k < pose.Count; k++)
            {
                int ch = pose.ChannelAt(k);
                if (i == 0) { _final.Set(ch, pose.Get(ch)); continue; } // counts fully: nothing below matters
                var below = _final.TryGet(ch, out var f) ? f : Rest(ch);
                _final.Set(ch, PoseMath.Blend(_channels.Key(ch).Property, below, pose.Get(ch), w));
            }
        }
        for (int k = 0; k < _final.Count; k++)
        {
            int ch = _final.ChannelAt(k);
            var key = _channels.Key(ch);
            // every channel in the pose was found alive below the root while sampling this step; the transform
            // skips a value it already holds, so a held pose costs no change
            PoseMath.Write(key.Transform, key.Property, _final.Get(ch));
        }
    }

    private void ChooseTransition(LayerPlay lp)
    {
        var current = lp.Current!;
        int edits = _controller!.Edits.Count;
        if (lp.SettledCurrent == current && lp.SettledNext == lp.Next && lp.SettledParameters == ParameterChanges
            && lp.SettledParameterCount == _param.Length && lp.SettledEdits == edits)
            return;
        lp.SettledCurrent = null;
        bool timed = false;
        var any = lp.Layer.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            var heading = lp.Next?.State ?? current.State;
            if (t.Destination == heading && !t.CanTransitionToSelf) continue;
            timed |= t.WaitsForTime;
            if (Passes(t, lp.Next ?? current)) { Begin(lp, t); return; }
        }
        if (lp.Next == null) // a state's own transitions wait for its fade-in to finish
        {
            var own = current.State.Transitions;
            for (int i = 0; i < own.Count; i++)
            {
                timed |= own[i].WaitsForTime;
                if (Passes(own[i], current)) { Begin(lp, own[i]); return; }
            }
        }
        if (timed) return;
        lp.SettledCurrent = current;
        lp.SettledNext = lp.Next;
        lp.SettledParameters = ParameterChanges;
        lp.SettledParameterCount = _param.Length;
        lp.SettledEdits = edits;
    }

    private bool Passes(AnimatorTransition t, StatePlay source)
    {
        float? exit = t.ExitTime ?? (t.Conditions.Count == 0 ? 1f : null);
        if (exit is float e && source.Normalized < e) return false;
        var conditions = t.Conditions;
        var indices = t.ParameterIndices(_controller!);
        var param = _param;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            int index = indices[i];
            double v = index >= 0 && index < param.Length ? param[index] : GetValue(c.Parameter);
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Begin(LayerPlay lp, AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (_controller?.FindParameter(c.Parameter)?.Type == AnimatorParameterType.Trigger) SetValue(c.Parameter, 0);
        if (lp.Next != null) lp.Current = lp.Next; // an interrupted fade lands where it was heading
        var next = new StatePlay(t.Destination, 0);
        if (t.Duration <= 0)
        {
            lp.Current = next;
            lp.Next = null;
            return;
        }
        lp.Next = next;
        lp.FadeDuration = t.Duration;
        lp.FadeElapsed = 0;
    }

    /// <summary>Samples a state into a pose; false when a curve named no object.</summary>
    private bool SampleState(Transform root, StatePlay sp, ChannelPose into, float weight)
    {
        var state = sp.State;
        if (state.Blend is { Children.Count: > 0 } blend)
        {
            float v = (float)GetValue(blend.Parameter);
            var ch = blend.Children;
            int hi = 0;
            while (hi < ch.Count && ch[hi].threshold < v) hi++;
            float normalized = sp.Normalized;
            if (hi == 0 || hi == ch.Count)
            {
                var only = ch[Math.Min(hi, ch.Count - 1)].clip;
                return SampleClip(root, only, normalized * (double)only.Length, into, weight);
            }
            var (t0, a) = ch[hi - 1];
            var (t1, b) = ch[hi];
            float mix = t1 > t0 ? (v - t0) / (t1 - t0) : 1f;
            bool boundA = SampleClip(root, a, normalized * (double)a.Length, into, weight);
            return SampleClip(root, b, normalized * (double)b.Length, into, weight * mix) && boundA;
        }
        if (state.Clip is { } clip)
        {
            if (sp.BoundClip != clip) { sp.Binding = BindingOf(clip); sp.BoundClip = clip; }
            return SampleClip(root, clip, sp.Time, into, weight, sp.Binding!);
        }
        return true;
    }

    /// <summary>Blends a clip's values into a pose by <paramref name="weight"/> (1 replaces); false when a curve named no object.</summary>
    private bool SampleClip(Transform root, AnimationClip clip, double time, ChannelPose into, float weight, ClipBinding? bound = null)
    {
        float ct = clip.WrapTime(time);
        var curves = clip.Curves;
        var binding = bound ?? BindingOf(clip);
        bool allBound = true;
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            int ch = binding.ChannelFor(i, c, root, this);
            if (ch < 0) { allBound = false; continue; }
            var v = c.Evaluate(ct);
            if (weight >= 1f) { into.Set(ch, v); continue; }
            var below = into.TryGet(ch, out var existing) ? existing : Rest(ch);
            into.Set(ch, PoseMath.Blend(c.Property, below, v, weight));
        }
        return allBound;
    }

    private ClipBinding BindingOf(AnimationClip clip)
    {
        if (!_clipBindings.TryGetValue(clip, out var b)) _clipBindings[clip] = b = new ClipBinding();
        return b;
    }

    /// <summary>The channel of the object a curve names below the root, or -1 while it names none.</summary>
    private int Resolve(Transform root, TransformCurve curve)
    {
        var t = _bindings.Resolve(root, curve.Path);
        return t == null ? -1 : _channels.Of(new BindingKey(t, curve.Property));
    }

    private Vector4 Rest(int channel) => _channels.Rest(channel);

    /// <summary>
    /// The channels one clip's curves drive for this animator. A bound curve is checked each step (its object
    /// still alive and below the root, which is a short walk up) and looked up again when not, with the same retry
    /// as before for a path that finds nothing.
    /// </summary>
    private sealed class ClipBinding
    {
        private int[] _channel = Array.Empty<int>();
        private Transform?[] _target = Array.Empty<Transform?>();
        // the world's hierarchy version when the bound object was last seen alive below the root
        private long[] _checkedAt = Array.Empty<long>();

        public int ChannelFor(int curve, TransformCurve c, Transform root, Animator owner)
        {
            if (curve >= _channel.Length)
            {
                int n = Math.Max(curve + 1, _channel.Length * 2);
                int old = _channel.Length;
                Array.Resize(ref _channel, n);
                Array.Resize(ref _target, n);
                Array.Resize(ref _checkedAt, n);
                for (int i = old; i < n; i++) { _channel[i] = -1; _checkedAt[i] = -1; }
            }
            int ch = _channel[curve];
            long hierarchy = root.GameObject.World.HierarchyVersion;
            if (ch >= 0)
            {
                if (_checkedAt[curve] == hierarchy) return ch;
                var t = _target[curve]!;
                if (t == root || (!t.GameObject.IsDestroyed && t.IsChildOf(root))) { _checkedAt[curve] = hierarchy; return ch; }
            }
            // unbound, or its object has gone: look it up (a path that finds nothing is retried after a while)
            ch = owner.Resolve(root, c);
            _channel[curve] = ch;
            _target[curve] = ch >= 0 ? owner._channels.Key(ch).Transform : null;
            _checkedAt[curve] = hierarchy;
            return ch;
        }
    }

    /// <summary>The animator's channels: key, and the value the object had when first animated (its rest).</summary>
    private sealed class Channels
    {
        private readonly Dictionary<BindingKey, int> _index = new();
        private readonly List<BindingKey> _keys = new();
        private readonly List<Vector4> _rest = new();

        public int Count => _keys.Count;
        public BindingKey Key(int channel) => _keys[channel];

        public int Of(BindingKey key)
        {
            if (_index.TryGetValue(key, out int ch)) return ch;
            ch = _keys.Count;
            _index[key] = ch;
            _keys.Add(key);
            // the rest is the value the object has when the animator first drives it (before this step's writes)
            _rest.Add(PoseMath.Read(key.Transform, key.Property));
            return ch;
        }

        public Vector4 Rest(int channel) => _rest[channel];

        /// <summary>Drops the channels of destroyed objects (when the controller changes), keeping the others' rest.</summary>
        public void ForgetDestroyed()
        {
            bool any = false;
            foreach (var k in _keys) if (k.Transform.GameObject.IsDestroyed) { any = true; break; }
            if (!any) return;
            var keys = _keys.ToArray();
            var rest = _rest.ToArray();
            _index.Clear(); _keys.Clear(); _rest.Clear();
            for (int i = 0; i < keys.Length; i++)
            {
                if (keys[i].Transform.GameObject.IsDestroyed) continue;
                int ch = Of(keys[i]);
                _rest[ch] = rest[i];
            }
        }
    }
}
