namespace Rumbleyard.Platform.Animation;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }
public enum AnimatorUpdateMode { Normal, UnscaledTime }

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold);

/// <summary>A way from one state to another: taken when all its conditions hold (and, with an exit time, once the state has played that far).</summary>
public sealed class AnimatorStateTransition
{
    /// <summary>The state it leads to; null with <see cref="isExit"/> (back to the default state).</summary>
    public AnimatorState? destinationState;
    public bool isExit;
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>How far (in plays of the clip) the state must have run before the transition can be taken.</summary>
    public float exitTime = 1f;
    /// <summary>For transitions from any state: may lead into the state that is already playing.</summary>
    public bool canTransitionToSelf;

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorStateTransition AfterExitTime(float normalizedTime = 1f)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }
}

/// <summary>A state: a clip played at a speed (optionally times a float parameter), its ways out, and behaviours told when it is entered and left.</summary>
public sealed class AnimatorState
{
    public readonly string name;
    public AnimationClip? motion;
    public float speed = 1f;
    /// <summary>A float parameter the speed is multiplied by (a walk cycle that follows the walking speed).</summary>
    public string? speedParameter;
    public readonly List<AnimatorStateTransition> transitions = new();
    internal readonly List<Func<StateMachineBehaviour>> behaviourFactories = new();
    internal int index;

    internal AnimatorState(string name) { this.name = name; }

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        transitions.Add(t);
        return t;
    }

    public AnimatorStateTransition AddExitTransition()
    {
        var t = new AnimatorStateTransition { isExit = true };
        transitions.Add(t);
        return t;
    }

    /// <summary>Attaches a behaviour; every animator using the controller gets its own instance.</summary>
    public AnimatorState AddBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        behaviourFactories.Add(() => new T());
        return this;
    }

    public AnimatorState AddBehaviour(Func<StateMachineBehaviour> create)
    {
        behaviourFactories.Add(create);
        return this;
    }
}

/// <summary>A state machine defined in code: parameters, states with clips, and transitions. One controller can drive many animators.</summary>
public sealed class AnimatorController
{
    public string name;
    internal readonly List<AnimatorControllerParameter> parameters = new();
    internal readonly List<AnimatorState> states = new();
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    private AnimatorState? defaultStateValue;

    public AnimatorController(string name = "Controller") { this.name = name; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>The state an animator starts in (the first one added unless set).</summary>
    public AnimatorState? defaultState
    {
        get => defaultStateValue ?? (states.Count > 0 ? states[0] : null);
        set => defaultStateValue = value;
    }

    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0)
    {
        if (parameters.Any(p => p.name == name)) throw new ArgumentException($"parameter '{name}' exists already", nameof(name));
        parameters.Add(new AnimatorControllerParameter
        {
            name = name, type = type, defaultFloat = defaultValue, defaultInt = (int)defaultValue, defaultBool = defaultValue != 0,
        });
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        if (states.Any(s => s.name == name)) throw new ArgumentException($"state '{name}' exists already", nameof(name));
        var s = new AnimatorState(name) { motion = clip, speed = speed, index = states.Count };
        states.Add(s);
        return s;
    }

    public AnimatorState? GetState(string name)
    {
        foreach (var s in states) if (s.name == name) return s;
        return null;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        anyStateTransitions.Add(t);
        return t;
    }

    internal int ParameterIndex(string name)
    {
        for (int i = 0; i < parameters.Count; i++) if (parameters[i].name == name) return i;
        return -1;
    }
}

/// <summary>What an animator reports about the state it is in.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    /// <summary>Plays of the clip so far: 0 at the start, 1 at the end of the first play (it keeps growing).</summary>
    public readonly float normalizedTime;
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;

    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name; this.normalizedTime = normalizedTime; this.length = length; this.speed = speed; this.loop = loop;
    }

    public bool IsName(string stateName) => name == stateName;
}

