using Vantor.Analytics;

namespace Vantor;

/// <summary>GameAnalytics: a progression event when a level starts and when it is achieved; other events are only logged.</summary>
public class GameAnalyticsService : AnalyticsService, LevelStartedEvent.ILogger, LevelAchievedEvent.ILogger
{
    public const string ProgressionName = "Level_{0}";

    private static readonly System.Text.CompositeFormat Progression = System.Text.CompositeFormat.Parse(ProgressionName);

    private LocalGameAnalytics? sdk;

    /// <summary>The SDK; set it before the service is created to use another one.</summary>
    public LocalGameAnalytics Sdk
    {
        get => sdk ??= new LocalGameAnalytics();
        set => sdk = value;
    }

    protected override void Awake() => Sdk.Initialize();

    public void LevelStarted(int levelIndex)
    {
        logger.Log($"Send level started event lv{levelIndex} to GA");
        Sdk.NewProgressionEvent(GAProgressionStatus.Start, string.Format(System.Globalization.CultureInfo.InvariantCulture, Progression, levelIndex));
    }

    public void LevelAchieved(int levelIndex)
    {
        logger.Log($"Send level achieved event lv{levelIndex} to GA");
        Sdk.NewProgressionEvent(GAProgressionStatus.Complete, string.Format(System.Globalization.CultureInfo.InvariantCulture, Progression, levelIndex));
    }

    public override void SendEventLog(string eventKey, Dictionary<string, object> additionData) =>
        logger.Log("sending custom event log " + eventKey + " to GA");
}
