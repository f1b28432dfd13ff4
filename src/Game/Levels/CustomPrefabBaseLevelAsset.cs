using Corral.Engine;
using Vantor;

namespace Corral.Game.Levels;

/// <summary>
/// The game's level asset: one template whose root carries a <see cref="CustomLevelController"/>.
/// Loading instantiates it at its own position and rotation, unloading destroys the instance; both
/// finish at once.
/// </summary>
public class CustomPrefabBaseLevelAsset : LevelAsset
{
    [SerializeField] private CustomLevelController? levelPrefab;

    public CustomPrefabBaseLevelAsset()
    {
    }

    public CustomPrefabBaseLevelAsset(CustomLevelController levelPrefab)
    {
        this.levelPrefab = levelPrefab;
    }

    public CustomLevelController? LevelPrefab => levelPrefab;

    // A level file without its template is refused when it is read, not when the level is played.
    protected override void OnLoaded()
    {
        if (levelPrefab is null)
            throw new InvalidOperationException("the level asset names no level template (levelPrefab)");
    }

    public override bool CanBeLoadedImmediately() => true;

    public override bool CanBeUnloadedImmediately() => true;

    public override LevelController LoadLevelImmediately(World world)
    {
        if (!levelPrefab.Exists())
            throw new InvalidOperationException($"Level asset '{Name}' has no level template (levelPrefab is empty).");
        return world.Instantiate(levelPrefab);
    }

    public override IAsyncLevelLoad LoadLevelAsync(World world) => new PrefabBasedLevelAsset.AsyncLevelLoad(LoadLevelImmediately(world));

    public override void UnLoadLevelImmediately(LevelController level) => LevelDestroyer.Destroy(level);

    public override IAsyncLevelUnload UnLoadLevelAsync(LevelController level)
    {
        LevelDestroyer.Destroy(level);
        return new PrefabBasedLevelAsset.AsyncLevelUnload();
    }
}
