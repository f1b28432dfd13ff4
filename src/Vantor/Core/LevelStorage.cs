using Corral.Engine;
using Corral.Engine.Prefs;

namespace Vantor;

/// <summary>
/// The ordered list of the game's levels and the rule that turns a level index into the asset to
/// play, including what happens past the last level.
/// </summary>
public class LevelStorage : DataAsset
{
    /// <summary>The requested index (past the end) for which the last random choice was made.</summary>
    public const string PreviousLevelArchivedKey = "PreviousLevelArchived";

    /// <summary>The list position chosen for that index.</summary>
    public const string PreviousRandomLevelIndexKey = "PreviousRandomLevelIndex";

    [SerializeField] private List<LevelAsset> levelAssets = new();

    public enum EndOfLevelBehaviour
    {
        Stay = 0,
        LoopBack = 1,
        Random = 2,
    }

    public List<LevelAsset> LevelAssets
    {
        get => levelAssets;
        set => levelAssets = value ?? new List<LevelAsset>();
    }

    /// <summary>Draws the random replay positions; replace it to make draws repeatable.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>
    /// The asset to play for <paramref name="levelIndex"/>. Past the end of the list, <c>Stay</c>
    /// keeps the last level, <c>LoopBack</c> wraps around and <c>Random</c> draws a level and
    /// remembers the draw in the preference store, so the same index gives the same level until it
    /// changes, across restarts too. None when the list is empty or the position falls outside it
    /// (a negative index under <c>LoopBack</c>).
    /// </summary>
    public LevelAsset? GetLevel(int levelIndex, EndOfLevelBehaviour endOfLevelBehaviour)
    {
        int n = levelAssets.Count;
        if (n == 0)
            return null;
        int index = levelIndex;
        switch (endOfLevelBehaviour)
        {
            case EndOfLevelBehaviour.Stay:
                index = Math.Clamp(levelIndex, 0, n - 1);
                break;
            case EndOfLevelBehaviour.LoopBack:
                index = levelIndex % n;
                break;
            case EndOfLevelBehaviour.Random:
                index = levelIndex > n - 1 ? RandomReplayIndex(levelIndex, n) : Math.Max(levelIndex, 0);
                break;
        }
        return index >= 0 && index < n ? levelAssets[index] : null;
    }

    /// <summary>The first position of <paramref name="levelAsset"/> in the list, or -1.</summary>
    public int GetLevelIndex(LevelAsset levelAsset) => levelAssets.IndexOf(levelAsset);

    private int RandomReplayIndex(int levelIndex, int n)
    {
        var store = PlayerPrefs.Store;
        int archived = store.GetInt(PreviousLevelArchivedKey, 0);
        int choice = -1;
        if (levelIndex == archived && store.HasKey(PreviousRandomLevelIndexKey))
            choice = store.GetInt(PreviousRandomLevelIndexKey);
        // A list that shrank since the draw (an update that removed levels) gets a fresh draw.
        if (choice < 0 || choice >= n)
            choice = Random.Next(n);
        store.SetInt(PreviousRandomLevelIndexKey, choice);
        store.SetInt(PreviousLevelArchivedKey, levelIndex);
        return choice;
    }
}
