/*
 * Checks the symbols that mark ball colours for players who cannot tell them apart: each pack has
 * its own, balls and goals show them while the setting is on, and without a stored choice the
 * colours themselves decide. The setting outlives a single call, so each test that depends on it
 * first sets or resets it. Tests make their world current before touching the symbols.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Game.Balls;
using Corral.Game.Stages;
using Corral.Game.Tests.Stages;

namespace Corral.Game.Tests.Balls;

public sealed class ColorSymbolTests : WorldStateTest, IDisposable
{
    private readonly BallWorld w;

    public ColorSymbolTests() => w = new BallWorld(adopt: Adopt);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The shared configuration that balls paint from, so tests here only read it. The one that
    /// needs other colours builds its own.
    /// </summary>
    private static ColorBallsConfigSO Config => BallWorld.Data.ColorBallsConfig!;

    [Fact]
    public void Every_colour_pack_has_its_own_symbol_and_picture()
    {
        using var current = w.World.MakeCurrent();
        var symbols = Enumerable.Range(0, Config.BallColorList.Count).Select(Config.GetSymbol).ToList();
        Assert.DoesNotContain(ColorSymbol.None, symbols);
        Assert.Equal(symbols.Count, symbols.Distinct().Count());
        // The pictures differ too: no two symbols paint the same pixels.
        var pixels = symbols.Select(s => Convert.ToBase64String(StickerSheetTests.Pixels(ColorSymbols.Picture(s)!))).ToList();
        // The pixels were turned into text because Distinct compares byte arrays by reference,
        // which would make every picture look unique.
        Assert.Equal(pixels.Count, pixels.Distinct().Count());
    }

    [Fact]
    public void Balls_and_goal_icons_show_their_symbol_only_while_the_setting_is_on()
    {
        using var current = w.World.MakeCurrent();
        var red = w.Ball(-1f, 0f, color: 0);
        var blue = w.Ball(1f, 0f, color: 1);
        var goal = w.World.Instantiate(w.Assets.LoadTemplate("stages/GoalArea.template.json"));
        goal.GetComponent<ColorBallWinChecker>()!.Set("requiredColorIndex", 1);
        // The order red, blue, goal matters, as the expected symbols below are listed the same
        // way.
        var views = new[] { red, blue }.Select(b => b.GetComponentInChildren<ColorSymbolView>()!).Append(goal.GetComponentInChildren<ColorSymbolView>()!).ToList();

        // Switched off explicitly, since the shipped colours turn symbols on by default. Views are
        // read one frame after each change.
        ColorSymbols.SetEnabled(false);
        w.Frames(1);
        Assert.All(views, v => Assert.False(v.Showing));

        ColorSymbols.SetEnabled(true);
        w.Frames(1);
        Assert.All(views, v => Assert.True(v.Showing));
        // The goal requires colour 1, so it must carry the same symbol as the blue ball.
        Assert.Equal(new[] { Config.GetSymbol(0), Config.GetSymbol(1), Config.GetSymbol(1) }, views.Select(v => v.Symbol));
        Assert.Equal(1, Store.GetInt(ColorSymbols.PrefKey));

        ColorSymbols.SetEnabled(false);
        w.Frames(1);
        Assert.All(views, v => Assert.False(v.Showing));
    }

    public static TheoryData<string, string, bool> Pairs => new()
    {
        // Red and green merge for deuteranopes, blue and purple for protanopes; blue and yellow never.
        { "#FF4B4B", "#35D05A", true },
        { "#2F7BFF", "#A25BF2", true },
        { "#2F7BFF", "#FFD233", false },
        { "#FF4B4B", "#2F7BFF", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Without_a_choice_symbols_are_on_when_two_colours_look_alike_to_a_common_deficiency(string a, string b, bool alike)
    {
        using var current = w.World.MakeCurrent();
        var config = new ColorBallsConfigSO
        {
            BallColorList = [new ToonColorPack { mainColor = Color.FromHex(a) }, new ToonColorPack { mainColor = Color.FromHex(b) }],
        };
        // Clears any stored choice so that the colours decide. The opposite is then chosen and
        // must win: red and green give true by default, and false once switched off.
        ColorSymbols.Reset();
        Assert.Equal(alike, ColorSymbols.Enabled(config));
        ColorSymbols.SetEnabled(!alike);
        Assert.Equal(!alike, ColorSymbols.Enabled(config));
    }

    [Fact]
    public void The_shipped_colours_turn_symbols_on_by_default()
    {
        using var current = w.World.MakeCurrent();
        ColorSymbols.Reset();
        // A pair holds two pack indices, here packs 0 and 3. One such pair is enough to turn
        // symbols on.
        Assert.Contains((0, 3), ColorSymbols.LookAlike(Config));
        Assert.True(ColorSymbols.Enabled(Config));
    }
}
