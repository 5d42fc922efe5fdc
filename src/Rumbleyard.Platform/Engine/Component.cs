using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform;

/// <summary>Anything attached to a game object.</summary>
public abstract class Component : EngineObject
{
    public GameObject gameObject = null!;
    internal bool awoken;

    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T? c) where T : class => gameObject.TryGetComponent(out c);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called once, when the object is first active in the hierarchy (after a template has been fully built).</summary>
    internal virtual void InternalAwake() { }
    internal virtual void InternalDestroy() { }

    /// <summary>Its tree is put aside for reuse: what a destroy would undo outside the component is undone.</summary>
    internal virtual void Shelved() { }

    /// <summary>Its tree is built ahead of play to be put aside: what it would make on first use it makes now.</summary>
    internal virtual void Prepared() { }

    /// <summary>A copy of the component's fields, kept to put a reused tree back as it was built.</summary>
    internal Component CopyForReuse() => (Component)MemberwiseClone();
}

/// <summary>
/// A component with a life cycle: Awake, OnEnable, Start, per-frame Update, per-physics-step
/// FixedUpdate, LateUpdate, OnDisable and OnDestroy, plus timed routines it owns.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledValue = true;
    internal bool enableCalled;      // OnEnable has run and OnDisable has not since
    internal bool startPending;
    internal bool started;
    internal readonly BehaviourHooks hooks;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal List<Routine>? routines;

    protected Behaviour()
    {
        hooks = BehaviourHooks.For(GetType());
    }

    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value) return;
            enabledValue = value;
            if (!destroyed) gameObject.engine.RefreshEnabled(this);
        }
    }

    /// <summary>Sets the flag with no notification, for an object that is switched off.</summary>
    internal void SetEnabledQuietly(bool value) => enabledValue = value;

    public bool isActiveAndEnabled => enabledValue && !destroyed && gameObject.activeInHierarchy && awoken;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    // physics notifications (only overridden ones are called)
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>A joint on this object broke under <paramref name="breakForce"/>.</summary>
    protected internal virtual void OnJointBreak(float breakForce) { }

    /// <summary>Starts a timed routine; its first step runs now, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => gameObject.engine.Routines.Start(this, routine);

    /// <summary>
    /// Starts a timed routine and hands out no handle (it cannot be stopped on its own, only with the others):
    /// once it is over, its bookkeeping serves the next routine started so, which makes starting one again and
    /// again cost only its body.
    /// </summary>
    public void RunRoutine(IEnumerator routine) => gameObject.engine.Routines.Run(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) gameObject.engine.Routines.Stop(routine);
    }

    public void StopAllRoutines() => gameObject.engine.Routines.StopAll(this);
}

/// <summary>Which life-cycle methods a behaviour type overrides, so empty ones are never called each frame.</summary>
internal sealed class BehaviourHooks
{
    public bool Update, FixedUpdate, LateUpdate;
    public bool CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit, JointBreak;
    private static readonly Dictionary<Type, BehaviourHooks> cache = new();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static BehaviourHooks For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = new BehaviourHooks
            {
                Update = Overrides(t, nameof(Behaviour.Update)),
                FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
                LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
                CollisionEnter = Overrides(t, nameof(Behaviour.OnCollisionEnter), typeof(Collision)),
                CollisionStay = Overrides(t, nameof(Behaviour.OnCollisionStay), typeof(Collision)),
                CollisionExit = Overrides(t, nameof(Behaviour.OnCollisionExit), typeof(Collision)),
                TriggerEnter = Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider)),
                TriggerStay = Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider)),
                TriggerExit = Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider)),
                JointBreak = Overrides(t, nameof(Behaviour.OnJointBreak), typeof(float)),
            };
            cache[t] = h;
            return h;
        }
    }

    private static bool Overrides(Type t, string method, params Type[] parameters)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
