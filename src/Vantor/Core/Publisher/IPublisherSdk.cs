using Corral.Engine;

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

/// <summary>
/// Where the game finds the SDK: the current world's (a local one until the host gives the world
/// another), else the process's.
/// </summary>
public static class PublisherSdk
{
    private static IPublisherSdk api = new LocalPublisherSdk();

    /// <summary>The SDK's API object. Setting it sets the process's; a world keeps its own (<see cref="Use"/>).</summary>
    public static IPublisherSdk Api
    {
        get => World.Current is { } world ? world.Services.GetOrAdd<IPublisherSdk>(static () => new LocalPublisherSdk()) : api;
        set => api = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Gives <paramref name="world"/> its SDK.</summary>
    public static void Use(World world, IPublisherSdk sdk) => world.Services.Set(sdk ?? throw new ArgumentNullException(nameof(sdk)));
}
