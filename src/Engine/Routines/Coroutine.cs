using System.Collections;

namespace Corral.Engine.Routines;

/// <summary>Handle of a running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine
{
    internal readonly List<IEnumerator> Stack = new(2);

    internal Coroutine(Behaviour owner, RoutineScheduler scheduler)
    {
        Owner = owner;
        Scheduler = scheduler;
    }

    public Behaviour Owner { get; }

    internal RoutineScheduler Scheduler { get; }

    public bool IsDone { get; private set; }

    internal WaitKind Kind;
    internal long ParkedFrame;
    internal double Deadline;
    internal Func<bool>? Condition;
    internal bool ConditionValue;
    internal Coroutine? Awaited;
    internal CustomYieldInstruction? Custom;

    /// <summary>In the scheduler's list of running routines (it leaves the list a pass after it ends).</summary>
    internal bool Listed;

    /// <summary>Routines that yielded this one (one is the usual case, so it needs no list).</summary>
    internal Coroutine? FirstWaiter;
    internal List<Coroutine>? MoreWaiters;

    internal void AddWaiter(Coroutine waiter)
    {
        if (FirstWaiter is null)
            FirstWaiter = waiter;
        else
            (MoreWaiters ??= new()).Add(waiter);
    }

    /// <summary>Ends the routine at once; its later steps never run.</summary>
    public void Stop()
    {
        if (IsDone)
            return;
        Finish();
    }

    /// <summary>Makes an ended handle that nothing else sees any more a fresh one.</summary>
    internal void Restart()
    {
        IsDone = false;
        Kind = WaitKind.NextFrame;
        ParkedFrame = 0;
        Deadline = 0;
        Condition = null;
        ConditionValue = false;
        Awaited = null;
        Custom = null;
        MoreWaiters = null;
        Owner.RoutineCount++;
    }

    internal void Finish()
    {
        if (IsDone)
            return;
        IsDone = true;
        Stack.Clear();
        Condition = null;
        Awaited = null;
        Custom = null;
        Owner.RoutineCount--;
    }
}

internal enum WaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    Condition,
    Routine,
    Custom,
}

/// <summary>Resume after this many seconds of game time (scaled; never ends while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;

    /// <summary><paramref name="last"/> when it already waits <paramref name="seconds"/>, else a new wait: for a routine that waits in a loop (the wait is read when yielded).</summary>
    public static WaitForSeconds Reuse(WaitForSeconds? last, float seconds) => last is { } w && w.Seconds.Equals(seconds) ? w : new WaitForSeconds(seconds);
}

/// <summary>Resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;

    /// <summary><paramref name="last"/> when it already waits <paramref name="seconds"/>, else a new wait: for a routine that waits in a loop (the wait is read when yielded).</summary>
    public static WaitForSecondsRealtime Reuse(WaitForSecondsRealtime? last, float seconds) => last is { } w && w.Seconds.Equals(seconds) ? w : new WaitForSecondsRealtime(seconds);
}

/// <summary>Resume on the first frame the condition holds; it is tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A reusable wait: the routine resumes on the first frame <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}
