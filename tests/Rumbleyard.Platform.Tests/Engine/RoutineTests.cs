/*
 * Checks when routines run, what they wait for and what ends them. One Runner owns the routines,
 * and tests step the engine with Tick or RunFrames and read the frame numbers or counters the
 * bodies leave behind. StartRoutine gives a handle that can be waited on or stopped, while
 * RunRoutine gives none and reuses its internal objects. The last two tests guard that reuse,
 * against allocation and against waking the wrong routine.
 */
using System.Collections;
using Rumbleyard.Platform;

namespace Rumbleyard.Platform.Tests.Engine;

internal sealed class Runner : Behaviour { }

public class RoutineTests : IDisposable
{
    private readonly Rumbleyard.Platform.Engine engine = new(new EngineOptions { RethrowErrors = true });
    private readonly Runner runner;
    private readonly List<string> log = new();
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// The runner is made here because a GameObject needs a live engine, and field initializers
    /// such as engine run before the constructor body.
    /// </summary>
    public RoutineTests() => runner = new GameObject("runner").AddComponent<Runner>();
    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Yields the given waits in turn and logs "step@frame" after each, so "2@2" means the second
    /// wait ended in frame 2.
    /// </summary>
    private IEnumerator Steps(params object?[] waits)
    {
        log.Add($"0@{engine.Time.frameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"{i + 1}@{engine.Time.frameCount}");
        }
    }

    [Fact]
    public void FirstStepRunsAtOnceAndNullWaitsOneFrame()
    {
        runner.StartRoutine(Steps(null, null));
        // The body runs up to its first yield inside StartRoutine, before any tick.
        Assert.Equal(new[] { "0@0" }, log);
        engine.Tick(Frame);
        engine.Tick(Frame);
        Assert.Equal(new[] { "0@0", "1@1", "2@2" }, log);
    }

