using Corral.Engine;

namespace Corral.Game.Levels;

/// <summary>Gives the global data asset, loaded from the resources on first use and kept.</summary>
public class GlobalVariableSingleton : Behaviour
{
    /// <summary>Resource path of the global data asset.</summary>
    public const string theName = "Global_Variables_Data";

    private static GlobalDataSO? processInstance;

    /// <summary>
    /// The global data asset of the current world's assets (else the process's), or none when the
    /// resource is missing or bad. The resources report either once; a missing one is looked for again
    /// at the next access, a bad one is not read again.
    /// </summary>
    public static GlobalDataSO? Instance
    {
        get
        {
            if (World.Current is not { } world)
            {
                if (!processInstance.Exists())
                    processInstance = Resources.Load<GlobalDataSO>(theName);
                return processInstance.Exists() ? processInstance : null;
            }
            if (world.Services.Get<GlobalDataSO>() is { } kept && kept.Exists())
                return kept;
            var loaded = Resources.Load<GlobalDataSO>(theName);
            world.Services.Set(loaded.Exists() ? loaded : null);
            return loaded.Exists() ? loaded : null;
        }
    }
}
