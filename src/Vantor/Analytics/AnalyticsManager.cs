using Corral.Engine;

namespace Vantor;

/// <summary>
/// Fans analytics events out to the authored list of services, in list order. The first manager of
/// a world registers itself and survives scene changes; a later one destroys its own object.
/// </summary>
public class AnalyticsManager : Behaviour
{
    public InternalLogger logger = new();

    [SerializeField] private List<AnalyticsService> services = new();

    /// <summary>The current world's registered manager, or none (with no world current, none either).</summary>
    public static AnalyticsManager? Instance =>
        SceneSingleton.Current<AnalyticsManager>();

    public List<AnalyticsService> Services
    {
        get => services;
        set => services = value ?? new List<AnalyticsService>();
    }

    protected override void Awake()
    {
        // One per world: a manager left in a world that no longer runs gives way to this one.
        if (!SceneSingleton.TryRegister(this))
        {
            World.DestroyImmediate(GameObject);
            return;
        }
        World!.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Forget(this);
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
}
