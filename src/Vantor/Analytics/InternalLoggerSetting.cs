using Corral.Engine;

namespace Vantor;

/// <summary>The tags whose <see cref="InternalLogger"/>s write to the log, project-wide.</summary>
public class InternalLoggerSetting : DataAsset
{
    /// <summary>Resource path of the settings asset.</summary>
    public const string ResourcePath = "Vantor/InternalLoggerSetting";

    private static InternalLoggerSetting? processInstance;

    public List<string> EnabledTags = new() { "default" };

    /// <summary>
    /// The settings asset from the resources, loaded on first use and kept, one per world (else one
    /// for the process); none when the resource is missing (logged by the loader; tried again at the
    /// next access).
    /// </summary>
    public static InternalLoggerSetting? Instance
    {
        get
        {
            if (!Kept.Exists())
                Kept = Resources.Load<InternalLoggerSetting>(ResourcePath);
            return Kept.Exists() ? Kept : null;
        }
        internal set => Kept = value;
    }

    /// <summary>Whether the settings asset was read since the cache was last emptied.</summary>
    internal static bool IsLoaded => Kept.Exists();

    private static InternalLoggerSetting? Kept
    {
        get => World.Current is { } world ? world.Services.Get<InternalLoggerSetting>() : processInstance;
        set
        {
            if (World.Current is { } world)
                world.Services.Set(value);
            else
                processInstance = value;
        }
    }
}
