using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null and
/// converts to false, so stale references read as "gone" the way game code expects.
/// </summary>
public abstract class EngineObject
{
    public string name = "";
    internal bool destroyed;

    /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => destroyed;

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>
    /// Whether the object is there and not destroyed, as <c>== null</c> and <c>if (o)</c> read it. Write this (or
    /// <see cref="EngineObjects.OrNull"/>) where <c>is not null</c> or <c>?.</c> would let a destroyed object through.
    /// </summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => name;

    /// <summary>Destroys a game object (with its children) or a component at the end of the frame, or after a delay in game seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        Engine.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once. Meant for tools and tests; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        Engine.Current.DestroyNow(obj);
    }

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Engine.Current.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(Template template, Transform? parent = null)
        => Engine.Current.Instantiate(template, parent);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => go.transform.root.gameObject.survivesSceneLoad = true;
}

/// <summary>
/// A template builds a fresh object tree each time it is instantiated. Components added while the
/// template builds get their Awake only after the whole tree exists and has been placed, so a builder
/// can wire fields between its objects first.
/// </summary>
public sealed class Template
{
    public readonly string Name;
    private readonly Func<GameObject> build;

    /// <summary>
    /// Its trees are reused: one that is destroyed is switched off and kept, and the next instantiation takes it
    /// back as it was built instead of building anew (for things made again and again during play). What keeps
    /// a reference to a destroyed tree must let it go: it reads as gone only until the tree is taken again. A
    /// tree put aside is told OnDisable, not OnDestroy, so its behaviours undo in OnDisable what they did.
    /// </summary>
    public bool Reuse { get; init; }

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    internal GameObject Build() => build();
}

/// <summary>Helpers that know a destroyed object for the places the language's own null tests do not.</summary>
public static class EngineObjects
{
    /// <summary>The object, or null when it is missing or destroyed: <c>x.OrNull()?.y</c> never reaches into a destroyed object.</summary>
    public static T? OrNull<T>(this T? o) where T : EngineObject => o is not null && !o.destroyed ? o : null;
}
