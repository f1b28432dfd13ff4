using System.Collections;
using Corral.Engine;
using Corral.Engine.Routines;
using EngineWaitUntil = Corral.Engine.Routines.WaitUntil;

namespace Vantor;

/// <summary>
/// Ready-made routines over frames. Each operation only builds the routine; start it on a behaviour
/// of your own. Stopping that routine (or disabling or destroying the behaviour) ends it, and its
/// pending callbacks never come. Arguments are checked when the routine is built.
/// </summary>
public static class CommonCoroutine
{
    // Frame sums are compared with a little slack, as the engine's own waits are.
    private const double Tolerance = 1e-9;

    /// <summary>
    /// Calls back once per frame with the elapsed game time over <paramref name="duration"/>: 0 first,
    /// then growing factors up to the first one not below 1 (which may exceed 1), then exactly 1.
    /// </summary>
    public static IEnumerator LerpFactor(float duration, Action<float> callback)
    {
        if (!(duration > 0f))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "The duration must be greater than 0.");
        ArgumentNullException.ThrowIfNull(callback);
        return LerpFactorCR(AsAuthored(duration), callback);
    }

    /// <summary>As <see cref="LerpFactor"/>, with each factor f replaced by the curve's value at f (the last call gets the value at 1).</summary>
    public static IEnumerator LerpAnimation(float duration, AnimationCurve timeCurve, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(timeCurve);
        return LerpAnimation(duration, timeCurve.Evaluate, callback);
    }

    /// <summary>As <see cref="LerpFactor"/>, with each factor passed through <paramref name="timeCurve"/> first.</summary>
    public static IEnumerator LerpAnimation(float duration, Func<float, float> timeCurve, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(timeCurve);
        ArgumentNullException.ThrowIfNull(callback);
        return LerpFactor(duration, f => callback(timeCurve(f)));
    }

    /// <summary>Waits <paramref name="time"/> seconds (real or game time), then calls back once; a zero wait still lasts one frame.</summary>
    public static IEnumerator Delay(float time, bool waitInRealtime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return DelayCR(time, waitInRealtime, callback);
    }

    /// <summary>
    /// Calls back with 0 at once, then with 1, 2, 3 … every <paramref name="interval"/> seconds. The stop
    /// condition is tested right after each callback and never cuts a wait short.
    /// </summary>
    public static IEnumerator Interval(float interval, bool waitInRealtime, Func<bool> stopCondition, Action<int> callback)
    {
        ArgumentNullException.ThrowIfNull(stopCondition);
        ArgumentNullException.ThrowIfNull(callback);
        return IntervalCR(interval, waitInRealtime, stopCondition, callback);
    }

    /// <summary>Runs <paramref name="enumerator"/> as a nested routine to its end, then calls back once.</summary>
    public static IEnumerator Wait(IEnumerator enumerator, Action callback)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        ArgumentNullException.ThrowIfNull(callback);
        return WaitCR(enumerator, callback);
    }

    /// <summary>Waits until <paramref name="predicate"/> holds (tested once per frame), then calls back if a callback was given.</summary>
    public static IEnumerator WaitUntil(Func<bool> predicate, Action? callback = null)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return WaitUntilCR(predicate, callback);
    }

    private static IEnumerator LerpFactorCR(double duration, Action<float> callback)
    {
        double t = 0;
        while (true)
        {
            callback((float)(t / duration));
            if (t + Tolerance >= duration)
            {
                callback(1f);
                yield break;
            }
            yield return null;
            t += FrameTime();
        }
    }

    private static IEnumerator DelayCR(float time, bool waitInRealtime, Action callback)
    {
        yield return waitInRealtime ? new WaitForSecondsRealtime(time) : new WaitForSeconds(time);
        callback();
    }

    private static IEnumerator IntervalCR(float interval, bool waitInRealtime, Func<bool> stopCondition, Action<int> callback)
    {
        int counter = 0;
        callback(counter);
        while (!stopCondition())
        {
            int next = ++counter;
            yield return DelayCR(interval, waitInRealtime, () => callback(next));
        }
    }

    private static IEnumerator WaitCR(IEnumerator enumerator, Action callback)
    {
        yield return enumerator;
        callback();
    }

    private static IEnumerator WaitUntilCR(Func<bool> predicate, Action? callback)
    {
        yield return new EngineWaitUntil(predicate);
        callback?.Invoke();
    }

    // Routines resume inside their world's frame, so the running world is the one that owns them.
    private static double FrameTime() =>
        (World.Current ?? throw new InvalidOperationException("A timed routine resumed outside a running world.")).Time.ScaledFrameTime;

    private static double AsAuthored(float seconds) => MathF.Abs(seconds) < 1e9f ? (double)(decimal)seconds : seconds;
}
