namespace Vantor;

/// <summary>One loaded level: the asset it came from and its controller. Made once per load, never changed.</summary>
public sealed class GameSession
{
    private readonly LevelAsset levelAsset;
    private readonly LevelController levelController;

    public GameSession(LevelAsset levelAsset, LevelController levelController, bool isCounted = true)
    {
        IsCounted = isCounted;
        this.levelAsset = levelAsset ?? throw new ArgumentNullException(nameof(levelAsset));
        this.levelController = levelController ?? throw new ArgumentNullException(nameof(levelController));
    }

    public LevelAsset LevelAsset => levelAsset;

    public LevelController LevelController => levelController;

    /// <summary>False for a replay of a finished level: its end changes no saved progress.</summary>
    public bool IsCounted { get; }
}