    [Fact]
    public void GameTimeWaitsFreezeAtTimeScaleZeroWhileRealTimeWaitsGoOn()
    {
        // Half a second is 30 frames at 1/60 s. After time is released, 29 frames fall short and
        // 31 are enough, which leaves a frame of slack on each side for rounding.
        var shared = new WaitForSeconds(0.5f);
        bool gameDone = false, realDone = false;
        IEnumerator Game() { yield return shared; gameDone = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); realDone = true; }
        engine.Time.timeScale = 0;
        runner.StartRoutine(Game());
        runner.StartRoutine(Real());
        engine.RunFrames(60, Frame);
        Assert.True(realDone);
        Assert.False(gameDone);
        engine.Time.timeScale = 1;
        engine.RunFrames(29, Frame);
        Assert.False(gameDone);
        engine.RunFrames(2, Frame);
        Assert.True(gameDone);
    }

    [Fact]
    public void EndOfFrameAndFixedStepWaits()
    {
        var order = new List<string>();
        var late = new GameObject("late").AddComponent<LateProbe>();
        late.order = order;
        IEnumerator Eof() { yield return WaitForEndOfFrame.Instance; order.Add("eof"); }
        IEnumerator Fixed() { yield return WaitForFixedUpdate.Instance; order.Add("fixed"); }
        engine.Tick(Frame); // start the probe
        // The first tick already ran LateUpdate once, and that entry must not count.
        order.Clear();
        runner.StartRoutine(Eof());
        runner.StartRoutine(Fixed());
        engine.Tick(0.02);
        Assert.Equal(new[] { "fixed", "late", "eof" }, order);
    }

    private sealed class LateProbe : Behaviour
    {
        public List<string> order = new();
        protected internal override void LateUpdate() => order.Add("late");
    }

    [Fact]
    public void NestedRoutinesAndWaitingOnAnotherRoutine()
    {
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        IEnumerator Outer() { yield return Inner(); log.Add("outer-after-inner"); }
        var other = runner.StartRoutine(Steps(null, null, null));
        IEnumerator Waiter() { yield return other; log.Add("waiter"); }
        runner.StartRoutine(Outer());
        runner.StartRoutine(Waiter());
        engine.RunFrames(5, Frame);
        Assert.True(log.IndexOf("inner-done") < log.IndexOf("outer-after-inner"));
        // The routine waited on takes its third step in frame 3, and the waiter may go on only
        // after that.
        Assert.True(log.IndexOf("3@3") < log.IndexOf("waiter"));
        Assert.True(other.IsDone);
    }

    public static IEnumerable<object[]> Stoppers => new[]
    {
        new object[] { "disable" }, new object[] { "deactivate" }, new object[] { "destroy" }, new object[] { "stop" },
    };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void RoutineStopsWithItsOwner(string how)
    {
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var r = runner.StartRoutine(Forever());
        engine.RunFrames(3, Frame);
        // One step at the start plus one for each of the three frames.
        Assert.Equal(4, ticks);
        switch (how)
        {
            case "disable": runner.enabled = false; break;
            case "deactivate": runner.gameObject.SetActive(false); break;
            case "destroy": EngineObject.Destroy(runner.gameObject); break;
            case "stop": runner.StopRoutine(r); break;
        }
        engine.RunFrames(3, Frame);
        Assert.True(r.IsDone);
        // One more step is allowed, since Destroy takes effect only at the end of the frame.
        Assert.True(ticks <= 5);
        int after = ticks;
        if (how == "disable") runner.enabled = true;
        if (how == "deactivate") runner.gameObject.SetActive(true);
        engine.RunFrames(3, Frame);
        Assert.Equal(after, ticks); // re-enabling does not revive it
    }

    [Fact]
    public void RoutineOnAnInactiveOwnerDoesNotRun()
    {
        Log.ToConsole = false;
        runner.gameObject.SetActive(false);
        // The cast makes an array holding one null; a bare null would be taken as the params array
        // itself.
        var r = runner.StartRoutine(Steps((object?)null));
        // The handle comes back already done, and not even the first step ran.
        Assert.True(r.IsDone);
        Assert.Empty(log);
    }

    /// <summary>A body that waits a given number of frames and can be armed again (an iterator method makes a new one per call).</summary>
    private sealed class FrameCount : IEnumerator
    {
        public int left, steps;
        public object? Current => null;
        /// <summary>
        /// With left = 3 it returns true three times, counting a step each time, and then false.
        /// </summary>
        public bool MoveNext() { if (left-- <= 0) return false; steps++; return true; }
        public void Reset() { }
    }

    [Fact]
    public void Routines_run_with_no_handle_start_again_and_again_without_allocating()
    {
        var bodies = new[] { new FrameCount(), new FrameCount(), new FrameCount() };
        void Round()
        {
            // The first step runs at once and the two frames below add two more, so each body has
            // taken three steps and is waiting when it is stopped.
            foreach (var b in bodies) { b.left = 3; runner.RunRoutine(b); }
            engine.RunFrames(2, Frame);
            runner.StopAllRoutines(); // stopped while they wait: their objects come back as they leave the list
            bodies[0].left = 2;
            runner.RunRoutine(bodies[0]);
            engine.RunFrames(4, Frame); // and this one runs to its end
        }
        // Warm-up rounds, so that the objects to be reused exist before anything is measured.
        for (int i = 0; i < 3; i++) Round();
        int before = bodies[0].steps;
        Assert.Equal(0, Allocations.LeastPerRun(() => { for (int i = 0; i < 10; i++) Round(); }));
        // Each measured run is ten rounds of five steps, so the difference is a multiple of 50
        // however many runs were made.
        Assert.Equal(0, (bodies[0].steps - before) % (10 * (3 + 2))); // each round: three steps before the stop, two after
    }

    [Fact]
    public void A_routine_stopped_while_it_waits_is_never_resumed_as_the_one_that_takes_up_its_object()
    {
        int aSteps = 0, bSteps = 0;
        IEnumerator A() { while (true) { yield return null; aSteps++; } }
        IEnumerator B() { for (int i = 0; i < 3; i++) { yield return null; bSteps++; } }
        runner.RunRoutine(A());
        engine.Tick(Frame);
        runner.StopAllRoutines();
        runner.RunRoutine(B()); // a's object still sits in the list of waiters: b gets its own
        engine.RunFrames(5, Frame);
        runner.RunRoutine(A()); // a's object, out of the list by now, serves again
        engine.RunFrames(2, Frame);
        // The first A made one step before it was stopped and the second made two, while B made
        // its three. Had the stopped A been resumed, aSteps would be above 3.
        Assert.Equal((3, 3), (aSteps, bSteps));
    }
}
