using Vantor.RemoteConfig;

namespace Vantor;

/// <summary>
/// Values from the remote-settings service (<see cref="LocalRemoteSettings.Current"/>): the value
/// for the key, or the default when it has none of that kind. Asks for a fresh fetch when created.
/// </summary>
public class EngineRemoteSettingImplementation : RemoteConfigServiceMono, IRemoteConfigService
{
    private static readonly Action Ignore = static () => { };

    private LocalRemoteSettings? settings;

    /// <summary>The settings service; set it before the component is created to use another one.</summary>
    public LocalRemoteSettings Settings
    {
        get => settings ??= LocalRemoteSettings.Current;
        set => settings = value;
    }

    protected override void Awake()
    {
        Settings.Updated += Ignore;
        Settings.ForceUpdate();
    }

    protected override void OnDestroy() => Settings.Updated -= Ignore;

    public override IRemoteConfigService GetService() => this;

    public float GetFloat(string key, float defaultValue) => Settings.GetFloat(key, defaultValue);

    public int GetInt(string key, int defaultValue) => Settings.GetInt(key, defaultValue);

    public string? GetString(string key, string defaultValue) => Settings.GetString(key, defaultValue);
}
