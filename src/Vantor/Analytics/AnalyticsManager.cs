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
    /// entry is passed over. An error in one service is logged and the next service still gets the event.
    /// </summary>
    public void LogEvent<T>(Func<AnalyticsService, T?> cast, Action<T>? callbackWithRequiredService, Action<AnalyticsService>? callbackWithDefaultService)
        where T : class =>
        LogEvent(cast, callbackWithRequiredService, callbackWithDefaultService, typeof(T).FullName ?? typeof(T).Name);

    internal void LogEvent<T>(Func<AnalyticsService, T?> cast, Action<T>? callbackWithRequiredService, Action<AnalyticsService>? callbackWithDefaultService, string what)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(cast);
        foreach (var service in services.ToArray())
        {
            if (!service.Exists() || !service.EnableAnalyticsLogging)
                continue;
            try
            {
                if (cast(service) is { } required)
                    callbackWithRequiredService?.Invoke(required);
                else
                    callbackWithDefaultService?.Invoke(service);
            }
            catch (Exception ex)
            {
                // One service's fault must cost the others nothing: they still hear of the event.
                (World?.Log ?? Corral.Engine.Logging.Logger.Shared).Error(
                    $"analytics: {service.GetType().Name} on '{service.ObjectName}' failed on {what}: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }
}
