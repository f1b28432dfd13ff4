namespace Corral.Window.Raylib;

/// <summary>
/// A grid of small copies of the window, each with a caption under it, saved as one PNG: a designer's
/// view of many levels at once. Cells are taken from the screen while a frame is drawn.
/// </summary>
public sealed class ContactSheet : IDisposable
{
    private const int CaptionHeight = 34;
    private const int Gap = 10;
    private readonly int columns;
    private readonly int cellWidth;
    private readonly int cellHeight;
    private RL.Image sheet;
    private bool disposed;

    public ContactSheet(int count, int columns, int cellWidth, int cellHeight)
    {
        this.columns = Math.Max(1, columns);
        this.cellWidth = cellWidth;
        this.cellHeight = cellHeight;
        int rows = Math.Max(1, (count + this.columns - 1) / this.columns);
        sheet = RLib.GenImageColor(Gap + this.columns * (cellWidth + Gap), Gap + rows * (cellHeight + CaptionHeight + Gap), new RL.Color(58, 47, 85, 255));
    }

    /// <summary>Copies what is drawn so far this frame into cell <paramref name="index"/>, with its caption.</summary>
    public void CaptureScreen(int index, string caption)
    {
        Rlgl.DrawRenderBatchActive();
        var screen = RLib.LoadImageFromScreen();
        int x = Gap + index % columns * (cellWidth + Gap);
        int y = Gap + index / columns * (cellHeight + CaptionHeight + Gap);
        RLib.ImageDraw(ref sheet, screen, new RL.Rectangle(0, 0, screen.Width, screen.Height), new RL.Rectangle(x, y, cellWidth, cellHeight), RL.Color.White);
        RLib.UnloadImage(screen);
        // A long name takes a smaller font rather than running into the next cell.
        int size = 20;
        while (size > 10 && RLib.MeasureText(caption, size) > cellWidth - 8)
            size--;
        RLib.ImageDrawText(ref sheet, caption, x + 4, y + cellHeight + 8, size, RL.Color.White);
    }

    public bool Save(string path) => PngFile.TryWrite(path, sheet, out _);

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        RLib.UnloadImage(sheet);
    }
}
