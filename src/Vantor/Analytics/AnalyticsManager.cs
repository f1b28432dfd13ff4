using Corral.Engine;

namespace Vantor;

/// <summary>
/// Fans analytics events out to the authored list of services, in list order. The first manager of
/// a world registers itself and survives scene changes; a later one destroys its own object.
/// </summary>
public class AnalyticsManager : Behaviour
{
    private static AnalyticsManager? instance;

    public InternalLogger logger = new();

    [SerializeField] private List<AnalyticsService> services = new();

    /// <summary>The registered manager, or none; while a world runs, a manager left in another world counts as none.</summary>
    public static AnalyticsManager? Instance =>
        instance.Exists() && (World.Current is not { } running || instance.World == running) ? instance : null;

    public List<AnalyticsService> Services
    {
        get => services;
        set => services = value ?? new List<AnalyticsService>();
    }

    protected override void Awake()
    {
        // One per world: a manager left in a world that no longer runs gives way to this one.
        if (instance.Exists() && instance != this && instance.World == World)
        {
            World.DestroyImmediate(GameObject);
            return;
        }
        instance = this;
        World!.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// For each enabled service in order: <paramref name="callbackWithRequiredService"/> with the service
    /// as <typeparamref name="T"/> when <paramref name="cast"/> gives one, else
    /// <paramref name="callbackWithDefaultService"/> with the service itself. A missing (destroyed)
    /// entry is passed over. An error in a service ends the fan-out there and reaches the caller.
    /// </summary>
    public void LogEvent<T>(Func<AnalyticsService, T?> cast, Action<T>? callbackWithRequiredService, Action<AnalyticsService>? callbackWithDefaultService)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(cast);
        foreach (var service in services.ToArray())
        {
            if (!service.Exists() || !service.EnableAnalyticsLogging)
                continue;
            if (cast(service) is { } required)
                callbackWithRequiredService?.Invoke(required);
            else
                callbackWithDefaultService?.Invoke(service);
        }
    }

    /// <summary>Forgets the registered manager, for a fresh start in tests.</summary>
    internal static void ResetStatics() => instance = null;
}
