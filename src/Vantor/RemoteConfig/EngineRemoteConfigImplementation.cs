namespace Vantor;

/// <summary>The engine's newer remote-config service: a placeholder that always answers the default.</summary>
public class EngineRemoteConfigImplementation : RemoteConfigServiceMono, IRemoteConfigService
{
    public override IRemoteConfigService GetService() => this;

    public float GetFloat(string key, float defaultValue) => defaultValue;

    public int GetInt(string key, int defaultValue) => defaultValue;

    public string? GetString(string key, string defaultValue) => defaultValue;
}
