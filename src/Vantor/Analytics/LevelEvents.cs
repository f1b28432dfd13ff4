/*
 * Reports level starts, wins and losses to the analytics services. Each event class hands its key,
 * index and typed call to LevelEvent.Send, which goes through AnalyticsManager.LogEvent: an
 * enabled service that implements the event's ILogger gets the typed call, and the other enabled
 * ones get SendEventLog with the key and a level_index parameter. Send catches what a service
 * throws and logs it, so the game goes on.
 */
using Corral.Engine;

namespace Vantor;

/// <summary>A level began to be played. The level index is the asset's position in the level list, from 0.</summary>
public static class LevelStartedEvent
{
    public const string EventKey = "level_started";

    /// <summary>
    /// A service implements this to take the event itself; it then no longer gets the named event
    /// under EventKey.
    /// </summary>
    public interface ILogger
    {
        void LevelStarted(int levelIndex);
    }

    public static void LevelStarted(AnalyticsManager manager, int levelIndex) =>
        LevelEvent.Send<ILogger>(manager, $"Send started level {levelIndex}", EventKey, levelIndex, s => s.LevelStarted(levelIndex));
}

/// <summary>A level was won.</summary>
public static class LevelAchievedEvent
{
    public const string EventKey = "level_achieved";

    public interface ILogger
    {
        void LevelAchieved(int levelIndex);
    }

    public static void LevelAchieved(AnalyticsManager manager, int levelIndex) =>
        LevelEvent.Send<ILogger>(manager, $"Send ended level {levelIndex}", EventKey, levelIndex, s => s.LevelAchieved(levelIndex));
}

/// <summary>A level was lost.</summary>
public static class LevelFailedEvent
{
    public const string EventKey = "level_failed";

    public interface ILogger
    {
        void LevelFailed(int levelIndex);
    }

    public static void LevelFailed(AnalyticsManager manager, int levelIndex) =>
        LevelEvent.Send<ILogger>(manager, $"Send failed level {levelIndex}", EventKey, levelIndex, s => s.LevelFailed(levelIndex));
}

internal static class LevelEvent
{
    /// <summary>The generic parameter of every level event.</summary>
    public const string LevelIndexKey = "level_index";

    public static void Send<T>(AnalyticsManager manager, string logLine, string eventKey, int levelIndex, Action<T> handle)
        where T : class
    {
        manager.logger.Log(logLine);
        // Holds the service last tried. LogEvent runs the cast before either callback, so on an
        // error this is the service that failed.
        AnalyticsService? running = null;
        try
        {
            manager.LogEvent<T>(
                service =>
                {
                    running = service;
                    // Null here sends the service down the named-event path.
                    return service as T;
                },
                handle,
                service => service.SendEventLog(eventKey, new Dictionary<string, object> { [LevelIndexKey] = levelIndex }));
        }
        catch (Exception ex)
        {
            // The event stops at the failing service; the game and later events go on.
            var log = manager.World?.Log ?? Corral.Engine.Logging.Logger.Shared;
            // Still null when the error comes before any service was reached.
            string who = running is null ? "a service" : $"{running.GetType().Name} on '{running.ObjectName}'";
            log.Error($"analytics: {who} failed on '{eventKey}' for level {levelIndex}; the services after it were not told: {ex.GetType().Name}: {ex.Message}");
        }
    }
}
