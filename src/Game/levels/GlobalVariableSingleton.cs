using Corral.Engine;

namespace Corral.Game.Levels;

/// <summary>Gives the global data asset, loaded from the resources on first use and kept.</summary>
public class GlobalVariableSingleton : Behaviour
{
    /// <summary>Resource path of the global data asset.</summary>
    public const string theName = "Global_Variables_Data";

    private static GlobalDataSO? instance;

    /// <summary>Loads a resource by path; none when it is missing.</summary>
    public static Func<string, GlobalDataSO?> Loader { get; set; } = static _ => null;

    /// <summary>The global data asset, or none when the resource is missing (the load is tried again at the next access).</summary>
    public static GlobalDataSO? Instance
    {
        get
        {
            if (!instance.Exists())
                instance = Loader(theName);
            return instance.Exists() ? instance : null;
        }
    }

    /// <summary>Forgets the cached asset, for a fresh start in tests.</summary>
    internal static void ResetStatics() => instance = null;
}
