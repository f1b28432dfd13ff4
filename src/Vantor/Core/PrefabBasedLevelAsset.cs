using System.Numerics;
using Corral.Engine;

namespace Vantor;

/// <summary>
/// A level that is one object template whose root carries the <see cref="LevelController"/>.
/// Loading instantiates the template, unloading destroys the instance; both finish at once.
/// </summary>
public class PrefabBasedLevelAsset : LevelAsset
{
    [SerializeField] private LevelController? levelPrefab;

    public PrefabBasedLevelAsset()
    {
    }

    public PrefabBasedLevelAsset(LevelController levelPrefab)
    {
        this.levelPrefab = levelPrefab;
    }

    /// <summary>The template (not an instance).</summary>
    public LevelController? LevelPrefab => levelPrefab;

    // A level file without its template is refused when it is read, not when the level is played.
    protected override void OnLoaded()
    {
        if (levelPrefab is null)
            throw new InvalidOperationException("the level asset names no level template (levelPrefab)");
    }

    public override bool CanBeLoadedImmediately() => true;

    public override bool CanBeUnloadedImmediately() => true;

    /// <summary>Instantiates the template at its own position and rotation, without a parent.</summary>
    public override LevelController LoadLevelImmediately(World world) => world.Instantiate(RequirePrefab());

    public override IAsyncLevelLoad LoadLevelAsync(World world) => new AsyncLevelLoad(LoadLevelImmediately(world));

    /// <summary>Instantiates the template at <paramref name="instantiatePosition"/> with no rotation.</summary>
    public IAsyncLevelLoad LoadLevelAsync(World world, Vector3 instantiatePosition)
    {
        var prefab = RequirePrefab();
        var go = world.Instantiate(prefab.GameObject, instantiatePosition, Quaternion.Identity);
        return new AsyncLevelLoad(go.GetComponent<LevelController>()!);
    }

    /// <summary>Destroys the level's object: at the end of the frame in a running world, at once otherwise.</summary>
    public override void UnLoadLevelImmediately(LevelController level) => LevelDestroyer.Destroy(level);

    public override IAsyncLevelUnload UnLoadLevelAsync(LevelController level)
    {
        LevelDestroyer.Destroy(level);
        return new AsyncLevelUnload();
    }

    private LevelController RequirePrefab() =>
        levelPrefab.Exists() ? levelPrefab : throw new InvalidOperationException($"Level asset '{Name}' has no level template (levelPrefab is empty).");

    /// <summary>A load that finished when it was made.</summary>
    public sealed class AsyncLevelLoad(LevelController levelController) : IAsyncLevelLoad
    {
        private readonly LevelController levelController = levelController;

        public bool Finished() => true;

        public float GetProgress() => 1f;

        public LevelController GetLevelController() => levelController;
    }

    /// <summary>An unload that reports finished at once, although the object goes only at the end of the frame.</summary>
    public sealed class AsyncLevelUnload : IAsyncLevelUnload
    {
        public bool Finished() => true;

        public float GetProgress() => 1f;
    }
}

/// <summary>How level assets take a level out of its world.</summary>
public static class LevelDestroyer
{
    /// <summary>Deferred destroy of the level's object in a running world; immediate for an object in no world. A destroyed level is left alone.</summary>
    public static void Destroy(LevelController? level)
    {
        if (!level.Exists())
            return;
        var go = level.GameObject;
        if (go.World is { } world)
            world.Destroy(go);
        else
            World.DestroyImmediate(go);
    }
}
