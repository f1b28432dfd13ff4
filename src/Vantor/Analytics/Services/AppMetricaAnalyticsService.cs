/*
 * Each level callback logs its own line, then passes a newly built dictionary to SendEventLog,
 * which logs only the event key.
 */
namespace Vantor;

/// <summary>AppMetrica: builds its level events but only logs them; nothing is sent.</summary>
public class AppMetricaAnalyticsService : AnalyticsService, LevelStartedEvent.ILogger, LevelAchievedEvent.ILogger
{
    public void LevelStarted(int levelIndex)
    {
        logger.Log($"Appmetric level started {levelIndex}");
        SendEventLog("level_start", LevelParameters(levelIndex));
    }

    public void LevelAchieved(int levelIndex)
    {
        logger.Log($"Appmetric level achieved {levelIndex}");
        SendEventLog("level_finish", LevelParameters(levelIndex));
    }

    /// <summary>
    /// Since additionData is never read, level numbers and names don't reach this log line.
    /// </summary>
    public override void SendEventLog(string eventKey, Dictionary<string, object> additionData) =>
        logger.Log("Appmetric custom event " + eventKey);

    /// <summary>
    /// The number stays zero-based while the name counts from one: index 0 gives 0 and "level_1".
    /// </summary>
    private static Dictionary<string, object> LevelParameters(int levelIndex) => new()
    {
        ["level_number"] = levelIndex,
        ["level_name"] = $"level_{levelIndex + 1}",
    };
}
