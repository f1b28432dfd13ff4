using System.Collections;
using Corral.Engine.Logging;

namespace Corral.Engine.Routines;

/// <summary>
/// Runs routines over frames. Each routine steps first when it is started, then once per frame in
/// the order routines were started. A yielded routine runs nested and its parent resumes, in the
/// same frame, as soon as it ends.
/// </summary>
public sealed class RoutineScheduler
{
    private const double Tolerance = 1e-9;

    private readonly List<Coroutine> running = new();
    private readonly Timing.Time time;
    private readonly Logger log;

    internal RoutineScheduler(Timing.Time time, Logger log)
    {
        this.time = time;
        this.log = log;
    }

    public int RunningCount => running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine, Coroutine? reuse)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Coroutine co;
        if (reuse is { IsDone: true, Listed: false, FirstWaiter: null } && reuse.Owner == owner && reuse.Scheduler == this)
        {
            co = reuse;
            co.Restart();
        }
        else
        {
            co = new Coroutine(owner, this);
            owner.RoutineCount++;
        }
        // A creation hook may start routines: its behaviour is enabled the moment the hook returns.
        bool mayRun = owner.IsRunning || (owner.InCreationHook && owner.ShouldRun);
        if (!mayRun || owner.DestroyPending)
        {
            // Starting a routine on a disabled, inactive or dying behaviour does nothing, as if stopped at once.
            string why = mayRun ? "is being destroyed" : "is not active and enabled";
            log.Warning($"Routine not started: '{owner.ObjectName}' ({owner.GetType().Name}) {why}.");
            co.Finish();
            return co;
        }
        co.Stack.Add(routine);
        running.Add(co);
        co.Listed = true;
        Step(co);
        return co;
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0)
            return;
        foreach (var co in running)
        {
            if (co.Owner == owner)
                co.Finish();
        }
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during the pass wait for the next frame.</summary>
    internal void ResumeAll()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            // A routine that parked during this frame's hooks waits for the next frame, whatever it waits on.
            if (!co.IsDone && co.ParkedFrame != time.FrameCount && IsReady(co))
                StepAndWake(co);
        }
        running.RemoveAll(static c =>
        {
            if (!c.IsDone)
                return false;
            c.Listed = false;
            return true;
        });
    }

    /// <summary>Steps a routine; when that ends it, the routines waiting on it resume now, not a frame later.</summary>
    private void StepAndWake(Coroutine co)
    {
        Step(co);
        if (!co.IsDone || co.FirstWaiter is not { } first)
            return;
        var more = co.MoreWaiters;
        co.FirstWaiter = null;
        co.MoreWaiters = null;
        Wake(first, co);
        if (more is not null)
        {
            foreach (var waiter in more)
                Wake(waiter, co);
        }
    }

    private void Wake(Coroutine waiter, Coroutine ended)
    {
        // It may have been stopped, or moved on to another wait, since it yielded the routine that ended.
        if (!waiter.IsDone && waiter.Kind == WaitKind.Routine && waiter.Awaited == ended && waiter.ParkedFrame != time.FrameCount)
            StepAndWake(waiter);
    }

    private bool IsReady(Coroutine co)
    {
        switch (co.Kind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.GameSeconds:
                return time.GameTimeExact + Tolerance >= co.Deadline;
            case WaitKind.RealSeconds:
                return time.RealTimeExact + Tolerance >= co.Deadline;
            case WaitKind.Condition:
                return Test(co) == co.ConditionValue;
            case WaitKind.Routine:
                return co.Awaited is null || co.Awaited.IsDone;
            case WaitKind.Custom:
                return co.Custom is null || !co.Custom.KeepWaiting;
            default:
                return true;
        }
    }

    private bool Test(Coroutine co)
    {
        try
        {
            return co.Condition is null || co.Condition();
        }
        catch (Exception ex)
        {
            Fail(co, ex);
            return !co.ConditionValue;
        }
    }

    private void Step(Coroutine co)
    {
        while (!co.IsDone)
        {
            var top = co.Stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Fail(co, ex);
                return;
            }
            if (co.IsDone)
                return; // stopped from inside its own step
            if (!more)
            {
                co.Stack.RemoveAt(co.Stack.Count - 1);
                if (co.Stack.Count == 0)
                {
                    co.Finish();
                    return;
                }
                continue; // the parent resumes now
            }
            if (Park(co, top.Current))
                return;
        }
    }

    /// <summary>Records what the routine waits for; returns false when it should step again at once (a nested routine was pushed).</summary>
    private bool Park(Coroutine co, object? instruction)
    {
        co.ParkedFrame = time.FrameCount;
        co.Condition = null;
        co.Awaited = null;
        co.Custom = null;
        switch (instruction)
        {
            case null:
                co.Kind = WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                co.Kind = WaitKind.GameSeconds;
                co.Deadline = time.GameTimeExact + AsAuthored(w.Seconds);
                return true;
            case WaitForSecondsRealtime w:
                co.Kind = WaitKind.RealSeconds;
                co.Deadline = time.RealTimeExact + AsAuthored(w.Seconds);
                return true;
            case WaitUntil w:
                co.Kind = WaitKind.Condition;
                co.Condition = w.Condition;
                co.ConditionValue = true;
                return true;
            case WaitWhile w:
                co.Kind = WaitKind.Condition;
                co.Condition = w.Condition;
                co.ConditionValue = false;
                return true;
            case Coroutine other:
                co.Kind = WaitKind.Routine;
                co.Awaited = other;
                if (other.IsDone)
                    return false;
                other.AddWaiter(co);
                return true;
            case CustomYieldInstruction custom:
                co.Kind = WaitKind.Custom;
                co.Custom = custom;
                return true;
            case IEnumerator nested:
                co.Stack.Add(nested);
                return false;
            default:
                // Anything else (a number, a stray object) waits one frame, as a bare yield does.
                co.Kind = WaitKind.NextFrame;
                return true;
        }
    }

    // 0.3f is 0.30000001 as a double: read the float as the decimal a designer wrote, so a wait of
    // 0.3 s ends on the frame where 0.3 s have passed rather than one frame later.
    private static double AsAuthored(float seconds) =>
        float.IsNaN(seconds) ? 0 : MathF.Abs(seconds) < 1e9f ? (double)(decimal)seconds : seconds;

    private void Fail(Coroutine co, Exception ex)
    {
        log.Error($"Exception in a routine of '{co.Owner.ObjectName}' ({co.Owner.GetType().Name}): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        co.Finish();
    }
}
