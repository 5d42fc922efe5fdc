/*
 * Fixes the order and timing of the engine's life-cycle calls. Probes write each call into a
 * journal, and tests step the engine by hand with Tick or RunFrames and compare the journal with
 * the expected sequence. Objects can be built, activated, disabled and destroyed between or during
 * frames, and each case shows which calls follow at once and which wait for a later point. Other
 * tests cover errors raised in callbacks, quitting during a pause, and frames that must not
 * allocate.
 */
using System.Collections;
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Platform.Tests.Engine;

/// <summary>Records every life-cycle call into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    /// <summary>
    /// Null until a test sets it; calls made before then go unrecorded, which is why MakeProbe
    /// assigns it inside Build.
    /// </summary>
    public List<string>? journal;
    public string label = "p";
    public Action? onUpdate;

    void Note(string what) => journal?.Add($"{label}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); }
    /// <summary>
    /// The entry is written before onUpdate runs, so a callback that throws or destroys something
    /// still leaves its Update in the journal.
    /// </summary>
    protected internal override void Update() { Note("Update"); onUpdate?.Invoke(); }
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

internal sealed class Plain : Behaviour { }

public class LifeCycleTests : IDisposable
{
    /// <summary>
    /// With RethrowErrors on, an exception in a callback comes out of Tick and fails the test
    /// instead of only being counted.
    /// </summary>
    private readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });
    private readonly List<string> journal = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Adds a labelled probe to the given object, or to a new one named after the label. Outside
    /// Build, AddComponent would call Awake before journal is set, and the first two entries would
    /// be lost.
    /// </summary>
    private Probe MakeProbe(string label, GameObject? go = null)
    {
        Probe? p = null;
        // hold Awake back until the probe knows where to write
        engine.Build(() =>
        {
            go ??= new GameObject(label);
            p = go.AddComponent<Probe>();
            p.journal = journal;
            p.label = label;
        });
        Assert.NotNull(p);
        return p;
    }

    [Fact]
    public void OrderWithinOneFrameAndAcrossFrames()
    {
        // a component created outside a frame wakes at once; its Start comes before its first step and update
        MakeProbe("a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, journal);
        journal.Clear();
        // The fixed step is 0.02 s, so this tick holds one step and the 0.04 tick below holds two,
        // while Update and LateUpdate run once per tick either way.
        engine.Tick(0.02);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, journal);
        journal.Clear();
        engine.Tick(0.04);
        Assert.Equal(new[] { "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, journal);
    }

    [Fact]
    public void AwakeWaitsForTheWholeTemplateAndFieldsAreWiredFirst()
    {
        Probe? seenChild = null;
        var template = new Template("pair", () =>
        {
            var root = new GameObject("root");
            var p = root.AddComponent<Probe>();
            p.journal = journal; p.label = "root";
            var child = new GameObject("child", root.transform);
            var c = child.AddComponent<Probe>();
            c.journal = journal; c.label = "child";
            Assert.Empty(journal); // nothing awake while building
            seenChild = c;
            return root;
        });
        var go = engine.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        // Parents wake before children, and each component gets its OnEnable straight after its
        // own Awake, not after all the Awakes.
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable" }, journal);
        Assert.NotNull(seenChild);
        // The child has no offset of its own, so its world position equals the one given to the
        // root.
        Assert.Equal(new Vector3(1, 2, 3), seenChild.transform.position);
        Assert.NotNull(seenChild.transform.parent);
        Assert.Same(go, seenChild.transform.parent.gameObject);
    }

    [Fact]
    public void InactiveObjectsWakeWhenFirstActivated()
    {
        var go = new GameObject("x");
        // The object must be inactive before the probe is added, otherwise the probe would wake
        // when Build ends.
        go.SetActive(false);
        MakeProbe("x", go);
        Assert.Empty(journal);
        engine.Tick(0.02);
        Assert.Empty(journal);
        go.SetActive(true);
        // Waking happens inside SetActive, without waiting for a tick.
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, journal);
        journal.Clear();
        go.SetActive(false);
        Assert.Equal(new[] { "x.OnDisable" }, journal);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheSubtree()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        var p = MakeProbe("child", child);
        engine.Tick(0.02);
        journal.Clear();
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // Only the parent was switched off: the child keeps its own flag, and that is what lets it
        // return when the parent does.
        Assert.True(child.activeSelf);
        Assert.False(p.isActiveAndEnabled);
        engine.Tick(0.02);
        Assert.Equal(new[] { "child.OnDisable" }, journal);
        parent.SetActive(true);
        engine.Tick(0.02);
        // Coming back gives OnEnable only. Awake and Start happen once in a component's life, and
        // Start already ran in the first tick.
        Assert.Equal(new[] { "child.OnDisable", "child.OnEnable", "child.FixedUpdate", "child.Update", "child.LateUpdate" }, journal);
    }

    [Fact]
    public void DisabledBehaviourIsNotUpdatedAndStartsWhenEnabled()
    {
        var p = MakeProbe("a");
        // Disabled after Awake but before the first frame, so Start is still owed and comes with
        // the first frame in which the probe is enabled.
        p.enabled = false;
        engine.Tick(0.02);
        Assert.DoesNotContain("a.Start", journal);
        Assert.DoesNotContain("a.Update", journal);
        p.enabled = true;
        engine.Tick(0.02);
        Assert.Contains("a.Start", journal);
        Assert.Contains("a.Update", journal);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var victim = MakeProbe("v");
        bool aliveDuringFrame = false;
        var killer = MakeProbe("k");
        killer.onUpdate = () =>
        {
            // A destroyed object converts to false, so later frames do not destroy the victim
            // again.
            if (!victim) return;
            EngineObject.Destroy(victim.gameObject);
            // Read right after Destroy: the object still counts as active and alive until the
            // frame ends.
            aliveDuringFrame = victim.gameObject.activeInHierarchy && victim;
        };
        engine.Tick(0.02);
        Assert.True(aliveDuringFrame);
        var go = victim.gameObject;
        // The == operator and the bool conversion treat a destroyed object as missing, although
        // the C# reference is not null, as NotNull shows. Checks such as ?. and ?? look at the
        // reference alone and would not notice.
        Assert.True(go == null);
        Assert.False(go);
        Assert.NotNull(go);
        Assert.True(go.IsDestroyed);
        Assert.Contains("v.OnDisable", journal);
        // OnDisable comes before OnDestroy, and nothing follows it.
        Assert.Equal("v.OnDestroy", journal.Last(s => s.StartsWith("v.")));
        journal.Clear();
        engine.Tick(0.02);
        Assert.DoesNotContain(journal, s => s.StartsWith("v."));
    }

    [Fact]
    public void DestroyAfterADelayUsesGameTime()
    {
        var go = new GameObject("later");
        EngineObject.Destroy(go, 1.5f);
        engine.RunFrames(80, 1.0 / 60); // 1.33 s
        Assert.True(go);
        engine.Time.timeScale = 0;
        engine.RunFrames(120, 1.0 / 60);
        Assert.True(go); // frozen game time never reaches the deadline
        engine.Time.timeScale = 1;
        // 80 + 12 frames make 92/60 = 1.53 s of game time, past the 1.5 s deadline. The 120 frozen
        // frames count for nothing.
        engine.RunFrames(12, 1.0 / 60);
        Assert.False(go);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrame()
    {
        var spawner = MakeProbe("s");
        spawner.onUpdate = () =>
        {
            // Spawns once: any entry of the new probe blocks a second one. It still holds after
            // the journal is cleared, because n.Start and n.FixedUpdate are written before the
            // spawner's next Update.
            if (journal.Any(s => s.StartsWith("n."))) return;
            MakeProbe("n");
        };
        engine.Tick(0.02);
        // The new probe wakes at once but gets no Start, Update or LateUpdate in the frame that
        // created it.
        Assert.Equal(new[] { "n.Awake", "n.OnEnable" }, journal.Where(s => s.StartsWith("n.")));
        journal.Clear();
        engine.Tick(0.02);
        Assert.Equal(new[] { "n.Start", "n.FixedUpdate" }, journal.Where(s => s.StartsWith("n.")).Take(2));
    }

    [Fact]
    public void ComponentLookupsWalkParentsAndChildren()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.transform);
        var leaf = new GameObject("leaf", mid.transform);
        var plain = leaf.AddComponent<Plain>();
        var rootProbe = root.AddComponent<Probe>();
        Assert.Same(plain, root.GetComponentInChildren<Plain>());
        Assert.Same(rootProbe, leaf.GetComponentInParent<Probe>());
        // GetComponent looks at the object itself only, so the probe on the root is not found from
        // here.
        Assert.Null(leaf.GetComponent<Probe>());
        mid.SetActive(false);
        // An inactive object hides everything below it from the search, unless includeInactive is
        // passed.
        Assert.Null(root.GetComponentInChildren<Plain>());
        Assert.Same(plain, root.GetComponentInChildren<Plain>(includeInactive: true));
        Assert.Same(root.transform, leaf.transform.root);
    }

    [Fact]
    public void ErrorsInUpdateAreReportedAndDoNotStopOthers()
    {
        using var e = new Rumbleyard.Platform.Engine(new EngineOptions { RethrowErrors = false });
        Log.ToConsole = false;
        // Objects made from here on belong to e, created last, although the fixture's engine is
        // alive too.
        var bad = new GameObject("bad").AddComponent<Probe>();
        bad.onUpdate = () => throw new InvalidOperationException("boom");
        var good = new GameObject("good").AddComponent<Probe>();
        int updates = 0;
        good.onUpdate = () => updates++;
        e.RunFrames(3, 0.02);
        Assert.Equal(3, updates);
        // One error per frame: the failing probe stays enabled and is called again each time.
        Assert.Equal(3, e.ErrorCount);
    }
    /// <summary>
    /// Counts in plain integers, since a journal of strings would allocate in the frames being
    /// measured.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int updates, fixedUpdates, disables, destroys;
        protected internal override void Update() => updates++;
        protected internal override void FixedUpdate() => fixedUpdates++;
        protected internal override void OnDisable() => disables++;
        protected internal override void OnDestroy() => destroys++;
        /// <summary>
        /// Goes round the three kinds of frame wait without end, using shared instances, so the
        /// waits themselves allocate nothing.
        /// </summary>
        public IEnumerator Waits()
        {
            while (true)
            {
                yield return null;
                yield return WaitForEndOfFrame.Instance;
                yield return WaitForFixedUpdate.Instance;
            }
        }
    }

    /// <summary>
    /// Builds a root with three arms, each holding a hand, and appends their six counters to the
    /// list. Trees built one after another thus own indices 0-5, 6-11 and 12-17.
    /// </summary>
    private static GameObject BuildTree(Rumbleyard.Platform.Engine e, List<Counter> counters)
    {
        GameObject? root = null;
        e.Build(() =>
        {
            root = new GameObject("root");
            for (int i = 0; i < 3; i++)
            {
                var arm = new GameObject("arm", root.transform);
                counters.Add(arm.AddComponent<Counter>());
                counters.Add(new GameObject("hand", arm.transform).AddComponent<Counter>());
            }
        });
        Assert.NotNull(root);
        return root;
    }

    [Fact]
    public void WarmFramesAndDestroyingATreeAllocateNothing()
    {
        var counters = new List<Counter>(16);
        var keep = BuildTree(engine, counters);
        var first = BuildTree(engine, counters);
        // Only the first two trees get routines; the third is built later and has none.
        foreach (var c in counters) c.StartRoutine(c.Waits());
        engine.RunFrames(5, 0.02);
        EngineObject.Destroy(first);
        engine.RunFrames(5, 0.02); // warms the destroy path and the routine waiters
        var second = BuildTree(engine, counters);
        engine.RunFrames(2, 0.02);

        // Everything that allocates once, such as growing lists and first calls, must happen above
        // this line. The counter covers this thread alone, so other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrames(30, 0.02);
        EngineObject.Destroy(second);
        engine.RunFrames(3, 0.02);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.False(second);
        Assert.True(keep);
        Assert.All(counters.GetRange(12, 6), c => Assert.Equal((1, 1), (c.disables, c.destroys)));
        // The kept tree saw every frame: 5 + 5 + 2 + 30 + 3 = 45.
        Assert.All(counters.GetRange(0, 6), c => Assert.Equal(45, c.updates));
    }
    private sealed class FailingStep : IFixedStepSystem
    {
        public int steps;
        public void OnFixedStep(Rumbleyard.Platform.Engine e, float dt)
        {
            // Fails on the first step only, so a second step shows that the engine went on.
            if (++steps == 1) throw new InvalidOperationException("step failed");
        }
    }

    [Fact]
    public void AFailingPhysicsStepIsReportedAndTheFrameGoesOn()
    {
        using var e = new Rumbleyard.Platform.Engine(new EngineOptions { RethrowErrors = false });
        Log.ToConsole = false;
        var step = e.AddSystem(new FailingStep());
        var probe = new GameObject("p").AddComponent<Probe>();
        int updates = 0;
        probe.onUpdate = () => updates++;
        // Two steps of 0.02: the first throws and is counted, the second runs, and Update still
        // follows.
        e.Tick(0.04);
        Assert.Equal(2, step.steps);
        Assert.Equal(1, updates);
        Assert.Equal(1, e.ErrorCount);
        Assert.False(e.Time.inFixedStep);
    }
    private sealed class QuitsOnPause : Behaviour
    {
        public List<string> seen = new();
        protected internal override void OnApplicationPause(bool paused)
        {
            seen.Add($"{name}.pause");
            // Quit calls every OnApplicationQuit before it returns, in the middle of the pause
            // round.
            Application.Quit();
        }
        protected internal override void OnApplicationQuit() => seen.Add($"{name}.quit");
    }

    [Fact]
    public void AQuitAskedWhilePausingReachesEveryoneAndThePauseGoesOn()
    {
        var seen = new List<string>();
        new GameObject("a").AddComponent<QuitsOnPause>().seen = seen;
        new GameObject("b").AddComponent<QuitsOnPause>().seen = seen;
        engine.SendApplicationPause(true);
        // The quit from a reaches both objects before b hears of the pause. When b asks again, no
        // second round of quit calls follows.
        Assert.Equal(new[] { "a.pause", "a.quit", "b.quit", "b.pause" }, seen);
        Assert.True(engine.QuitRequested);
    }
    private sealed class FailsToWake : Behaviour
    {
        protected internal override void Awake() => throw new InvalidOperationException("no wake");
    }

    public static IEnumerable<object[]> NestedFailures => new[]
    {
        new object[] { "update" },
        new object[] { "routine" },
    };

    [Theory]
    [MemberData(nameof(NestedFailures))]
    public void AnErrorRaisedInsideAnUpdateOrRoutineIsReportedOnce(string from)
    {
        var template = new Template("broken", () =>
        {
            var go = new GameObject("broken");
            go.AddComponent<FailsToWake>();
            return go;
        });
        var p = MakeProbe("p");
        if (from == "update") p.onUpdate = () => EngineObject.Instantiate(template);
        else p.StartRoutine(SpawnNextFrame(template));
        var error = Assert.Throws<EngineErrorException>(() => engine.Tick(0.02));
        Assert.IsType<InvalidOperationException>(error.InnerException);
        // The failure passes through two guarded calls, the Awake and the update or routine around
        // it. The report must name the innermost one, be wrapped once and be counted once.
        Assert.StartsWith("Awake of 'broken'", error.Message);
        Assert.Equal(1, engine.ErrorCount);
    }

    private static IEnumerator SpawnNextFrame(Template template)
    {
        // Starting a routine runs its first step at once, so without this wait the error would
        // come out of StartRoutine and not out of Tick.
        yield return null;
        EngineObject.Instantiate(template);
    }
}
