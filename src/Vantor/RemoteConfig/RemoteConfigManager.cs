using Corral.Engine;

namespace Vantor;

/// <summary>
/// Looks tuning values up by key through the service the scene points it at; without a manager or a
/// service every lookup answers its default. The first manager of a world registers itself; a
/// later one destroys its own object.
/// </summary>
public class RemoteConfigManager : Behaviour
{
    [SerializeField] private RemoteConfigServiceMono? serviceRef;

    /// <summary>The current world's registered manager, or none (with no world current, none either).</summary>
    public static RemoteConfigManager? Instance =>
        SceneSingleton.Current<RemoteConfigManager>();

    public RemoteConfigServiceMono? ServiceRef
    {
        get => serviceRef;
        set => serviceRef = value;
    }

    protected override void Awake()
    {
        if (!SceneSingleton.TryRegister(this))
        {
            World.DestroyImmediate(GameObject);
            return;
        }
        if (!serviceRef.Exists())
            Log.Warning($"'{ObjectName}' has no remote-configuration service; every lookup answers its default.");
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Forget(this);
    }

    public static float GetFloat(string key, float defaultValue) =>
        Service is { } service ? service.GetFloat(key, defaultValue) : defaultValue;

    public static int GetInt(string key, int defaultValue) =>
        Service is { } service ? service.GetInt(key, defaultValue) : defaultValue;

    public static string GetString(string key, string defaultValue) =>
        Service?.GetString(key, defaultValue) ?? defaultValue;

    private static IRemoteConfigService? Service =>
        Instance is { } manager && manager.serviceRef.Exists() ? manager.serviceRef.GetService() : null;
}
