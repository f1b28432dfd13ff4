using Corral.Engine.Rendering;
using Corral.Game.Balls;

namespace Corral.Game.Tests.Balls;

/// <summary>Ball faces and colour symbols share one texture, each picture intact in a cell of its own.</summary>
public sealed class StickerSheetTests
{
    /// <summary>The pixels of a sprite's own rectangle of its texture, row by row.</summary>
    public static byte[] Pixels(Sprite sprite)
    {
        var t = sprite.texture!;
        int x = (int)sprite.rect.X, y = (int)sprite.rect.Y, w = (int)sprite.rect.Width, h = (int)sprite.rect.Height;
        var result = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
            Array.Copy(t.Pixels, ((y + row) * t.Width + x) * 4, result, row * w * 4, w * 4);
        return result;
    }

    [Fact]
    public void Every_face_and_symbol_is_its_own_picture_on_the_one_texture_with_clear_borders()
    {
        var faces = Enum.GetValues<EmojiFace>().Where(f => f != EmojiFace.None).Select(f => (Sprite: EmojiFaces.Get(f)!, Picture: EmojiFaces.Draw(f)));
        var symbols = Enum.GetValues<ColorSymbol>().Where(s => s != ColorSymbol.None).Select(s => (Sprite: ColorSymbols.Picture(s)!, Picture: ColorSymbols.Draw(s)));
        var all = faces.Concat(symbols).ToList();
        var texture = all[0].Sprite.texture!;
        const int cell = EmojiFaces.Size;
        var cells = new HashSet<(int, int)>();
        foreach (var (sprite, picture) in all)
        {
            Assert.Same(texture, sprite.texture);
            Assert.Equal((picture.Width, picture.Height), ((int)sprite.rect.Width, (int)sprite.rect.Height));
            Assert.Equal(picture.Pixels, Pixels(sprite));
            // Within one cell of the grid, and alone in it.
            var (cx, cy) = ((int)sprite.rect.X / cell, (int)sprite.rect.Y / cell);
            Assert.True(sprite.rect.XMax <= (cx + 1) * cell && sprite.rect.YMax <= (cy + 1) * cell, $"{sprite.Name} leaves its cell: {sprite.rect}");
            Assert.True(cells.Add((cx, cy)), $"{sprite.Name} shares a cell");
        }
        // Each cell's border row and column are clear, so filtering at a picture's edge takes in nothing of a neighbour.
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                if (x % cell == 0 || x % cell == cell - 1 || y % cell == 0 || y % cell == cell - 1)
                    Assert.True(texture.Pixels[(y * texture.Width + x) * 4 + 3] == 0, $"the sheet is not clear at the cell border ({x}, {y})");
            }
        }
    }
}
