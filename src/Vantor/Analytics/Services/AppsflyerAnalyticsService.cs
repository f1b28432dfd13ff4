using System.Globalization;
using System.Text.Json;
using Corral.Engine;
using Vantor.Analytics;

namespace Vantor;

/// <summary>
/// AppsFlyer: "af_level_achieved" with the level index as text; every other event (a level started
/// or failed among them) with its parameters turned into text. It also receives the SDK's conversion callbacks.
/// </summary>
public class AppsflyerAnalyticsService : AnalyticsService, LevelAchievedEvent.ILogger, IAppsFlyerConversionData
{
    public bool ServiceIsAvailable;

    /// <summary>The developer key the SDK starts with; a setting of the scene, never logged.</summary>
    public string DevKey = "";

    public string AppId = "";

    private LocalAppsFlyer? sdk;

    /// <summary>The SDK; set it before the service is created to use another one.</summary>
    public LocalAppsFlyer Sdk
    {
        get => sdk ??= new LocalAppsFlyer();
        set => sdk = value;
    }

    /// <summary>The last conversion or attribution data received, parsed; the game does not use it.</summary>
    public IReadOnlyDictionary<string, object?>? LastConversionData { get; private set; }

    protected override void Start()
    {
        Sdk.SetIsDebug(logger.IsEnabled);
        Sdk.InitSdk(DevKey, AppId, this);
        Sdk.StartSdk();
    }

    public void LevelAchieved(int levelIndex)
    {
        logger.Log($"Appsflyer Level achieved: {levelIndex}");
        Sdk.SendEvent("af_level_achieved", new Dictionary<string, string> { ["af_level"] = Text(levelIndex) });
    }

    public override void SendEventLog(string eventKey, Dictionary<string, object> additionData)
    {
        logger.Log("Appsflyer Custom event " + eventKey);
        var values = new Dictionary<string, string>(additionData.Count);
        foreach (var (key, value) in additionData)
            values[key] = Text(value);
        Sdk.SendEvent(eventKey, values);
    }

    public void OnConversionDataSuccess(string conversionData)
    {
        Sdk.Log("onConversionDataSuccess", conversionData);
        LastConversionData = Parse(conversionData);
    }

    public void OnConversionDataFail(string error) => Sdk.Log("onConversionDataFail", error);

    public void OnAppOpenAttribution(string attributionData)
    {
        Sdk.Log("onAppOpenAttribution", attributionData);
        LastConversionData = Parse(attributionData);
    }

    public void OnAppOpenAttributionFailure(string error) => Sdk.Log("onAppOpenAttributionFailure", error);

    private static string Text(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    /// <summary>A flat JSON object of the callback, or none when it is not one.</summary>
    private static Dictionary<string, object?>? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var result = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                result[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetDouble(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Null => null,
                    _ => p.Value.GetRawText(),
                };
            return result;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
