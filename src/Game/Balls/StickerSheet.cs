using Corral.Engine;
using Corral.Engine.Rendering;

namespace Corral.Game.Balls;

/// <summary>
/// One texture holding every ball face and colour symbol, each in a cell of its own. Drawn back to
/// front, a crowd's faces and symbol stickers alternate; on separate textures each switch ends a draw,
/// so 1,000 balls made some 2,000 small draws, and on one texture they batch. Cells are 128 pixels on
/// a 128-pixel grid with clear borders, so the smaller mip levels of one picture never take in its
/// neighbours'.
/// </summary>
internal static class StickerSheet
{
    private const int Cell = EmojiFaces.Size;
    private const int Columns = 6;

    private sealed record Sheet(Dictionary<EmojiFace, Sprite> Faces, Dictionary<ColorSymbol, Sprite> Symbols);

    private static readonly Lazy<Sheet> sheet = new(Build);

    public static Sprite Face(EmojiFace face) => sheet.Value.Faces[face];

    public static Sprite Symbol(ColorSymbol symbol) => sheet.Value.Symbols[symbol];

    private static Sheet Build()
    {
        var faces = Enum.GetValues<EmojiFace>().Where(f => f != EmojiFace.None).ToArray();
        var symbols = Enum.GetValues<ColorSymbol>().Where(s => s != ColorSymbol.None).ToArray();
        int rows = (faces.Length + symbols.Length + Columns - 1) / Columns;
        var texture = new Texture(Columns * Cell, rows * Cell, "Ball stickers");
        int cell = 0;
        Rect Place(Texture picture)
        {
            int x = cell % Columns * Cell + (Cell - picture.Width) / 2, y = cell / Columns * Cell + (Cell - picture.Height) / 2;
            cell++;
            for (int row = 0; row < picture.Height; row++)
                Array.Copy(picture.Pixels, row * picture.Width * 4, texture.Pixels, ((y + row) * texture.Width + x) * 4, picture.Width * 4);
            return new Rect(x, y, picture.Width, picture.Height);
        }
        var faceSprites = new Dictionary<EmojiFace, Sprite>();
        foreach (var f in faces)
            faceSprites[f] = new Sprite(texture, Place(EmojiFaces.Draw(f)), pixelsPerUnit: EmojiFaces.Size / EmojiFaces.WorldWidth, name: "Face " + f);
        var symbolSprites = new Dictionary<ColorSymbol, Sprite>();
        foreach (var s in symbols)
            symbolSprites[s] = new Sprite(texture, Place(ColorSymbols.Draw(s)), pixelsPerUnit: 100f, name: $"{s} symbol");
        texture.Apply();
        return new Sheet(faceSprites, symbolSprites);
    }
}
