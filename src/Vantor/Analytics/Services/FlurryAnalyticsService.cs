namespace Vantor;

/// <summary>Flurry: a placeholder that sends nothing.</summary>
public class FlurryAnalyticsService : AnalyticsService
{
    public override void SendEventLog(string eventKey, Dictionary<string, object> additionData)
    {
    }
}
