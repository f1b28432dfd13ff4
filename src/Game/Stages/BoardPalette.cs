using Corral.Engine;

namespace Corral.Game.Stages;

/// <summary>
/// The colours of a group of levels: floor, walls and their top edge, raised blocks, and the
/// background gradient behind the board.
/// </summary>
public class BoardPalette : DataAsset
{
    public Color floor = Color.FromHex("#EFE3D0");

    /// <summary>The faint lines between floor tiles; a shade off the floor colour.</summary>
    public Color floorLine = Color.FromHex("#E4D5BE");

    public Color wall = Color.FromHex("#FBF5EA");

    /// <summary>The darker top edge that makes a wall's height read.</summary>
    public Color wallTop = Color.FromHex("#C9B79C");

    /// <summary>The tops of raised blocks and ramps; their sides take the wall-top colour.</summary>
    public Color block = Color.FromHex("#E2CFB2");

    public Color backgroundTop = Color.FromHex("#DCEBFA");

    public Color backgroundBottom = Color.FromHex("#F8E6EE");

    /// <summary>The colours boards use when neither they nor their level name a palette.</summary>
    public static BoardPalette Default { get; } = new();
}
