using System.Collections;
using Corral.Engine;
using Corral.Engine.Routines;

namespace Vantor;

/// <summary>
/// Runs one managed routine at a time. A second request while one runs is dropped
/// (<see cref="InteruptBehaviour.Ignore"/>) or stops the running one (<see cref="InteruptBehaviour.Replace"/>).
/// </summary>
public class CoroutineRunner : Behaviour
{
    public const string RunnerObjectName = "Coroutine-Runner";

    private Coroutine? currentCoroutine;
    private bool isRunning;

    public enum InteruptBehaviour
    {
        Replace = 0,
        Ignore = 1,
    }

    /// <summary>
    /// True while a managed routine is between its start and its end. A routine that ended early
    /// (an exception, the runner disabled or destroyed) no longer counts as running.
    /// </summary>
    public bool IsRunning => isRunning && currentCoroutine is not { IsDone: true };

    /// <summary>A new runner on its own object in the world whose hooks are running now.</summary>
    public static CoroutineRunner CreateCoroutineRunner(bool dontDestroyOnLoad) =>
        CreateCoroutineRunner(World.Current ?? throw new InvalidOperationException(
            "CoroutineRunner.CreateCoroutineRunner was called outside a running world; pass the world explicitly."), dontDestroyOnLoad);

    /// <summary>A new runner on its own object named "Coroutine-Runner", kept across scene loads when asked.</summary>
    public static CoroutineRunner CreateCoroutineRunner(World world, bool dontDestroyOnLoad)
    {
        ArgumentNullException.ThrowIfNull(world);
        var go = world.CreateObject(RunnerObjectName);
        if (dontDestroyOnLoad)
            world.DontDestroyOnLoad(go);
        return go.AddComponent<CoroutineRunner>();
    }

    /// <summary>Starts <paramref name="routine"/> unless the policy drops it; its first step runs before this returns.</summary>
    public void StartManagedCoroutine(IEnumerator routine, InteruptBehaviour interuptBehaviour)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsRunning)
        {
            if (interuptBehaviour == InteruptBehaviour.Ignore)
                return;
            currentCoroutine?.Stop();
            isRunning = false;
        }
        // Cleared first so that the new routine counts as running during its own first step.
        currentCoroutine = null;
        var started = StartCoroutine(ManagedCoroutineWrapper(routine));
        currentCoroutine = started;
    }

    public void StopManagedCoroutine()
    {
        currentCoroutine?.Stop();
        isRunning = false;
    }

    private IEnumerator ManagedCoroutineWrapper(IEnumerator routine)
    {
        isRunning = true;
        yield return routine;
        isRunning = false;
    }
}
