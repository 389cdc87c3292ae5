namespace MallowDash.Platform;

public enum AnimatorControllerParameterType { Bool, Trigger, Float }

public enum AnimatorConditionMode
{
    /// <summary>The bool is true, or the trigger is set (and is used up by the transition).</summary>
    If,
    IfNot,
    Greater,
    Less,
}

public sealed class AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
{
    public string name { get; } = name;
    public AnimatorControllerParameterType type { get; } = type;
    public bool defaultBool;
    public float defaultFloat;
}

public readonly record struct AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f);

/// <summary>A move from one state to another: when every condition holds (and the exit time has come, if asked), cross-fade over <see cref="duration"/> seconds.</summary>
public sealed class AnimatorStateTransition(AnimatorState destination)
{
    public AnimatorState destination { get; } = destination ?? throw new ArgumentNullException(nameof(destination));
    public readonly List<AnimatorCondition> conditions = new();
    public float duration = 0.15f;
    public bool hasExitTime;
    /// <summary>Normalised time of the source state (1 = the end of one cycle) after which the transition may fire.</summary>
    public float exitTime = 1f;
    /// <summary>For any-state transitions: may it restart the state that is already playing?</summary>
    public bool canTransitionToSelf;

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorStateTransition After(float normalizedExitTime)
    {
        hasExitTime = true;
        exitTime = normalizedExitTime;
        return this;
    }
}

/// <summary>A state of a layer: a clip played at a speed, and the transitions out of it (tried in order).</summary>
public sealed class AnimatorState(string name, AnimationClip? clip)
{
    public string name { get; } = name;
    public AnimationClip? clip = clip;
    public float speed = 1f;
    public readonly List<AnimatorStateTransition> transitions = new();

    public AnimatorStateTransition AddTransition(AnimatorState to, float duration = 0.15f)
    {
        var t = new AnimatorStateTransition(to) { duration = duration };
        transitions.Add(t);
        return t;
    }
}

public sealed class AnimatorControllerLayer(string name)
{
    public string name { get; } = name;
    public float defaultWeight = 1f;
    /// <summary>The rig parts this layer writes (layers above 0 blend over the ones below by their weight).</summary>
    public RigMask mask = RigMask.All;
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    public AnimatorState? defaultState;

    public AnimatorState AddState(string stateName, AnimationClip? clip, float speed = 1f)
    {
        var s = new AnimatorState(stateName, clip) { speed = speed };
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState to, float duration = 0.15f)
    {
        var t = new AnimatorStateTransition(to) { duration = duration };
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string stateName) => states.Find(s => s.name == stateName);
}

/// <summary>
/// A state graph: parameters, and layers of states with transitions and cross-fades. One graph can
/// be shared by many animators (each keeps its own parameter values and playing states), and an
/// animator's graph can be replaced while it runs.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name) => this.name = name;

    public string name { get; }
    public readonly List<AnimatorControllerParameter> parameters = new();
    public readonly List<AnimatorControllerLayer> layers = new();

    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterName);
        if (parameters.Exists(p => p.name == parameterName))
            throw new ArgumentException($"The graph already has a parameter '{parameterName}'.", nameof(parameterName));
        var p = new AnimatorControllerParameter(parameterName, type);
        parameters.Add(p);
        return p;
    }

    public AnimatorControllerLayer AddLayer(string layerName, float defaultWeight = 1f, RigMask mask = RigMask.All)
    {
        var l = new AnimatorControllerLayer(layerName) { defaultWeight = defaultWeight, mask = mask };
        layers.Add(l);
        return l;
    }

    public override string ToString() => $"AnimatorController '{name}'";
}

/// <summary>What a layer is playing.</summary>
public readonly struct AnimatorStateInfo(string name, float normalizedTime, float length)
{
    public string name { get; } = name;
    /// <summary>Cycles played: 0.5 is halfway through the first, 1.5 halfway through the second.</summary>
    public float normalizedTime { get; } = normalizedTime;
    public float length { get; } = length;

    public bool IsName(string stateName) => name == stateName;
}

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays a state graph on a character rig: bool and trigger parameters, layer weights, cross-fades.
/// It advances in its own Update, after the ordinary components' Update (which set the parameters)
/// and before LateUpdate (cameras), with scaled time unless told otherwise. A trigger stays set
/// until a transition uses it (or <see cref="ResetTrigger"/>). The pose goes to the first
/// <see cref="CharacterRig"/> on the object or below it.
/// </summary>
[ExecutionOrder(PlatformOrder.Animator)]
public sealed class Animator : Behaviour
{
    private sealed class LayerState
    {
        public AnimatorState? current;
        public float time;
        public AnimatorState? next;
        public float nextTime;
        public float fade;
        public float fadeDuration;
        public float weight;
    }

