namespace Vantor.Analytics;

/// <summary>
/// Our offline stand-in for the Facebook SDK: initialisation, app activation and app events, each
/// app event recorded with its parameters as given. By default initialisation completes within
/// <see cref="Init"/>; a test can hold it back and complete it with <see cref="CompleteInit"/>.
/// </summary>
public sealed class LocalFacebook(AnalyticsRecorder? recorder = null, bool initialiseAtOnce = true)
{
    public const string ServiceName = "Facebook";

    private Action? onInitComplete;

    public bool IsInitialized { get; private set; }

    public bool IsInitialising { get; private set; }

    public int Activations { get; private set; }

    /// <summary>Called with false when the SDK covers the game with its own screen, true when it gives it back.</summary>
    public Action<bool>? OnHideUnity { get; private set; }

    private AnalyticsRecorder Recorder => recorder ?? AnalyticsRecorder.Current;

    public void Init(Action? onInitComplete, Action<bool>? onHideUnity)
    {
        if (IsInitialized || IsInitialising)
            return;
        IsInitialising = true;
        this.onInitComplete = onInitComplete;
        OnHideUnity = onHideUnity;
        if (initialiseAtOnce)
            CompleteInit();
    }

    /// <summary>Ends a held-back initialisation and calls the completion callback.</summary>
    public void CompleteInit()
    {
        if (!IsInitialising)
            return;
        IsInitialising = false;
        IsInitialized = true;
        var callback = onInitComplete;
        onInitComplete = null;
        callback?.Invoke();
    }

    public void ActivateApp() => Activations++;

    public void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object> parameters)
    {
        var values = parameters.AsEnumerable();
        if (valueToSum is { } sum)
            values = values.Prepend(new KeyValuePair<string, object>("_valueToSum", sum));
        Recorder.Record(ServiceName, logEvent, values);
    }
}
