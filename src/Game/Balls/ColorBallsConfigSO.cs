using Corral.Engine;

namespace Corral.Game.Balls;

/// <summary>The three toon-shading colours of one colour index.</summary>
[Serializable]
public sealed class ToonColorPack
{
    /// <summary>The ball's main colour, also the colour of goal-area icons.</summary>
    public Color mainColor = Color.White;

    public Color highlightColor = Color.White;

    public Color shadowColor = Color.White;

    /// <summary>The shape drawn on the pack's balls and goal-area icons for players who tell colours apart poorly.</summary>
    public ColorSymbol symbol;
}

/// <summary>Colour packs by colour index; lookups clamp the index into the list.</summary>
public class ColorBallsConfigSO : DataAsset
{
    public List<ToonColorPack> BallColorList = new();

    public Color GetMainColor(int index) => Pack(index).mainColor;

    public Color GetHighLightColor(int index) => Pack(index).highlightColor;

    public Color GetShadowColor(int index) => Pack(index).shadowColor;

    public ColorSymbol GetSymbol(int index) => Pack(index).symbol;

    private ToonColorPack Pack(int index) =>
        BallColorList.Count == 0 ? Fallback : BallColorList[Math.Clamp(index, 0, BallColorList.Count - 1)] ?? Fallback;

    private static readonly ToonColorPack Fallback = new();

    protected override void OnLoaded()
    {
        if (BallColorList.Count == 0)
            Corral.Engine.Logging.Logger.Shared.Warning($"Colour configuration '{Name}' has no colour packs (BallColorList is empty); balls stay white.");
    }
}
