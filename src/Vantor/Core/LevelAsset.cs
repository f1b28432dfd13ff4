using Corral.Engine;

namespace Vantor;

/// <summary>
/// A level as data: it knows how to put the level into a world and take it out again. Loads and
/// unloads go through handles so that an asset may spread the work over frames.
/// </summary>
public abstract class LevelAsset : DataAsset
{
    /// <summary>Progress of a load; <see cref="GetLevelController"/> is meaningful once <see cref="Finished"/> is true.</summary>
    public interface IAsyncLevelLoad
    {
        bool Finished();

        /// <summary>From 0 to 1.</summary>
        float GetProgress();

        LevelController GetLevelController();
    }

    /// <summary>Progress of an unload.</summary>
    public interface IAsyncLevelUnload
    {
        bool Finished();

        /// <summary>From 0 to 1.</summary>
        float GetProgress();
    }

    public abstract bool CanBeLoadedImmediately();

    public abstract bool CanBeUnloadedImmediately();

    /// <summary>Puts the level into <paramref name="world"/> and returns the loaded level's controller.</summary>
    public abstract LevelController LoadLevelImmediately(World world);

    /// <summary>Starts putting the level into <paramref name="world"/>.</summary>
    public abstract IAsyncLevelLoad LoadLevelAsync(World world);

    public abstract void UnLoadLevelImmediately(LevelController level);

    public abstract IAsyncLevelUnload UnLoadLevelAsync(LevelController level);
}
