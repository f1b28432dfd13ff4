/*
 * Runs the level-sheet command on a real display and checks the PNG it writes. The number of
 * levels gives the expected image size; then each cell is sampled on a grid, tested for blankness
 * and compared with the others. The cell sizes below must agree with the command's own layout.
 */
namespace Corral.Tests;

public class LevelSheetTests
{
    [DisplayFact]
    public void The_level_sheet_shows_every_level_of_the_list_in_its_own_cell_and_no_two_alike()
    {
        var dir = Directory.CreateTempSubdirectory("corral-sheet-").FullName;
        try
        {
            string sheet = Path.Combine(dir, "sheet.png");
            var r = Exe.RunIn(WindowTests.SilentAudio(), "level-sheet", "--out", sheet);
            Assert.True(r.Code == 0, $"exit {r.Code}: {r.Err}");
            var png = PngFile.Read(sheet);

            // Counts lines, not JSON nodes, so the list must keep one "asset" entry to a line.
            int levels = File.ReadAllLines(Path.Combine(AssetsRoot(), "levels", "LevelStorage.asset.json")).Count(l => l.Contains("\"asset\"", StringComparison.Ordinal));
            const int columns = 6, cellW = 216, cellH = 384, gap = 10, caption = 34;
            // Rounds up: 13 levels give (13 + 5) / 6 = 3 rows.
            int rows = (levels + columns - 1) / columns;
            Assert.Equal((gap + columns * (cellW + gap), gap + rows * (cellH + caption + gap)), (png.Width, png.Height));

            // Each cell holds a picture (many colours), and no two cells are the same picture.
            var prints = new List<string>();
            for (int i = 0; i < levels; i++)
            {
                // For i = 7, column 1 and row 1 give x0 = 236 and y0 = 438.
                int x0 = gap + i % columns * (cellW + gap), y0 = gap + i / columns * (cellH + caption + gap);
                var colours = new HashSet<int>();
                var print = new System.Text.StringBuilder();
                // Skips the cell's top 48 pixels, then takes every fourth pixel: 54 across by 84
                // down, 4536 samples.
                for (int y = y0 + cellH / 8; y < y0 + cellH; y += 4)
                {
                    for (int x = x0; x < x0 + cellW; x += 4)
                    {
                        var (cr, cg, cb) = png.Pixel(x, y);
                        // Keeps five bits per channel, so nearly equal shades count as one colour.
                        colours.Add((cr >> 3) << 10 | (cg >> 3) << 5 | (cb >> 3));
                        // The channel sum, 0 to 765, falls into 16 brightness steps, 'a' to 'p';
                        // slight differences mostly vanish.
                        print.Append((char)('a' + (cr + cg + cb) / 48));
                    }
                }
                Assert.True(colours.Count > 40, $"cell {i + 1} looks blank ({colours.Count} colours)");
                prints.Add(print.ToString());
            }
            // Alike: fewer than one sample in twenty differs in brightness.
            var twins = new List<string>();
            for (int i = 0; i < prints.Count; i++)
            {
                for (int j = i + 1; j < prints.Count; j++)
                {
                    double differ = prints[i].Zip(prints[j]).Count(p => p.First != p.Second) / (double)prints[i].Length;
                    if (differ < 0.05)
                        twins.Add($"{i + 1} and {j + 1} ({differ:P0})");
                }
            }
            Assert.True(twins.Count == 0, $"levels look alike: {string.Join("; ", twins)}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string AssetsRoot() => Corral.Engine.AssetPaths.LocateOrThrow();
}
