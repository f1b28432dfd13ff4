namespace Vantor.Analytics;

public enum GAProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>
/// Our offline stand-in for the GameAnalytics SDK: it initialises and records each progression
/// event as the event "progression" with its status and progression name.
/// </summary>
public sealed class LocalGameAnalytics(AnalyticsRecorder? recorder = null)
{
    public const string ServiceName = "GameAnalytics";

    public const string ProgressionEvent = "progression";

    public bool IsInitialized { get; private set; }

    private AnalyticsRecorder Recorder => recorder ?? AnalyticsRecorder.Current;

    public void Initialize() => IsInitialized = true;

    public void NewProgressionEvent(GAProgressionStatus progressionStatus, string progression01)
    {
        Recorder.Record(ServiceName, ProgressionEvent,
        [
            new("status", progressionStatus.ToString()),
            new("progression01", progression01),
        ]);
    }
}
