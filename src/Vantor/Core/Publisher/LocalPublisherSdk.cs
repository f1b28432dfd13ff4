using System.Collections;
using Corral.Engine;
using Corral.Engine.Logging;
using Corral.Engine.Routines;

namespace Vantor.Publisher;

public enum PublisherEvent
{
    LevelStarted,
    LevelCompleted,
    LevelFailed,
}

/// <summary>One level notification as the SDK received it.</summary>
public readonly record struct PublisherNotification(PublisherEvent Kind, int LevelNumber);

/// <summary>
/// A stand-in for the publisher's SDK that works offline: it becomes ready <see cref="ReadyDelay"/>
/// real seconds after <see cref="Initialise"/>, logs every notification and keeps them in order.
/// </summary>
public sealed class LocalPublisherSdk : IPublisherSdk
{
    public const double DefaultReadyDelay = 0.5;

    private readonly List<Action> readyListeners = new();
    private readonly List<PublisherNotification> notifications = new();
    private readonly Logger? log;

    public LocalPublisherSdk(double readyDelay = DefaultReadyDelay, Logger? log = null)
    {
        if (double.IsNaN(readyDelay) || readyDelay < 0)
            throw new ArgumentOutOfRangeException(nameof(readyDelay), readyDelay, "The ready delay cannot be negative.");
        ReadyDelay = readyDelay;
        this.log = log;
    }

    /// <summary>Real seconds between <see cref="Initialise"/> and readiness.</summary>
    public double ReadyDelay { get; }

    public bool IsReady { get; private set; }

    public bool IsInitialising { get; private set; }

    /// <summary>Every level notification received so far, oldest first.</summary>
    public IReadOnlyList<PublisherNotification> Notifications => notifications;

    public void AddReadyListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        readyListeners.Add(listener);
    }

    public void RemoveReadyListener(Action listener) => readyListeners.Remove(listener);

    /// <summary>Starts the ready countdown in the world whose hooks are running now.</summary>
    public void Initialise() => Initialise(World.Current);

    /// <summary>Starts the ready countdown in <paramref name="world"/>; with no world there is nothing to wait on and the SDK is ready at once.</summary>
    public void Initialise(World? world)
    {
        if (IsReady || IsInitialising)
            return;
        IsInitialising = true;
        Log(world).Info("Publisher SDK: initialising.");
        if (world is null)
        {
            BecomeReady(null);
            return;
        }
        // The countdown lives on its own object so that a scene change does not cut it short.
        var go = world.CreateObject("Publisher-SDK");
        world.DontDestroyOnLoad(go);
        go.AddComponent(new ReadyCountdown(this));
    }

    public void LevelStarted(int levelNumber) => Record(PublisherEvent.LevelStarted, levelNumber, "started");

    public void LevelCompleted(int levelNumber) => Record(PublisherEvent.LevelCompleted, levelNumber, "completed");

    public void LevelFailed(int levelNumber) => Record(PublisherEvent.LevelFailed, levelNumber, "failed");

    private void Record(PublisherEvent kind, int levelNumber, string what)
    {
        notifications.Add(new PublisherNotification(kind, levelNumber));
        Log(World.Current).Info($"Publisher SDK: level {levelNumber} {what}.");
    }

    private void BecomeReady(World? world)
    {
        IsInitialising = false;
        IsReady = true;
        Log(world).Info("Publisher SDK: ready.");
        // Listeners may remove themselves (the start-up scene does when it is replaced).
        foreach (var listener in readyListeners.ToArray())
            listener();
    }

    private Logger Log(World? world) => log ?? world?.Log ?? Logger.Shared;

    private sealed class ReadyCountdown(LocalPublisherSdk sdk) : Behaviour
    {
        protected override void OnEnable()
        {
            if (!sdk.IsReady)
                StartCoroutine(CountDown());
        }

        private IEnumerator CountDown()
        {
            yield return new WaitForSecondsRealtime((float)sdk.ReadyDelay);
            var world = World!;
            sdk.BecomeReady(world);
            world.Destroy(GameObject);
        }
    }
}
