using System.Collections;
using System.Runtime.CompilerServices;

namespace Rumbleyard.Platform;

/// <summary>Base of the things a routine can yield to wait on. Wait objects hold no per-routine state, so one instance can be shared.</summary>
public abstract class Wait { }

/// <summary>
/// Waits a number of seconds of game time; stands still while the time scale is 0. The seconds are read when a
/// routine yields it, so a routine may keep one and set it before each wait.
/// </summary>
public sealed class WaitForSeconds : Wait
{
    public float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : Wait
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Resumes at the end of the current frame, after late updates.</summary>
public sealed class WaitForEndOfFrame : Wait
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate : Wait
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes on the first frame the condition holds (checked once a frame).</summary>
public sealed class WaitUntil : Wait
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
}

/// <summary>A running timed routine. Yield <c>null</c> to wait one frame.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, GameTime, RealTime, EndOfFrame, FixedStep, Other, Condition }

    internal Behaviour owner;
    // started with no handle handed out: its object is taken up again by a later such start once it is over
    internal bool recycled;
    // the body running now, and the bodies it was nested in (made only when a body yields another one)
    internal IEnumerator? top;
    internal Stack<IEnumerator>? outer;
    internal WaitKind wait;
    internal double until;
    internal long yieldFrame;
    internal Routine? other;
    internal Func<bool>? condition;
    public bool IsDone { get; internal set; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        top = body;
    }
}

/// <summary>Schedules routines; resumes each at the right point of the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine engine;
    private readonly List<Routine> frameWaiters = new();
    private readonly List<Routine> endOfFrameWaiters = new();
    private readonly List<Routine> fixedWaiters = new();
    private readonly List<Routine> swap = new();
    // the objects of routines started with no handle, over and out of every list, for the next such start
    private readonly Stack<Routine> spare = new();

    internal RoutineScheduler(Engine engine) => this.engine = engine;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (!owner.isActiveAndEnabled)
        {
            Log.Warn($"routine not started: '{owner.gameObject.name}' ({owner.GetType().Name}) is inactive or disabled");
            r.IsDone = true;
            return r;
        }
        (owner.routines ??= new List<Routine>(2)).Add(r);
        Step(r);
        return r;
    }

    /// <summary>
    /// Starts a routine whose handle nobody keeps: once it is over its object serves a later start, so a
    /// routine started again and again makes only its body.
    /// </summary>
    internal void Run(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.isActiveAndEnabled)
        {
            Log.Warn($"routine not started: '{owner.gameObject.name}' ({owner.GetType().Name}) is inactive or disabled");
            return;
        }
        Routine r;
        if (spare.TryPop(out var kept))
        {
            r = kept;
            r.owner = owner;
            r.top = body;
            r.IsDone = false;
        }
        else r = new Routine(owner, body);
        r.recycled = true;
        (owner.routines ??= new List<Routine>(2)).Add(r);
        Step(r);
    }

    /// <summary>A routine started with no handle that is over and in no list of waiters goes back for the next start.</summary>
    private void Recycle(Routine r)
    {
        if (!r.recycled || !r.IsDone) return;
        r.recycled = false;
        r.other = null;
        r.condition = null;
        spare.Push(r);
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        Finish(r);
    }

    internal void StopAll(Behaviour owner)
    {
        var list = owner.routines;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--) if (i < list.Count) Finish(list[i]);
        list.Clear();
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        r.top = null;
        r.outer?.Clear();
        r.wait = Routine.WaitKind.None;
        r.owner.routines?.Remove(r);
    }

    /// <summary>Runs the routine until its next wait and files it under that wait.</summary>
    private void Step(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.top;
            if (top is null) { Finish(r); Recycle(r); return; }
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Finish(r);
                if (e is EngineErrorException) throw; // already reported where it happened
                engine.ReportError(e, $"routine of '{r.owner.gameObject.name}' ({r.owner.GetType().Name})");
                return;
            }
            if (r.IsDone) { Recycle(r); return; } // stopped from inside
            if (!more) { r.top = r.outer is { Count: > 0 } o ? o.Pop() : null; continue; }

            r.yieldFrame = engine.Time.frameCount;
            switch (top.Current)
            {
                case null:
                    r.wait = Routine.WaitKind.NextFrame; frameWaiters.Add(r); return;
                case WaitForSeconds w:
                    r.wait = Routine.WaitKind.GameTime; r.until = engine.Time.timeAsDouble + w.seconds; frameWaiters.Add(r); return;
                case WaitForSecondsRealtime w:
                    r.wait = Routine.WaitKind.RealTime; r.until = engine.Time.unscaledTimeAsDouble + w.seconds; frameWaiters.Add(r); return;
                case WaitForEndOfFrame:
                    r.wait = Routine.WaitKind.EndOfFrame; endOfFrameWaiters.Add(r); return;
                case WaitForFixedUpdate:
                    r.wait = Routine.WaitKind.FixedStep; fixedWaiters.Add(r); return;
                case WaitUntil u:
                    r.wait = Routine.WaitKind.Condition; r.condition = u.condition; frameWaiters.Add(r); return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.wait = Routine.WaitKind.Other; r.other = other; frameWaiters.Add(r); return;
                case IEnumerator nested:
                    (r.outer ??= new Stack<IEnumerator>(2)).Push(top);
                    r.top = nested;
                    continue;
                default:
                    // anything else waits one frame
                    r.wait = Routine.WaitKind.NextFrame; frameWaiters.Add(r); return;
            }
        }
    }

    /// <summary>Resumes routines that waited for frames, game time, real time, conditions or other routines.</summary>
    internal void RunFrame() => Run(frameWaiters, false);

    /// <summary>Resumes every routine that waited for the end of the frame.</summary>
    internal void RunEndOfFrame() => Run(endOfFrameWaiters, true);

    /// <summary>Resumes every routine that waited for the physics step.</summary>
    internal void RunFixed() => Run(fixedWaiters, true);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Run(List<Routine> list, bool resumeAll)
    {
        if (list.Count == 0) return;
        swap.Clear();
        swap.AddRange(list);
        list.Clear();
        long frame = engine.Time.frameCount;
        foreach (var r in swap)
        {
            if (r.IsDone) { Recycle(r); continue; } // stopped while it waited: this was its only place in a list
            bool ready = resumeAll || r.yieldFrame < frame && r.wait switch
            {
                Routine.WaitKind.GameTime => engine.Time.timeAsDouble >= r.until - 1e-9,
                Routine.WaitKind.RealTime => engine.Time.unscaledTimeAsDouble >= r.until - 1e-9,
                Routine.WaitKind.Other => r.other!.IsDone,
                Routine.WaitKind.Condition => SafeCondition(r),
                _ => true,
            };
            if (!ready) { list.Add(r); continue; }
            r.wait = Routine.WaitKind.None;
            r.other = null;
            r.condition = null;
            Step(r);
        }
        swap.Clear();
    }

    private bool SafeCondition(Routine r)
    {
        try { return r.condition!(); }
        catch (Exception e) { engine.ReportError(e, "routine wait condition"); return true; }
    }
}