    private struct Value
    {
        public AnimatorControllerParameterType type;
        public bool flag;
        public float number;
    }

    private AnimatorController? controller;
    private readonly Dictionary<string, Value> values = new();
    private readonly List<LayerState> layerStates = new();
    private readonly HashSet<string> warned = new();
    private readonly RigPose final = new();
    private readonly RigPose scratchA = new();
    private readonly RigPose scratchB = new();
    private bool rigSearched;

    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>The rig posed; found on first use (this object or below) unless set.</summary>
    public CharacterRig? rig { get; set; }

    /// <summary>The last pose written (for tests and for a rig-less animator).</summary>
    public RigPose pose => final;

    /// <summary>The state graph. Replacing it restarts every layer at the new graph's default states, with its default values.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            Rebuild();
        }
    }

    public int layerCount => layerStates.Count;

    private void Rebuild()
    {
        values.Clear();
        layerStates.Clear();
        warned.Clear();
        if (controller is null) return;
        foreach (var p in controller.parameters)
            values[p.name] = new Value { type = p.type, flag = p.type == AnimatorControllerParameterType.Bool && p.defaultBool, number = p.defaultFloat };
        foreach (var l in controller.layers)
            layerStates.Add(new LayerState { current = l.defaultState, weight = layerStates.Count == 0 ? 1f : l.defaultWeight });
        Evaluate(0f);
    }

    private bool TryGet(string name, AnimatorControllerParameterType type, out Value value)
    {
        if (values.TryGetValue(name, out value) && value.type == type) return true;
        if (warned.Add(name)) Log.Warning($"Animator on '{gameObject.name}': no {type.ToString().ToLowerInvariant()} parameter '{name}'.", this);
        return false;
    }

    public void SetBool(string name, bool value)
    {
        if (TryGet(name, AnimatorControllerParameterType.Bool, out var v)) values[name] = v with { flag = value };
    }

    public bool GetBool(string name) => TryGet(name, AnimatorControllerParameterType.Bool, out var v) && v.flag;

    public void SetFloat(string name, float value)
    {
        if (TryGet(name, AnimatorControllerParameterType.Float, out var v)) values[name] = v with { number = value };
    }

    public float GetFloat(string name) => TryGet(name, AnimatorControllerParameterType.Float, out var v) ? v.number : 0f;

    public void SetTrigger(string name)
    {
        if (TryGet(name, AnimatorControllerParameterType.Trigger, out var v)) values[name] = v with { flag = true };
    }

    public void ResetTrigger(string name)
    {
        if (TryGet(name, AnimatorControllerParameterType.Trigger, out var v)) values[name] = v with { flag = false };
    }

    /// <summary>Whether a trigger is set and waiting for a transition to use it.</summary>
    public bool IsTriggerSet(string name) => values.TryGetValue(name, out var v) && v.type == AnimatorControllerParameterType.Trigger && v.flag;

    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer >= (uint)layerStates.Count)
        {
            if (warned.Add($"layer {layer}")) Log.Warning($"Animator on '{gameObject.name}': no layer {layer}.", this);
            return;
        }
        if (layer > 0) layerStates[layer].weight = Maths.Clamp01(weight);
    }

    public float GetLayerWeight(int layer) => (uint)layer < (uint)layerStates.Count ? layerStates[layer].weight : 0f;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= (uint)layerStates.Count) return default;
        var s = layerStates[layer];
        float len = s.current?.clip?.length ?? 1f;
        return new AnimatorStateInfo(s.current?.name ?? "", s.time / len, len);
    }

    public bool IsInTransition(int layer) => (uint)layer < (uint)layerStates.Count && layerStates[layer].next is not null;

    /// <summary>Cross-fades a layer to a named state now.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0)
    {
        if ((uint)layer >= (uint)layerStates.Count) return;
        var target = controller!.layers[layer].FindState(stateName);
        if (target is null)
        {
            if (warned.Add($"state {stateName}")) Log.Warning($"Animator on '{gameObject.name}': no state '{stateName}'.", this);
            return;
        }
        Begin(layerStates[layer], target, duration);
    }

    public void Play(string stateName, int layer = 0) => CrossFade(stateName, 0f, layer);

    protected internal override void Update()
    {
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? MathF.Min(Time.unscaledDeltaTime, Time.maximumDeltaTime) : Time.deltaTime) * speed;
        Evaluate(dt);
    }

    /// <summary>Advances the graph by <paramref name="dt"/> seconds and poses the rig.</summary>
    internal void Evaluate(float dt)
    {
        if (controller is null) return;
        for (int i = 0; i < layerStates.Count; i++) Advance(controller.layers[i], layerStates[i], dt);
        final.Reset();
        for (int i = 0; i < layerStates.Count; i++)
        {
            var s = layerStates[i];
            if (i > 0 && s.weight <= 0f) continue;
            SampleLayer(s, scratchA);
            if (i == 0) final.CopyFrom(scratchA);
            else final.BlendTowards(scratchA, s.weight, controller.layers[i].mask);
        }
        if (!rigSearched && rig is null)
        {
            rig = GetComponentInChildren<CharacterRig>(includeInactive: true);
            rigSearched = true;
        }
        rig?.Apply(final);
    }

    private void SampleLayer(LayerState s, RigPose into)
    {
        if (s.current?.clip is { } clip) clip.Sample(s.time, into);
        else into.Reset();
        if (s.next is null) return;
        if (s.next.clip is { } nextClip) nextClip.Sample(s.nextTime, scratchB);
        else scratchB.Reset();
        into.BlendTowards(scratchB, s.fadeDuration <= 0f ? 1f : s.fade / s.fadeDuration);
    }

    private void Advance(AnimatorControllerLayer layer, LayerState s, float dt)
    {
        if (s.next is null)
        {
            var fired = FindTransition(layer, s);
            if (fired is not null) Begin(s, fired.destination, fired.duration);
        }
        if (s.next is not null)
        {
            s.nextTime += dt * s.next.speed;
            s.fade += dt;
            if (s.current is not null) s.time += dt * s.current.speed;
            if (s.fade >= s.fadeDuration)
            {
                s.current = s.next;
                s.time = s.nextTime;
                s.next = null;
            }
        }
        else if (s.current is not null) s.time += dt * s.current.speed;
    }

    private void Begin(LayerState s, AnimatorState target, float duration)
    {
        if (duration <= 0f)
        {
            s.current = target;
            s.time = 0f;
            s.next = null;
            return;
        }
        s.next = target;
        s.nextTime = 0f;
        s.fade = 0f;
        s.fadeDuration = duration;
    }

    private AnimatorStateTransition? FindTransition(AnimatorControllerLayer layer, LayerState s)
    {
        foreach (var t in layer.anyStateTransitions)
        {
            if (!t.canTransitionToSelf && t.destination == s.current) continue;
            if (Holds(t, s)) return Fire(t);
        }
        if (s.current is null) return null;
        foreach (var t in s.current.transitions)
            if (Holds(t, s)) return Fire(t);
        return null;
    }

    private bool Holds(AnimatorStateTransition t, LayerState s)
    {
        if (t.hasExitTime)
        {
            float len = s.current?.clip?.length ?? 1f;
            if (s.time / len < t.exitTime) return false;
        }
        else if (t.conditions.Count == 0) return false;
        foreach (var c in t.conditions)
        {
            if (!values.TryGetValue(c.parameter, out var v)) return false;
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v.flag,
                AnimatorConditionMode.IfNot => !v.flag,
                AnimatorConditionMode.Greater => v.number > c.threshold,
                AnimatorConditionMode.Less => v.number < c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private AnimatorStateTransition Fire(AnimatorStateTransition t)
    {
        foreach (var c in t.conditions)
            if (values.TryGetValue(c.parameter, out var v) && v.type == AnimatorControllerParameterType.Trigger)
                values[c.parameter] = v with { flag = false };
        return t;
    }
}