/// <summary>Attached to a state: told when an animator enters it, each frame in it, and when it leaves it.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>
/// Plays a controller's states on its object: each frame the current state's clip advances (by game
/// time, or real time with <see cref="updateMode"/> UnscaledTime, times <see cref="speed"/>), the first
/// transition whose conditions hold is taken (triggers are used up by it), and the clip's curves are applied.
/// Disabling stops it; enabling again starts over from the default state with the parameters at their defaults.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? controllerValue;
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>Keep state, time and parameters while disabled (otherwise enabling again starts over).</summary>
    public bool keepAnimatorStateOnDisable;

    private float[] floats = Array.Empty<float>();
    private int[] ints = Array.Empty<int>();
    private bool[] bools = Array.Empty<bool>();
    private BoundCurve[][] bound = Array.Empty<BoundCurve[]>();
    private StateMachineBehaviour[][] behaviours = Array.Empty<StateMachineBehaviour[]>();
    private AnimatorState? state;
    private float stateTime; // seconds into the current state
    private bool initialised;
    private readonly HashSet<string> warned = new();

    public AnimatorController? runtimeAnimatorController
    {
        get => controllerValue;
        set
        {
            controllerValue = value;
            initialised = false;
            if (isActiveAndEnabled) Rebind();
        }
    }

    public AnimatorController? controller { get => runtimeAnimatorController; set => runtimeAnimatorController = value; }

    public bool hasController => controllerValue is not null;

    private bool everEnabled, disabledSince;

    protected internal override void OnEnable()
    {
        // starting over puts back what the clips moved (a closing show that shrank and faded its object away)
        if (initialised && disabledSince && !keepAnimatorStateOnDisable) RestoreDefaults();
        if (!initialised || (disabledSince && !keepAnimatorStateOnDisable)) Rebind();
        else if (!everEnabled)
        {
            // parameters set while the object was being built stay; the curves start from where the objects now sit
            defaults.Clear();
            BindCurves();
            Apply();
        }
        everEnabled = true;
        disabledSince = false;
    }

    protected internal override void OnDisable() => disabledSince = true;

    /// <summary>Binds the curves to the objects and starts over in the default state with default parameters.</summary>
    public void Rebind()
    {
        var c = controllerValue;
        state = null;
        stateTime = 0;
        if (c is null) { initialised = false; return; }
        int n = c.parameters.Count;
        floats = new float[n]; ints = new int[n]; bools = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var p = c.parameters[i];
            floats[i] = p.defaultFloat; ints[i] = p.defaultInt; bools[i] = p.type != AnimatorControllerParameterType.Trigger && p.defaultBool;
        }
        behaviours = new StateMachineBehaviour[c.states.Count][];
        for (int s = 0; s < c.states.Count; s++) behaviours[s] = c.states[s].behaviourFactories.Select(f => f()).ToArray();
        BindCurves();
        initialised = true;
        var d = c.defaultState;
        if (d is not null) Enter(d, 0);
    }

    private void BindCurves()
    {
        var c = controllerValue!;
        bound = new BoundCurve[c.states.Count][];
        for (int s = 0; s < c.states.Count; s++)
        {
            var clip = c.states[s].motion;
            var list = new BoundCurve[clip?.bindings.Count ?? 0];
            for (int b = 0; b < list.Length; b++)
            {
                list[b] = new BoundCurve { binding = clip!.bindings[b] };
                list[b].Bind(gameObject);
                NoteDefault(list[b]);
            }
            bound[s] = list;
        }
    }

    /// <summary>Each animated property of each object, with the value it had before any clip moved it.</summary>
    private readonly List<BoundCurve> defaults = new();

    private void NoteDefault(BoundCurve curve)
    {
        if (curve.target is null || curve.binding.custom is not null) return;
        foreach (var d in defaults)
            if (ReferenceEquals(d.target, curve.target) && d.binding.property == curve.binding.property) return;
        defaults.Add(curve);
    }

    private void RestoreDefaults()
    {
        foreach (var d in defaults) d.Write(d.baseValue);
    }

    // ---------------------------------------------------------------- parameters

    private int Index(string name, AnimatorControllerParameterType? type)
    {
        var c = controllerValue;
        if (c is null) return -1;
        if (!initialised) Rebind();
        int i = c.ParameterIndex(name);
        if (i < 0 || (type is not null && c.parameters[i].type != type && !(type == AnimatorControllerParameterType.Bool && c.parameters[i].type == AnimatorControllerParameterType.Trigger)))
        {
            if (warned.Add(name)) Log.Warn($"animator on '{gameObject.name}': no {type?.ToString().ToLowerInvariant() ?? ""} parameter named '{name}'");
            return -1;
        }
        return i;
    }

    public void SetFloat(string name, float value) { int i = Index(name, AnimatorControllerParameterType.Float); if (i >= 0) floats[i] = value; }
    public float GetFloat(string name) { int i = Index(name, AnimatorControllerParameterType.Float); return i >= 0 ? floats[i] : 0; }
    public void SetInteger(string name, int value) { int i = Index(name, AnimatorControllerParameterType.Int); if (i >= 0) ints[i] = value; }
    public int GetInteger(string name) { int i = Index(name, AnimatorControllerParameterType.Int); return i >= 0 ? ints[i] : 0; }
    public void SetBool(string name, bool value) { int i = Index(name, AnimatorControllerParameterType.Bool); if (i >= 0) bools[i] = value; }
    public bool GetBool(string name) { int i = Index(name, AnimatorControllerParameterType.Bool); return i >= 0 && bools[i]; }
    public void SetTrigger(string name) { int i = Index(name, AnimatorControllerParameterType.Trigger); if (i >= 0) bools[i] = true; }
    public void ResetTrigger(string name) { int i = Index(name, AnimatorControllerParameterType.Trigger); if (i >= 0) bools[i] = false; }

    /// <summary>True while a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) { int i = Index(name, AnimatorControllerParameterType.Trigger); return i >= 0 && bools[i]; }

    // ---------------------------------------------------------------- states

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        _ = layerIndex;
        if (!initialised && controllerValue is not null) Rebind();
        if (state is null) return default;
        float len = state.motion?.length ?? 0;
        return new AnimatorStateInfo(state.name, len > 0 ? stateTime / len : 1, len, StateSpeed(state), state.motion?.loop ?? false);
    }

    public bool IsInTransition(int layerIndex = 0) => false;

    public string? currentStateName => state?.name;

    /// <summary>
    /// Switches to a state. With a <paramref name="normalizedTime"/> (0 = the start) the state is played from
    /// there, even if it is the one playing (a restart); without one, a different state starts from its
    /// beginning and the current state carries on.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        _ = layer;
        var c = controllerValue;
        if (c is null) return;
        if (!initialised) Rebind();
        var s = c.GetState(stateName);
        if (s is null)
        {
            if (warned.Add("state:" + stateName)) Log.Warn($"animator on '{gameObject.name}': no state named '{stateName}'");
            return;
        }
        bool restart = !float.IsNegativeInfinity(normalizedTime);
        if (ReferenceEquals(s, state) && !restart) return;
        float len = s.motion?.length ?? 0;
        float t = restart ? Math.Max(0, normalizedTime) * len : 0;
        if (state is not null && !ReferenceEquals(s, state)) Exit();
        if (!ReferenceEquals(s, state)) Enter(s, t);
        else { stateTime = t; Apply(); }
    }

    /// <summary>Plays a state from its beginning, also when it is already playing.</summary>
    public void Restart(string stateName) => Play(stateName, 0, 0f);

    private float StateSpeed(AnimatorState s)
    {
        float k = s.speed;
        if (s.speedParameter is not null)
        {
            int i = controllerValue!.ParameterIndex(s.speedParameter);
            if (i >= 0) k *= floats[i];
        }
        return k;
    }

    protected internal override void Update()
    {
        float dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Advance(dt);
    }

    /// <summary>Moves the animation on by <paramref name="seconds"/> (before <see cref="speed"/>), as a frame does.</summary>
    public void Advance(float seconds)
    {
        var c = controllerValue;
        if (c is null) return;
        if (!initialised) Rebind();
        if (state is null) return;
        var before = state;
        stateTime += seconds * speed * StateSpeed(state);
        var info = GetCurrentAnimatorStateInfo();
        foreach (var b in behaviours[state.index]) b.OnStateUpdate(this, info, 0);
        if (!ReferenceEquals(before, state) || !isActiveAndEnabled) return;

        var next = FindTransition(c, out var taken);
        if (taken is not null)
        {
            ConsumeTriggers(c, taken);
            var dest = taken.isExit ? c.defaultState : next;
            if (dest is not null)
            {
                Exit();
                if (!isActiveAndEnabled || state is not null) return; // a behaviour switched us off or moved us on
                Enter(dest, 0);
                return;
            }
        }
        Apply();
    }

    private AnimatorState? FindTransition(AnimatorController c, out AnimatorStateTransition? taken)
    {
        foreach (var t in c.anyStateTransitions)
        {
            if (!t.canTransitionToSelf && ReferenceEquals(t.destinationState, state)) continue;
            if (Holds(c, t)) { taken = t; return t.destinationState; }
        }
        foreach (var t in state!.transitions)
            if (Holds(c, t)) { taken = t; return t.destinationState; }
        taken = null;
        return null;
    }

    private bool Holds(AnimatorController c, AnimatorStateTransition t)
    {
        if (t.hasExitTime)
        {
            float len = state!.motion?.length ?? 0;
            float n = len > 0 ? stateTime / len : 1;
            if (n < t.exitTime) return false;
        }
        else if (t.conditions.Count == 0) return false; // a transition needs a reason
        foreach (var cond in t.conditions)
        {
            int i = c.ParameterIndex(cond.parameter);
            if (i < 0) return false;
            var type = c.parameters[i].type;
            bool ok = cond.mode switch
            {
                AnimatorConditionMode.If => bools[i],
                AnimatorConditionMode.IfNot => !bools[i],
                AnimatorConditionMode.Greater => (type == AnimatorControllerParameterType.Int ? ints[i] : floats[i]) > cond.threshold,
                AnimatorConditionMode.Less => (type == AnimatorControllerParameterType.Int ? ints[i] : floats[i]) < cond.threshold,
                AnimatorConditionMode.Equals => ints[i] == (int)cond.threshold,
                AnimatorConditionMode.NotEqual => ints[i] != (int)cond.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorController c, AnimatorStateTransition t)
    {
        foreach (var cond in t.conditions)
        {
            int i = c.ParameterIndex(cond.parameter);
            if (i >= 0 && c.parameters[i].type == AnimatorControllerParameterType.Trigger) bools[i] = false;
        }
    }

    private void Enter(AnimatorState s, float time)
    {
        state = s;
        stateTime = time;
        Apply();
        var info = GetCurrentAnimatorStateInfo();
        foreach (var b in behaviours[s.index]) b.OnStateEnter(this, info, 0);
    }

    private void Exit()
    {
        var s = state;
        if (s is null) return;
        var info = GetCurrentAnimatorStateInfo();
        state = null;
        foreach (var b in behaviours[s.index]) b.OnStateExit(this, info, 0);
    }

    private void Apply()
    {
        if (state is null || state.motion is null) return;
        var clip = state.motion;
        float len = clip.length;
        float t = stateTime;
        if (len > 0) t = clip.loop ? Wrap(t, len) : Math.Clamp(t, 0, len);
        var curves = bound[state.index];
        for (int i = 0; i < curves.Length; i++) curves[i].Apply(t);
    }

    private static float Wrap(float t, float len)
    {
        t %= len;
        return t < 0 ? t + len : t;
    }
}
