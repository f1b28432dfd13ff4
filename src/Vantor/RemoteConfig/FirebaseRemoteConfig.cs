namespace Vantor;

/// <summary>Firebase Remote Config: a placeholder that always answers the default.</summary>
public class FirebaseRemoteConfig : RemoteConfigServiceMono, IRemoteConfigService
{
    /// <summary>Authored; the placeholder does not read it.</summary>
    public bool developerMode;

    public override IRemoteConfigService GetService() => this;

    public float GetFloat(string key, float defaultValue) => defaultValue;

    public int GetInt(string key, int defaultValue) => defaultValue;

    public string? GetString(string key, string defaultValue) => defaultValue;

    // No Firebase project is wired in, so no key is known.
    private static bool HasKey(string key) => false;
}
