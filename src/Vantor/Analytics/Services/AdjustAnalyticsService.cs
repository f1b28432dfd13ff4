namespace Vantor;

/// <summary>Adjust: events need setting up on its dashboard first, so nothing is sent; it only says so.</summary>
public class AdjustAnalyticsService : AnalyticsService
{
    public override void SendEventLog(string eventKey, Dictionary<string, object> additionData) =>
        logger.Log("Not actually logging since log event required setup on dashboard");
}
