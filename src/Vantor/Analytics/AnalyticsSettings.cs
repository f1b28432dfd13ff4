namespace Vantor.Analytics;

/// <summary>The player's analytics switch, kept in the preference store so it holds across runs.</summary>
public static class AnalyticsSettings
{
    /// <summary>1 (the default) records analytics, 0 records nothing.</summary>
    public const string EnabledKey = "ANALYTICS_ENABLED";

    private static readonly PlayerPrefPersistent.Boolean Enabled = new(EnabledKey, true);

    /// <summary>Read from the store at every access, so switching off takes effect at the next event.</summary>
    public static bool IsEnabled
    {
        get => Enabled.Value;
        set => Enabled.Value = value;
    }
}
