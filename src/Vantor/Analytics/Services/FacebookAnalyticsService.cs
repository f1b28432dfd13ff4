using System.Collections;
using Corral.Engine;
using Vantor.Analytics;

namespace Vantor;

/// <summary>
/// Facebook: app events "level_started" and "fb_mobile_level_achieved" with "fb_level", every other
/// event under its own key with its parameters. Each event waits on its own until the SDK is
/// initialised, so events asked for earlier are sent, in order, once it is.
/// </summary>
public class FacebookAnalyticsService : AnalyticsService, LevelStartedEvent.ILogger, LevelAchievedEvent.ILogger
{
    public const string LevelParameter = "fb_level";

    private LocalFacebook? sdk;

    /// <summary>The SDK; set it before the service is created to use another one.</summary>
    public LocalFacebook Sdk
    {
        get => sdk ??= new LocalFacebook();
        set => sdk = value;
    }

    protected override void Awake()
    {
        if (Sdk.IsInitialized)
            Sdk.ActivateApp();
        else
            Sdk.Init(InitCallback, OnHideUnity);
    }

    public void LevelStarted(int levelIndex)
    {
        logger.Log($"FB Log: level started {levelIndex}");
        LogAppEvent("level_started", new Dictionary<string, object> { [LevelParameter] = levelIndex });
    }

    public void LevelAchieved(int levelIndex)
    {
        logger.Log($"FB Log: level achieved {levelIndex}");
        LogAppEvent("fb_mobile_level_achieved", new Dictionary<string, object> { [LevelParameter] = levelIndex });
    }

    public override void SendEventLog(string eventKey, Dictionary<string, object> additionData) => LogAppEvent(eventKey, additionData);

    private void InitCallback()
    {
        if (Sdk.IsInitialized)
            Sdk.ActivateApp();
        else
            (World?.Log ?? Corral.Engine.Logging.Logger.Shared).Info("Failed to Initialize the Facebook SDK");
    }

    private void OnHideUnity(bool isGameShown)
    {
        if (World is { } world)
            world.Time.TimeScale = isGameShown ? 1f : 0f;
    }

    private void LogAppEvent(string key, Dictionary<string, object> parameters)
    {
        if (World is null)
            return;
        StartCoroutine(LogAppEventCR(key, parameters));
    }

    private IEnumerator LogAppEventCR(string key, Dictionary<string, object> parameters)
    {
        logger.Log("FB Log attempt: " + key);
        while (!Sdk.IsInitialized)
            yield return null;
        logger.Log("FB Log: " + key);
        Sdk.LogAppEvent(key, null, parameters);
        yield return null;
    }
}
