namespace Vantor;

/// <summary>The engine's own analytics: a placeholder; level events are taken and nothing is sent.</summary>
public class EngineAnalyticsService : AnalyticsService, LevelStartedEvent.ILogger, LevelAchievedEvent.ILogger
{
    public void LevelStarted(int levelIndex)
    {
    }

    public void LevelAchieved(int levelIndex)
    {
    }

    public override void SendEventLog(string eventKey, Dictionary<string, object> additionData)
    {
    }
}
