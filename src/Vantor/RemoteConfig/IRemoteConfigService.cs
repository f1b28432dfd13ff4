using Corral.Engine;

namespace Vantor;

/// <summary>A source of tuning values by key; a key it does not know answers the caller's default.</summary>
public interface IRemoteConfigService
{
    float GetFloat(string key, float defaultValue);

    int GetInt(string key, int defaultValue);

    /// <summary>None when the service has no text for the key.</summary>
    string? GetString(string key, string defaultValue);
}

/// <summary>A remote-configuration service placed in a scene; the manager points at one.</summary>
public abstract class RemoteConfigServiceMono : Behaviour
{
    public abstract IRemoteConfigService GetService();
}
