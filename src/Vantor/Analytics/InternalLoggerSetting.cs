using Corral.Engine;

namespace Vantor;

/// <summary>The tags whose <see cref="InternalLogger"/>s write to the log, project-wide.</summary>
public class InternalLoggerSetting : DataAsset
{
    /// <summary>Resource path of the settings asset.</summary>
    public const string ResourcePath = "Vantor/InternalLoggerSetting";

    private static InternalLoggerSetting? instance;

    public List<string> EnabledTags = new() { "default" };

    /// <summary>
    /// The settings asset from the resources, loaded on first use and kept; none when the resource is
    /// missing (logged by the loader; tried again at the next access).
    /// </summary>
    public static InternalLoggerSetting? Instance
    {
        get
        {
            if (!instance.Exists())
                instance = Resources.Load<InternalLoggerSetting>(ResourcePath);
            return instance.Exists() ? instance : null;
        }
        internal set => instance = value;
    }

    /// <summary>Whether the settings asset was read since the cache was last emptied.</summary>
    internal static bool IsLoaded => instance.Exists();
}
