using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform.Desktop;

/// <summary>
/// Compiles the methods of chosen types on a background thread before they are needed: the first frame's
/// while the window opens (which mostly waits on the display and the graphics driver), a screen's while
/// the player looks at the one that leads to it. Every method is compiled once, fully optimised, the first
/// time it runs, which otherwise stalls that frame. A method the main thread reaches first is simply
/// compiled there, as without this.
/// </summary>
public static class AheadCompiler
{
    /// <summary>The engine's own part of a first frame: its loop, objects, input, and the screen UI that draws it.</summary>
    public static readonly Type[] FramePath =
    [
        typeof(Engine), typeof(GameObject), typeof(Behaviour), typeof(Transform), typeof(Component), typeof(EngineObject),
        typeof(SceneManager), typeof(RoutineScheduler), typeof(InputSystem), typeof(RaylibInput), typeof(RenderWorld),
        typeof(UI.UISystem), typeof(UI.RectTransform), typeof(UI.Canvas), typeof(UI.UIFont), typeof(UI.Sprites), typeof(UI.Sprite),
        typeof(UI.UITexture), typeof(UI.EventSystem), typeof(UI.UIDraw), typeof(UI.Text), typeof(UI.TextLayout), typeof(UI.Slider),
        typeof(UI.Selectable), typeof(UI.Graphic), typeof(UI.Image), typeof(UI.LayoutRebuilder), typeof(UI.InputFeed),
        typeof(UI.UIFactory), typeof(WindowScreen), typeof(WindowIcon),
    ];

    /// <summary>The engine's part of a screen of scrolled lists with item pictures (a store, say).</summary>
    public static readonly Type[] ScrolledLists =
    [
        typeof(UI.ScrollRect), typeof(UI.Scrollbar), typeof(UI.LayoutGroup), typeof(UI.GridLayoutGroup), typeof(IconBaker),
    ];

    // the runtime's compiled code belongs to the process, not to an engine: a type handed in once is not gone through again
    private static readonly HashSet<Type> handedIn = new();

    /// <summary>
    /// Starts compiling the declared methods of <paramref name="types"/> (and of the types nested in them) on
    /// a background thread; not when the process has a single core, where it would only compete with the
    /// window for it (and compile methods the first frame never needs). Returns the thread, or null.
    /// </summary>
    public static Thread? Begin(params Type[][] types)
    {
        if (Environment.ProcessorCount < 2) return null;
        var fresh = new List<Type>();
        lock (handedIn)
            foreach (var list in types)
                foreach (var t in list)
                    if (handedIn.Add(t)) fresh.Add(t);
        if (fresh.Count == 0) return null;
        var thread = new Thread(() => CompileNow([.. fresh]))
        {
            IsBackground = true,
            Name = "ahead compiler",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles the declared methods of <paramref name="types"/> on this thread; returns how many were compiled.</summary>
    internal static int CompileNow(params Type[][] types)
    {
        int compiled = 0;
        foreach (var list in types)
            foreach (var t in list) compiled += Compile(t);
        return compiled;
    }

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static int Compile(Type type)
    {
        if (type.ContainsGenericParameters) return 0;
        int compiled = 0;
        foreach (var m in type.GetMethods(Declared)) compiled += Compile(m);
        foreach (var c in type.GetConstructors(Declared)) compiled += Compile(c);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) compiled += Compile(nested);
        return compiled;
    }

    private static int Compile(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return 0;
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return 1;
        }
        catch (Exception)
        {
            // only a head start: whatever cannot be compiled here is compiled by the main thread when it first
            // runs, as it would be anyway, and a failure on this thread must never end the game
            return 0;
        }
    }
}
