using Corral.Engine;
using Corral.Engine.Logging;

namespace Vantor;

/// <summary>
/// A per-component logger of the framework: it writes to the engine's log only when switched on and
/// its tag is one of <see cref="InternalLoggerSetting.EnabledTags"/> (exact, case-sensitive).
/// </summary>
[Serializable]
public class InternalLogger
{
    public bool enableLogger;

    public string tag = "default";

    public bool IsEnabled => enableLogger;

    /// <summary>Whether messages are written now; a logger that is off never reads the settings asset.</summary>
    public bool IsLoggingEnabled()
    {
        if (!enableLogger)
            return false;
        return InternalLoggerSetting.Instance is { } settings && settings.EnabledTags.Contains(tag, StringComparer.Ordinal);
    }

    public void Log(string msg)
    {
        if (IsLoggingEnabled())
            Target.Info(msg);
    }

    public void LogWarning(string msg)
    {
        if (IsLoggingEnabled())
            Target.Warning(msg);
    }

    public void LogError(string msg)
    {
        if (IsLoggingEnabled())
            Target.Error(msg);
    }

    private static Logger Target => World.Current?.Log ?? Logger.Shared;
}
