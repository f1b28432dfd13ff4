using Corral.Engine.Logging;

namespace Vantor.Analytics;

/// <summary>What the attribution SDK calls back with; the service of the game is the receiver.</summary>
public interface IAppsFlyerConversionData
{
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);

    void OnAppOpenAttribution(string attributionData);

    void OnAppOpenAttributionFailure(string error);
}

/// <summary>
/// Our offline stand-in for the AppsFlyer SDK: it starts, and records each in-app event it would
/// send with its text parameters. It never attributes an install, so no conversion callback comes.
/// The developer key is kept to start with and never written anywhere.
/// </summary>
public sealed class LocalAppsFlyer(AnalyticsRecorder? recorder = null, Logger? log = null)
{
    public const string ServiceName = "AppsFlyer";

    private string? devKey;

    public bool IsDebug { get; private set; }

    public bool IsStarted { get; private set; }

    public string AppId { get; private set; } = "";

    public bool HasDevKey => !string.IsNullOrEmpty(devKey);

    public IAppsFlyerConversionData? ConversionListener { get; private set; }

    private AnalyticsRecorder Recorder => recorder ?? AnalyticsRecorder.Current;

    public void SetIsDebug(bool isDebug) => IsDebug = isDebug;

    public void InitSdk(string devKey, string appId, IAppsFlyerConversionData? listener)
    {
        this.devKey = devKey;
        AppId = appId ?? "";
        ConversionListener = listener;
    }

    public void StartSdk()
    {
        IsStarted = true;
        if (IsDebug)
            Log("StartSdk", HasDevKey ? $"started for app '{AppId}'" : $"started for app '{AppId}' without a developer key");
    }

    public void SendEvent(string eventName, Dictionary<string, string> eventValues)
    {
        Recorder.Record(ServiceName, eventName, eventValues.Select(p => new KeyValuePair<string, object>(p.Key, p.Value)));
    }

    /// <summary>The SDK's own log, written only in debug mode.</summary>
    public void Log(string methodName, string message)
    {
        if (IsDebug)
            (log ?? Corral.Engine.World.Current?.Log ?? Logger.Shared).Info($"AppsFlyer: {methodName}: {message}");
    }
}
