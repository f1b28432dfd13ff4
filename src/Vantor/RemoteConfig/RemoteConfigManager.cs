using Corral.Engine;

namespace Vantor;

/// <summary>
/// Looks tuning values up by key through the service the scene points it at; without a manager or a
/// service every lookup answers its default. The first manager of a world registers itself; a
/// later one destroys its own object.
/// </summary>
public class RemoteConfigManager : Behaviour
{
    private static RemoteConfigManager? instance;

    [SerializeField] private RemoteConfigServiceMono? serviceRef;

    /// <summary>The registered manager, or none; while a world runs, a manager left in another world counts as none.</summary>
    public static RemoteConfigManager? Instance =>
        instance.Exists() && (World.Current is not { } running || instance.World == running) ? instance : null;

    public RemoteConfigServiceMono? ServiceRef
    {
        get => serviceRef;
        set => serviceRef = value;
    }

    protected override void Awake()
    {
        if (instance.Exists() && instance != this && instance.World == World)
        {
            World.DestroyImmediate(GameObject);
            return;
        }
        instance = this;
        if (!serviceRef.Exists())
            Log.Warning($"'{ObjectName}' has no remote-configuration service; every lookup answers its default.");
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static float GetFloat(string key, float defaultValue) =>
        Service is { } service ? service.GetFloat(key, defaultValue) : defaultValue;

    public static int GetInt(string key, int defaultValue) =>
        Service is { } service ? service.GetInt(key, defaultValue) : defaultValue;

    public static string GetString(string key, string defaultValue) =>
        Service?.GetString(key, defaultValue) ?? defaultValue;

    private static IRemoteConfigService? Service =>
        Instance is { } manager && manager.serviceRef.Exists() ? manager.serviceRef.GetService() : null;

    /// <summary>Forgets the registered manager, for a fresh start in tests.</summary>
    internal static void ResetStatics() => instance = null;
}
