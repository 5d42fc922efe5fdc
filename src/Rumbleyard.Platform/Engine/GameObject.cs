/*
 * Gives each scene object its identity, its list of components and its place in the hierarchy.
 * Constructing one registers it with the current engine, and later changes of activation, layer or
 * components are stored on the object first and then reported to the engine or physics world.
 * Lookups test the component list by type; the child and parent variants repeat that lookup along
 * the transform tree. Destroyed components may still sit in the list, so the lookups skip them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform;

public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    public string tag = Untagged;
    private int layerValue;
    internal bool activeSelfValue = true;
    /// <summary>
    /// Cached result for the whole ancestor chain. It ignores destruction, which the public
    /// property adds, so a destroyed object reads as inactive even while this is still true.
    /// </summary>
    internal bool activeInHierarchyValue;
    internal bool survivesSceneLoad;
    /// <summary>
    /// The constructor adds the transform first, and lookups return the earliest match, so the
    /// order of adding matters.
    /// </summary>
    internal readonly List<Component> components = new(4);
    internal readonly Engine engine;
    internal long creationIndex;
    /// <summary>The reused template tree this object was built in (see <see cref="TemplatePool"/>).</summary>
    internal object? reusedIn;

    public readonly Transform transform;

    public GameObject(string name = "GameObject") : this(name, null) { }

    public GameObject(string name, Transform? parent)
    {
        this.name = name;
        engine = Engine.Current;
        // The transform is wired by hand rather than through AttachComponent, so OnComponentAdded
        // is not called for it here. It needs its gameObject set before SetParent runs.
        transform = new Transform();
        transform.gameObject = this;
        transform.name = name;
        components.Add(transform);
        engine.RegisterObject(this);
        // Only a root is marked active here; under a parent the flag is not assumed, since it
        // depends on the ancestors.
        if (parent is not null) transform.SetParent(parent, false);
        else activeInHierarchyValue = true;
    }

    /// <summary>Collision layer 0..31; layer 0 is the default and holds level geometry.</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            if (value == layerValue) return;
            layerValue = value;
            // Called after the field is written, so physics reads the new layer. Setting the same
            // layer again returns earlier and costs no update.
            PhysicsWorld.LayerChanged(this);
        }
    }

    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy => activeInHierarchyValue && !destroyed;
    public bool CompareTag(string t) => tag == t;
    public string sceneName { get; internal set; } = "";

    public void SetActive(bool value)
    {
        if (activeSelfValue == value || destroyed) return;
        activeSelfValue = value;
        engine.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Checks at run time what the generic overload's constraint checks at compile time.
        // Transform is refused because the constructor has already supplied one. The type also
        // needs a public parameterless constructor, or CreateInstance throws.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform)) throw new ArgumentException($"{type} is not a component that can be added");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        // Owner, name and list entry are all in place before the engine hears of the component, so
        // code run from OnComponentAdded can already reach its object and siblings.
        c.gameObject = this;
        c.name = name;
        components.Add(c);
        engine.OnComponentAdded(c);
    }

    /// <summary>
    /// T is only constrained to be a class, so an interface works too and finds whichever component
    /// implements it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing, which GetComponentsInChildren relies on to gather a whole tree
        // in one list. A caller reusing a list must clear it first.
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    /// <summary>First component of type T on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its entire branch. With children B and C, and D
        // under B, the order is this object, B, D, C.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in transform.children)
            child.gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return l.ToArray();
    }

    /// <summary>First component of type T on this object or any ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and pays no heed to activity, so components on inactive ancestors
        // are found as well.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public static GameObject? Find(string name) => Engine.Current.FindObject(name);
    public static GameObject? FindWithTag(string tag) => Engine.Current.FindWithTag(tag);
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results) => Engine.Current.FindAllWithTag(tag, results);

    /// <summary>Creates an object with the given components already attached (handy in builders).</summary>
    public static GameObject Create(string name, Vector3 localPosition, Transform? parent = null)
    {
        // Parenting happens in the constructor, so the position set next is relative to the
        // parent. The object returned carries just its transform.
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPosition;
        return go;
    }
}
