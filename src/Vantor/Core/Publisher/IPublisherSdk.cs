namespace Vantor.Publisher;

/// <summary>
/// The publisher's platform SDK as the game sees it: start-up, readiness, and the level started,
/// completed and failed notifications with a one-based level number. The game relies on nothing
/// that the notifications return.
/// </summary>
public interface IPublisherSdk
{
    bool IsReady { get; }

    /// <summary>Called once when the SDK becomes ready. A listener added after that is not called.</summary>
    void AddReadyListener(Action listener);

    void RemoveReadyListener(Action listener);

    /// <summary>Starts the SDK; it reports ready some time later. Calling it again does nothing.</summary>
    void Initialise();

    void LevelStarted(int levelNumber);

    void LevelCompleted(int levelNumber);

    void LevelFailed(int levelNumber);
}

/// <summary>Where the game finds the SDK. The host sets it at start-up; until then it is a local one.</summary>
public static class PublisherSdk
{
    private static IPublisherSdk api = new LocalPublisherSdk();

    /// <summary>The SDK's API object.</summary>
    public static IPublisherSdk Api
    {
        get => api;
        set => api = value ?? throw new ArgumentNullException(nameof(value));
    }
}
