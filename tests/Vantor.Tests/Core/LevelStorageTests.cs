/*
 * Checks which level a storage returns for an index, above all for one outside its list, under
 * each end-of-list behaviour. Ten assets and a fixed draw make each result predictable, and the
 * draw counter shows whether randomness was used. Random picks are kept in the preference store
 * under two keys, the requested index and the drawn position, and both must fit before a pick is
 * reused. The tests therefore read and seed those keys directly.
 */
using Corral.Engine.Prefs;
using static Vantor.LevelStorage;

namespace Vantor.Tests.Core;

public class LevelStorageTests : ProcessStateTest
{
    private readonly LevelStorage storage = Levels.Storage(10);
    private readonly FixedDraw draw = new(7);

    public LevelStorageTests()
    {
        storage.Random = draw;
    }

    /// <summary>
    /// A missing asset becomes -1, so that "no level" can stand beside real positions in the test
    /// data.
    /// </summary>
    private int PositionOf(LevelAsset? asset) => asset is null ? -1 : storage.GetLevelIndex(asset);

    /// <summary>
    /// With ten levels, Stay clamps 25 to 9 and -3 to 0, while LoopBack takes the remainder: 25
    /// gives 5 and 10 gives 0. Random behaves like a clamp below zero and leaves an index inside
    /// the list alone. None of the rows may draw or write either key.
    /// </summary>
    [Theory]
    [InlineData(-3, EndOfLevelBehaviour.Stay, 0)]
    [InlineData(4, EndOfLevelBehaviour.Stay, 4)]
    [InlineData(25, EndOfLevelBehaviour.Stay, 9)]
    [InlineData(25, EndOfLevelBehaviour.LoopBack, 5)]
    [InlineData(10, EndOfLevelBehaviour.LoopBack, 0)]
    [InlineData(-3, EndOfLevelBehaviour.LoopBack, -1)] // a negative remainder is no position
    [InlineData(3, EndOfLevelBehaviour.Random, 3)]
    [InlineData(-3, EndOfLevelBehaviour.Random, 0)]
    [InlineData(12, (EndOfLevelBehaviour)7, -1)] // an unknown behaviour leaves the index as it is
    [InlineData(2, (EndOfLevelBehaviour)7, 2)]
    public void Inside_the_list_and_without_a_draw(int index, EndOfLevelBehaviour behaviour, int expected)
    {
        Assert.Equal(expected, PositionOf(storage.GetLevel(index, behaviour)));
        Assert.Equal(0, draw.Draws);
        Assert.False(Store.HasKey(PreviousLevelArchivedKey));
        Assert.False(Store.HasKey(PreviousRandomLevelIndexKey));
    }

    [Fact]
    public void Past_the_end_a_random_draw_is_kept_for_the_same_index_and_redrawn_for_the_next()
    {
        Assert.Equal(7, PositionOf(storage.GetLevel(10, EndOfLevelBehaviour.Random)));
        Assert.Equal(7, Store.GetInt(PreviousRandomLevelIndexKey));
        Assert.Equal(10, Store.GetInt(PreviousLevelArchivedKey));
        Assert.Equal(7, PositionOf(storage.GetLevel(10, EndOfLevelBehaviour.Random)));
        Assert.Equal(1, draw.Draws);

        // A source with another answer separates a new draw from a reused one: index 11 must give
        // 2, where the stored pick would still give 7.
        storage.Random = new FixedDraw(2);
        Assert.Equal(2, PositionOf(storage.GetLevel(11, EndOfLevelBehaviour.Random)));
        Assert.Equal(11, Store.GetInt(PreviousLevelArchivedKey));
        Assert.Equal(2, Store.GetInt(PreviousRandomLevelIndexKey));
    }

    [Fact]
    public void An_index_inside_the_list_ignores_a_stored_draw()
    {
        // If the stored pick were used for index 0, the result would be 5.
        Store.SetInt(PreviousRandomLevelIndexKey, 5);
        Assert.Equal(0, PositionOf(storage.GetLevel(0, EndOfLevelBehaviour.Random)));
        Assert.False(Store.HasKey(PreviousLevelArchivedKey));
    }

    [Fact]
    public void A_stored_index_without_a_stored_draw_draws()
    {
        // The index matches but there is no position to go with it, so the match alone must not
        // count as a stored pick.
        Store.SetInt(PreviousLevelArchivedKey, 10);
        Assert.Equal(7, PositionOf(storage.GetLevel(10, EndOfLevelBehaviour.Random)));
        Assert.Equal(1, draw.Draws);
    }

    [Fact]
    public void A_draw_beyond_a_list_that_shrank_is_made_again()
    {
        Store.SetInt(PreviousLevelArchivedKey, 12);
        // Position 9 was valid in a longer list but lies outside four levels, so it is replaced
        // although the stored index 12 matches the request.
        Store.SetInt(PreviousRandomLevelIndexKey, 9);
        var shorter = Levels.Storage(4);
        shorter.Random = new FixedDraw(3);

        Assert.Same(shorter.LevelAssets[3], shorter.GetLevel(12, EndOfLevelBehaviour.Random));
        Assert.Equal(3, Store.GetInt(PreviousRandomLevelIndexKey));
    }

    [Fact]
    public void An_empty_list_has_no_level_under_any_behaviour()
    {
        var empty = Levels.Storage(0);
        foreach (var behaviour in Enum.GetValues<EndOfLevelBehaviour>())
            Assert.Null(empty.GetLevel(0, behaviour));
        Assert.Equal(-1, empty.GetLevelIndex(storage.LevelAssets[0]));
        // A null list reads back as an empty one, so callers can enumerate it without a check.
        empty.LevelAssets = null!;
        Assert.Empty(empty.LevelAssets);
    }

    [Fact]
    public void The_real_draw_stays_inside_the_list()
    {
        var real = Levels.Storage(3);
        // Starts at the first index past the end and changes it on every pass, so each of the 37
        // requests makes a new draw and none reuses the stored one.
        for (int i = 3; i < 40; i++)
            Assert.InRange(real.GetLevelIndex(real.GetLevel(i, EndOfLevelBehaviour.Random)!), 0, 2);
    }
}
