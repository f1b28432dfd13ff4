using Corral.Engine;

namespace Corral.Game.Levels;

/// <summary>Gives the global data asset, loaded from the resources on first use and kept.</summary>
public class GlobalVariableSingleton : Behaviour
{
    /// <summary>Resource path of the global data asset.</summary>
    public const string theName = "Global_Variables_Data";

    private static GlobalDataSO? instance;

    /// <summary>
    /// The global data asset, or none when the resource is missing or bad. The resources report either
    /// once; a missing one is looked for again at the next access, a bad one is not read again.
    /// </summary>
    public static GlobalDataSO? Instance
    {
        get
        {
            if (!instance.Exists())
                instance = Resources.Load<GlobalDataSO>(theName);
            return instance.Exists() ? instance : null;
        }
    }

    /// <summary>Forgets the cached asset, for a fresh start in tests.</summary>
    internal static void ResetStatics() => instance = null;
}
