using Corral.Engine;

namespace Vantor;

/// <summary>
/// One analytics or attribution SDK the game reports to. A service answers the level events it
/// handles itself through the events' <c>ILogger</c> interfaces and gets every other event as a
/// named event with parameters through <see cref="SendEventLog"/>.
/// </summary>
public abstract class AnalyticsService : Behaviour
{
    public InternalLogger logger = new();

    /// <summary>A service switched off receives nothing.</summary>
    public bool EnableAnalyticsLogging = true;

    public abstract void SendEventLog(string eventKey, Dictionary<string, object> additionData);
}
