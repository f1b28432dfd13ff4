using Corral.Engine;
using Corral.Engine.Rendering;
using Corral.Game.Balls;
using Corral.Game.Levels;

namespace Corral.Game.Stages;

/// <summary>The count text, icon and border shared by both kinds of goal area.</summary>
internal static class GoalAreaLook
{
    public const string CountFormat = "{0}/{1}";

    private static readonly System.Text.CompositeFormat Count = System.Text.CompositeFormat.Parse(CountFormat);

    // A count changes whenever a ball rolls in or out (and back, at the edge): each text is made once,
    // in a row of texts per required amount.
    private const int CachedRequired = 4096;
    private static readonly string?[]?[] CountTexts = new string?[]?[CachedRequired];

    public static void WriteCount(WorldText? countTxt, int count, int required)
    {
        if (countTxt.Exists())
            countTxt.text = CountText(count, required);
    }

    /// <summary>Gives a goal's list of balls room for all it can hold (a thousand or so at most), so it does not grow as they come.</summary>
    public static void MakeRoom(List<ColorBall> balls, int required) => balls.EnsureCapacity(Math.Clamp(required, 1, 1024));

    /// <summary>Makes every count text of a goal of <paramref name="required"/> balls now, so a ball rolling in makes none.</summary>
    public static void PrepareCounts(WorldText? countTxt, int required)
    {
        if (!countTxt.Exists() || (uint)required >= CachedRequired)
            return;
        for (int i = 0; i <= required; i++)
            CountText(i, required);
    }

    public static string CountText(int count, int required)
    {
        if ((uint)required >= CachedRequired || (uint)count > (uint)required)
            return FormatCount(count, required);
        var row = CountTexts[required] ??= new string?[required + 1];
        return row[count] ??= FormatCount(count, required);
    }

    private static string FormatCount(int count, int required) => string.Format(System.Globalization.CultureInfo.InvariantCulture, Count, count, required);

    /// <summary>The main colour of a colour index, or none without a game manager or colour configuration.</summary>
    public static Color? MainColor(int colorIndex)
    {
        if (GameManager.Instance is null || colorIndex < 0)
            return null;
        return GlobalVariableSingleton.Instance?.ColorBallsConfig is ColorBallsConfigSO config ? config.GetMainColor(colorIndex) : null;
    }

    public static void Tint(SpriteRenderer? sprite, Color color)
    {
        if (sprite.Exists())
            sprite.color = color;
    }

    public static void Show(Component? part, bool shown)
    {
        if (part.Exists())
            part.GameObject.SetActive(shown);
    }
}
