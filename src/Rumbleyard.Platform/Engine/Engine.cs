using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform;

public sealed class EngineOptions
{
    public int Seed = 1;
    public bool Headless = true;
    /// <summary>Throw errors raised inside behaviours and routines instead of only logging them (tests want this).</summary>
    public bool RethrowErrors;
    public string Version = "0.0.0";
    public string DataDir = "";
}

/// <summary>
/// One running game world: its objects and their life cycle, the clock, routines, scenes,
/// randomness and the systems (physics, input, drawing) that plug into the frame.
/// One frame: physics steps to catch up with the clock (each: FixedUpdate, simulation, routines
/// waiting for the step), then Update, routines, LateUpdate, end-of-frame work (routines waiting for
/// the end of the frame, destroys, a scene change), then drawing.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? current;

    /// <summary>The engine running on this thread.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("no engine is running on this thread");
    public static bool HasCurrent => current is not null;

    public readonly EngineOptions Options;
    public readonly TimeState Time = new();
    public readonly RandomSource Random;
    public readonly RoutineScheduler Routines;
    public readonly SceneManager Scenes;

    private readonly List<GameObject> roots = new();
    private readonly List<object> systems = new();
    private readonly List<IFrameStartSystem> frameStartSystems = new();
    private readonly List<IFixedStepSystem> fixedSystems = new();
    private readonly List<ILateFrameSystem> lateSystems = new();
    private readonly List<IRenderSystem> renderSystems = new();
    private readonly List<ISceneChangeSystem> sceneSystems = new();
    private readonly List<IApplicationPauseSystem> pauseSystems = new();

    private readonly List<Behaviour?> updaters = new(), fixedUpdaters = new(), lateUpdaters = new();
    private int nullSlots;
    private readonly List<Behaviour> pendingStart = new(), startSwap = new();
    private int suspendDepth;
    private readonly List<Component> suspendedComponents = new();
    private readonly List<EngineObject> destroyQueue = new(), destroySwap = new();
    private readonly List<(EngineObject obj, double at)> delayedDestroys = new();
    private long nextCreationIndex;

    public int ErrorCount { get; private set; }
    public bool QuitRequested { get; private set; }
    private volatile bool quitAsked;
    public int TargetFrameRate = -1;
    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool IsDisposed { get; private set; }

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Random = new RandomSource(Options.Seed);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        current = this;
    }

    /// <summary>Makes this engine the current one on the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public void Dispose()
    {
        if (IsDisposed) return;
        foreach (var s in systems) if (s is IDisposable d) d.Dispose();
        IsDisposed = true;
        if (ReferenceEquals(current, this)) current = null;
    }

    // ---------------------------------------------------------------- systems

    // the systems found by kind, one slot per kind that was asked for (see ServiceKind); emptied when a system is
    // added. Made with room for every kind known so far, so a lookup in a running engine only grows it for a kind
    // never asked for before in the process.
    private object?[] found = new object?[ServiceKinds.Count + 16];

    public T AddSystem<T>(T system) where T : class
    {
        systems.Add(system);
        Array.Clear(found);
        if (system is IFrameStartSystem a) frameStartSystems.Add(a);
        if (system is IFixedStepSystem b) fixedSystems.Add(b);
        if (system is ILateFrameSystem c) lateSystems.Add(c);
        if (system is IRenderSystem d)
        {
            int at = renderSystems.Count;
            while (at > 0 && renderSystems[at - 1].RenderOrder > d.RenderOrder) at--;
            renderSystems.Insert(at, d);
        }
        if (system is ISceneChangeSystem e) sceneSystems.Add(e);
        if (system is IApplicationPauseSystem f) pauseSystems.Add(f);
        return system;
    }

    /// <summary>
    /// The first system of this engine that is a <typeparamref name="T"/>, or null. This is the one way to
    /// find a service: it is looked up once and then kept in the engine's slot for its kind, so a lookup
    /// every frame costs an array read, and nothing of one engine is kept anywhere another can see it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public T? GetSystem<T>() where T : class
    {
        int kind = ServiceKind<T>.Index;
        var slots = found;
        if (kind < slots.Length && slots[kind] is T known) return known;
        foreach (var s in systems)
        {
            if (s is not T t) continue;
            if (kind >= slots.Length) Array.Resize(ref found, Math.Max(kind + 16, slots.Length * 2));
            found[kind] = t;
            return t;
        }
        return null;
    }

    public T GetOrAddSystem<T>(Func<T> create) where T : class => GetSystem<T>() ?? AddSystem(create());

    /// <summary>The system of this kind, made with <paramref name="create"/> on first use (a static lambda makes no closure per call).</summary>
    public T GetOrAddSystem<T>(Func<Engine, T> create) where T : class => GetSystem<T>() ?? AddSystem(create(this));

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame that lasted <paramref name="frameSeconds"/> of real time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Tick(double frameSeconds)
    {
        current = this;
        if (!(frameSeconds >= 0) || double.IsInfinity(frameSeconds)) frameSeconds = 0;
        var t = Time;
        t.frameCount++;
        t.realDelta = (float)frameSeconds;
        t.realTime += frameSeconds;
        double scaled = Math.Min(frameSeconds, t.maximumDeltaTime) * t.timeScale;
        t.frameDelta = (float)scaled;
        t.gameTime += scaled;

        for (int i = 0; i < frameStartSystems.Count; i++)
        {
            try { frameStartSystems[i].OnFrameStart(this); }
            catch (Exception e) when (e is not EngineErrorException) { ReportError(e, "frame start"); }
        }

        ProcessStarts();
        double step = t.fixedDeltaTime;
        while (step > 0 && t.fixedTime + step <= t.gameTime + 1e-9)
        {
            t.inFixedStep = true;
            t.fixedTime += step;
            ProcessStarts();
            RunList(fixedUpdaters, 1);
            for (int i = 0; i < fixedSystems.Count; i++)
            {
                try { fixedSystems[i].OnFixedStep(this, (float)step); }
                catch (Exception e) when (e is not EngineErrorException) { ReportError(e, "physics step"); }
            }
            Routines.RunFixed();
            t.physicsSteps++;
            t.inFixedStep = false;
        }
        t.fixedInterpolation = step > 0 ? (float)Math.Clamp((t.gameTime - t.fixedTime) / step, 0, 1) : 0f;

        ProcessStarts();
        RunList(updaters, 0);
        Routines.RunFrame();
        RunList(lateUpdaters, 2);
        for (int i = 0; i < lateSystems.Count; i++)
        {
            try { lateSystems[i].OnLateFrame(this); }
            catch (Exception e) when (e is not EngineErrorException) { ReportError(e, "late frame"); }
        }

        // end of frame
        Routines.RunEndOfFrame();
        CollectDueDestroys();
        ProcessDestroyQueue();
        Compact();
        Scenes.ApplyPendingLoad();

        for (int i = 0; i < renderSystems.Count; i++)
        {
            try { renderSystems[i].OnRender(this); }
            catch (Exception e) when (e is not EngineErrorException) { ReportError(e, "render"); }
        }
    }

    /// <summary>Runs frames of a fixed length, as a headless run does.</summary>
    public void RunFrames(int frames, double frameSeconds = 1.0 / 60.0)
    {
        for (int i = 0; i < frames && !QuitRequested; i++)
        {
            if (AnswerQuitAsked()) break;
            Tick(frameSeconds);
        }
    }

    /// <summary>Runs frames of a fixed length until that much simulated time has passed.</summary>
    public void RunSeconds(double seconds, double frameSeconds = 1.0 / 60.0)
        => RunFrames((int)Math.Round(seconds / frameSeconds), frameSeconds);

    /// <summary>
    /// Asks for a quit from any thread (a signal handler): the loop that drives the engine answers it
    /// on the engine's own thread before its next frame, through <see cref="RequestQuit"/>.
    /// </summary>
    public void AskQuit() => quitAsked = true;

    /// <summary>True once a quit was asked for from anywhere, answered or not.</summary>
    public bool QuitAsked => quitAsked || QuitRequested;

    /// <summary>Runs the quit of a quit asked for from another thread; true when the engine is quitting.</summary>
    public bool AnswerQuitAsked()
    {
        if (quitAsked && !QuitRequested) RequestQuit();
        return QuitRequested;
    }

    /// <summary>Every way out of the game ends here: each active behaviour is told once that the application quits.</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        current = this;
        QuitRequested = true;
        ForEachActiveBehaviour(b => b.OnApplicationQuit());
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void SendApplicationPause(bool paused)
    {
        current = this;
        IsPaused = paused;
        foreach (var s in pauseSystems) Guard(() => s.OnApplicationPause(this, paused), "pause");
        ForEachActiveBehaviour(b => b.OnApplicationPause(paused));
    }

    public void SendApplicationFocus(bool focused)
    {
        current = this;
        IsFocused = focused;
        ForEachActiveBehaviour(b => b.OnApplicationFocus(focused));
    }

    // a list of its own for each call: a handler may broadcast again (quit while pausing)
    private void ForEachActiveBehaviour(Action<Behaviour> action)
    {
        var receivers = new List<Behaviour>();
        foreach (var r in roots) CollectActive(r.transform, receivers);
        foreach (var b in receivers)
            if (b.isActiveAndEnabled) Guard(() => action(b), b.GetType().Name);
    }

    private static void CollectActive(Transform t, List<Behaviour> into)
    {
        if (!t.gameObject.activeInHierarchy) return;
        foreach (var c in t.gameObject.components) if (c is Behaviour b && b.enableCalled) into.Add(b);
        foreach (var ch in t.children) CollectActive(ch, into);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunList(List<Behaviour?> list, int which)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is null || !b.started) continue;
            try
            {
                switch (which)
                {
                    case 0: b.Update(); break;
                    case 1: b.FixedUpdate(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e) when (e is not EngineErrorException)
            {
                ReportError(e, $"{(which == 0 ? "Update" : which == 1 ? "FixedUpdate" : "LateUpdate")} of '{b.gameObject.name}' ({b.GetType().Name})");
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProcessStarts()
    {
        while (pendingStart.Count > 0)
        {
            startSwap.Clear();
            startSwap.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var b in startSwap)
            {
                b.startPending = false;
                if (b.destroyed || b.started) continue;
                if (!b.isActiveAndEnabled) continue; // started when it is enabled again
                b.started = true;
                Call(b, Hook.Start);
            }
        }
        startSwap.Clear();
    }

    internal void ReportError(Exception e, string where)
    {
        ErrorCount++;
        Log.Error($"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        if (Options.RethrowErrors) throw new EngineErrorException(where, e);
    }

    private enum Hook { Awake, Start, OnEnable, OnDisable, OnDestroy }

    /// <summary>Runs one life-cycle hook of a component, reporting what it throws (no delegate, so nothing is allocated).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Call(Component c, Hook hook)
    {
        var b = c as Behaviour;
        try
        {
            switch (hook)
            {
                case Hook.Awake: if (b is not null) b.Awake(); else c.InternalAwake(); break;
                case Hook.Start: b!.Start(); break;
                case Hook.OnEnable: b!.OnEnable(); break;
                case Hook.OnDisable: b!.OnDisable(); break;
                default: if (b is not null) b.OnDestroy(); else c.InternalDestroy(); break;
            }
        }
        catch (EngineErrorException) { throw; }
        catch (Exception e)
        {
            string name = hook == Hook.OnDestroy && b is null ? "destroy" : hook.ToString();
            ReportError(e, $"{name} of '{c.gameObject?.name}' ({c.GetType().Name})");
        }
    }

    private void Guard(Action a, string where)
    {
        try { a(); }
        catch (EngineErrorException) { throw; }
        catch (Exception e) { ReportError(e, where); }
    }

    // ---------------------------------------------------------------- objects

    internal void RegisterObject(GameObject go)
    {
        go.creationIndex = nextCreationIndex++;
        go.sceneName = Scenes.BuildingScene ?? Scenes.ActiveScene;
        roots.Add(go);
    }

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>Creates a fresh object tree from a template, places it, then wakes its components.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Instantiate(template, parent, (position, rotation));

    public GameObject Instantiate(Template template, Transform? parent = null) => Instantiate(template, parent, null);

    private GameObject Instantiate(Template template, Transform? parent, (Vector3 position, Quaternion rotation)? pose)
    {
        current = this;
        if (template.Reuse && Pool.Take(template) is { } reused)
        {
            // a tree put aside earlier, as built and switched off: placed, then switched on, which wakes it
            if (parent is not null) reused.transform.SetParent(parent, false);
            else AddRoot(reused);
            if (pose is { } at) reused.transform.SetPositionAndRotation(at.position, at.rotation);
            reused.SetActive(TemplatePool.BuiltActive(reused));
            return reused;
        }
        var go = BuildSuspended(template, counted: true, parent, pose);
        if (suspendDepth == 0) WakeSuspended();
        return go;
    }

    /// <summary>
    /// Builds a template's tree with its components held back from waking, noting a reused template's tree with
    /// the pool before it is placed (so a later use without a pose of its own starts where the build put it).
    /// </summary>
    private GameObject BuildSuspended(Template template, bool counted, Transform? parent = null, (Vector3 position, Quaternion rotation)? pose = null)
    {
        suspendDepth++;
        try
        {
            int destroysFrom = delayedDestroys.Count;
            var go = template.Build();
            if (template.Reuse) Pool.Record(go, template, destroysFrom, counted);
            if (parent is not null) go.transform.SetParent(parent, false);
            if (pose is { } p) go.transform.SetPositionAndRotation(p.position, p.rotation);
            return go;
        }
        finally
        {
            suspendDepth--;
        }
    }

    private TemplatePool? pool;
    internal TemplatePool Pool => pool ??= new TemplatePool(this);

    /// <summary>
    /// Builds trees of a reused template ahead of play until <paramref name="count"/> wait to be taken, and puts
    /// them aside without waking them: the first uses in play take one of them as they would take a tree used
    /// before, instead of building one then. Nothing in a tree built here runs until it is taken.
    /// </summary>
    public void Prepare(Template template, int count)
    {
        if (!template.Reuse) return;
        current = this;
        for (int have = Pool.Waiting(template); have < count; have++)
        {
            int suspendedFrom = suspendedComponents.Count;
            var go = BuildSuspended(template, counted: false);
            // its components wait for the instantiation that takes the tree, not for this build
            suspendedComponents.RemoveRange(suspendedFrom, suspendedComponents.Count - suspendedFrom);
            if (!Pool.Shelve(go))
            {
                // not to be kept after all (a scene being taken down): it goes without having woken
                DestroyNow(go);
                break;
            }
        }
    }

    /// <summary>How many destroyed trees of a reused template wait to be taken again (for tests and tools).</summary>
    public int ReusableWaiting(Template template) => pool?.Waiting(template) ?? 0;

    /// <summary>How many trees of a reused template were built in this engine: instantiations that found none to take again.</summary>
    public int ReusableBuilt(Template template) => pool?.Built(template) ?? 0;

    /// <summary>The delayed destroys a reused tree's build asked for, as delays from now.</summary>
    internal (EngineObject obj, double delay)[] BuildDestroys(TemplatePool.Tree tree, int from)
    {
        var found = new List<(EngineObject, double)>();
        for (int i = from; i < delayedDestroys.Count; i++)
            if (TemplatePool.Holds(tree, delayedDestroys[i].obj)) found.Add((delayedDestroys[i].obj, delayedDestroys[i].at - Time.timeAsDouble));
        return found.ToArray();
    }

    /// <summary>A tree put aside drops the destroys waiting for it.</summary>
    internal void ForgetDestroys(TemplatePool.Tree tree)
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            if (TemplatePool.Holds(tree, delayedDestroys[i].obj)) delayedDestroys.RemoveAt(i);
        for (int i = destroyQueue.Count - 1; i >= 0; i--)
            if (TemplatePool.Holds(tree, destroyQueue[i])) destroyQueue.RemoveAt(i);
    }

    internal void RestoreDestroys((EngineObject obj, double delay)[] destroys)
    {
        foreach (var (obj, delay) in destroys) delayedDestroys.Add((obj, Time.timeAsDouble + delay));
    }

    /// <summary>
    /// Reused trees hanging below an object that goes are put aside rather than destroyed with it, the deepest
    /// first: a reused tree with another one hung on it (an effect playing on a fighter's body) is whole again
    /// once that one is put aside.
    /// </summary>
    private static void ShelveReusedBelow(TemplatePool pool, Transform t)
    {
        var children = t.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i >= children.Count) continue;
            var child = children[i];
            ShelveReusedBelow(pool, child);
            pool.Shelve(child.gameObject); // false for anything not the root of a reused tree
        }
    }

    /// <summary>Builds objects with Awake held back until <paramref name="build"/> returns (used for scenes and tests).</summary>
    public void Build(Action build)
    {
        current = this;
        suspendDepth++;
        try { build(); }
        finally { suspendDepth--; }
        if (suspendDepth == 0) WakeSuspended();
    }

    private void WakeSuspended()
    {
        // components added inside may add more; take them in order
        for (int i = 0; i < suspendedComponents.Count; i++)
        {
            var c = suspendedComponents[i];
            if (c.destroyed || c.awoken || !c.gameObject.activeInHierarchy) continue;
            AwakeComponent(c);
        }
        suspendedComponents.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        if (suspendDepth > 0) { suspendedComponents.Add(c); return; }
        if (c.gameObject.activeInHierarchy) AwakeComponent(c);
    }

    private void AwakeComponent(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        Call(c, Hook.Awake);
        if (c is Behaviour b && b.enabled && !b.destroyed && b.gameObject.activeInHierarchy) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        if (b.enableCalled) return;
        b.enableCalled = true;
        var h = b.hooks;
        if (h.Update) { b.updateSlot = updaters.Count; updaters.Add(b); }
        if (h.FixedUpdate) { b.fixedSlot = fixedUpdaters.Count; fixedUpdaters.Add(b); }
        if (h.LateUpdate) { b.lateSlot = lateUpdaters.Count; lateUpdaters.Add(b); }
        if (!b.started && !b.startPending) { b.startPending = true; pendingStart.Add(b); }
        Call(b, Hook.OnEnable);
    }

    private void Disable(Behaviour b)
    {
        if (!b.enableCalled) return;
        b.enableCalled = false;
        if (b.updateSlot >= 0) { updaters[b.updateSlot] = null; b.updateSlot = -1; nullSlots++; }
        if (b.fixedSlot >= 0) { fixedUpdaters[b.fixedSlot] = null; b.fixedSlot = -1; nullSlots++; }
        if (b.lateSlot >= 0) { lateUpdaters[b.lateSlot] = null; b.lateSlot = -1; nullSlots++; }
        Routines.StopAll(b);
        Call(b, Hook.OnDisable);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.enabled) { if (b.awoken && b.gameObject.activeInHierarchy) Enable(b); }
        else Disable(b);
    }

    /// <summary>Recomputes whether an object (and its subtree) is active in the hierarchy and runs the notifications.</summary>
    internal void RefreshActive(GameObject go)
    {
        var p = go.transform.parent;
        bool now = go.activeSelfValue && !go.destroyed && (p is null || p.gameObject.activeInHierarchyValue);
        if (now == go.activeInHierarchyValue) return;
        go.activeInHierarchyValue = now;
        var comps = go.components;
        if (now)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyed) continue;
                if (!c.awoken)
                {
                    if (suspendDepth > 0) { if (!suspendedComponents.Contains(c)) suspendedComponents.Add(c); }
                    else AwakeComponent(c);
                }
                else if (c is Behaviour b && b.enabled && go.activeInHierarchyValue) Enable(b);
            }
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b) Disable(b);
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) RefreshActive(ch[i].gameObject);
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0) delayedDestroys.Add((obj, Time.timeAsDouble + delay));
        else if (!destroyQueue.Contains(obj)) destroyQueue.Add(obj);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollectDueDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroys[i];
            if (obj.destroyed) { delayedDestroys.RemoveAt(i); continue; }
            if (Time.timeAsDouble + 1e-9 >= at) { delayedDestroys.RemoveAt(i); if (!destroyQueue.Contains(obj)) destroyQueue.Add(obj); }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProcessDestroyQueue()
    {
        while (destroyQueue.Count > 0)
        {
            destroySwap.Clear();
            destroySwap.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var o in destroySwap) DestroyNow(o);
        }
        destroySwap.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                if (pool is not null)
                {
                    ShelveReusedBelow(pool, go.transform);
                    if (pool.Shelve(go)) break;
                }
                DisableTree(go.transform);
                DestroyTree(go.transform);
                var parent = go.transform.parent;
                if (parent is null) roots.Remove(go);
                else parent.children.Remove(go.transform);
                break;
            case Transform t:
                DestroyNow(t.gameObject);
                break;
            case Component c:
                if (c is Behaviour b) Disable(b);
                c.destroyed = true;
                if (c.awoken) Call(c, Hook.OnDestroy);
                c.gameObject.components.Remove(c);
                break;
        }
    }

    // The hooks called while a tree is taken down may add or remove components and children, so each
    // list is walked as a snapshot; the snapshots are pooled arrays, so destroying allocates nothing once warm.
    // The pools are the engine's own: the process-wide shared pool keeps nested arrays per processor core, so a
    // thread moved to another core (or another engine's thread on this one) would make it allocate again.
    private readonly ArrayPool<Component> componentSnapshots = ArrayPool<Component>.Create();
    private readonly ArrayPool<Transform> childSnapshots = ArrayPool<Transform>.Create();

    private void DisableTree(Transform t)
    {
        var go = t.gameObject;
        if (go.activeInHierarchyValue)
        {
            var comps = Snapshot(componentSnapshots, go.components, out int n);
            for (int i = 0; i < n; i++) if (comps[i] is Behaviour b) Disable(b);
            componentSnapshots.Return(comps, true);
        }
        var children = Snapshot(childSnapshots, t.children, out int m);
        for (int i = 0; i < m; i++) DisableTree(children[i]);
        childSnapshots.Return(children, true);
    }

    private void DestroyTree(Transform t)
    {
        var go = t.gameObject;
        go.activeInHierarchyValue = false;
        var children = Snapshot(childSnapshots, t.children, out int m);
        for (int i = 0; i < m; i++) DestroyTree(children[i]);
        childSnapshots.Return(children, true);
        var comps = Snapshot(componentSnapshots, go.components, out int n);
        for (int i = 0; i < n; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            c.destroyed = true;
            if (c.awoken) Call(c, Hook.OnDestroy);
        }
        componentSnapshots.Return(comps, true);
        go.destroyed = true;
    }

    private static T[] Snapshot<T>(ArrayPool<T> pool, List<T> list, out int count)
    {
        count = list.Count;
        var a = pool.Rent(count);
        list.CopyTo(a);
        return a;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Compact()
    {
        if (nullSlots == 0) return;
        CompactList(updaters, 0);
        CompactList(fixedUpdaters, 1);
        CompactList(lateUpdaters, 2);
        nullSlots = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CompactList(List<Behaviour?> list, int which)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b is null) continue;
            list[w] = b;
            if (which == 0) b.updateSlot = w; else if (which == 1) b.fixedSlot = w; else b.lateSlot = w;
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Destroys every root object except those kept across scene loads (used by scene changes).</summary>
    internal void DestroySceneObjects()
    {
        if (pool is not null) pool.shelving = false;
        foreach (var r in roots.ToArray())
            if (!r.survivesSceneLoad) DestroyNow(r);
        if (pool is not null)
        {
            pool.Clear();
            pool.shelving = true;
        }
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            if (delayedDestroys[i].obj.destroyed) delayedDestroys.RemoveAt(i);
    }

    internal void NotifySceneUnloading(string oldScene)
    {
        foreach (var s in sceneSystems) Guard(() => s.OnSceneUnloading(this, oldScene), "scene unloading");
    }

    internal void NotifySceneLoaded(string newScene)
    {
        foreach (var s in sceneSystems) Guard(() => s.OnSceneLoaded(this, newScene), "scene loaded");
    }

    public GameObject? FindObject(string name) => FindFirst(name, byTag: false);

    public GameObject? FindWithTag(string tag) => FindFirst(tag, byTag: true);

    /// <summary>The first active object, depth first, whose name (or tag) is <paramref name="value"/>.</summary>
    private GameObject? FindFirst(string value, bool byTag)
    {
        foreach (var r in roots)
        {
            var f = FindIn(r.transform, value, byTag);
            if (f is not null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(Transform t, string value, bool byTag)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        if ((byTag ? go.tag : go.name) == value) return go;
        foreach (var c in t.children)
        {
            var f = FindIn(c, value, byTag);
            if (f is not null) return f;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        foreach (var r in roots) CollectTag(r.transform, tag, results);
    }

    private static void CollectTag(Transform t, string tag, List<GameObject> results)
    {
        if (!t.gameObject.activeInHierarchy) return;
        if (t.gameObject.tag == tag) results.Add(t.gameObject);
        foreach (var c in t.children) CollectTag(c, tag, results);
    }

    /// <summary>All active components of type T in the world (a scene search; not for per-frame use).</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        foreach (var r in roots) r.GetComponentsInChildren(l, includeInactive);
        return l;
    }
}

/// <summary>An error inside game code, rethrown because the engine was asked to (tests).</summary>
public sealed class EngineErrorException : Exception
{
    public EngineErrorException(string where, Exception inner) : base($"{where}: {inner.Message}", inner) { }
}

/// <summary>A small number for each kind of system asked for, so that an engine can keep its systems by kind in an array.</summary>
internal static class ServiceKinds
{
    private static int count;
    internal static int Next() => Interlocked.Increment(ref count) - 1;
    internal static int Count => Volatile.Read(ref count);
}

internal static class ServiceKind<T> where T : class
{
    internal static readonly int Index = ServiceKinds.Next();
}
