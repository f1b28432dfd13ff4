using Corral.Engine.Rendering;

namespace Corral.Window.Raylib.Tests;

/// <summary>Pictures written by our PNG writer read back, through the library's own reader, as the pixels written.</summary>
public sealed class PngFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("corral-png-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(540, 960)]
    public unsafe void Pixels_read_back_exactly(int width, int height)
    {
        // Noise with flat runs and gradients, and alpha of every value: what the row filter must undo.
        var random = new Random(width * 31 + height);
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = (i / 4 % 7) switch
            {
                0 => (byte)random.Next(256),
                1 or 2 => (byte)(i / 4 % width),
                _ => (byte)(200 + i % 4),
            };
        string path = Path.Combine(folder, $"{width}x{height}.png");

        using (var file = File.Create(path))
            PngWriter.Write(file, width, height, pixels);

        var image = RLib.LoadImage(path);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            Assert.Equal(RL.PixelFormat.UncompressedR8G8B8A8, image.Format);
            Assert.True(pixels.AsSpan().SequenceEqual(new ReadOnlySpan<byte>(image.Data, pixels.Length)));
        }
        finally
        {
            RLib.UnloadImage(image);
        }
    }

    [Fact]
    public void Chunk_checksums_are_those_of_the_format()
    {
        // Every PNG ends with the same empty IEND chunk, whose checksum the format's own examples give.
        var png = new MemoryStream();
        PngWriter.Write(png, 1, 1, new byte[4]);
        Assert.Equal(new byte[] { 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82 }, png.ToArray()[^12..]);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_a_reported_failure()
    {
        var image = RLib.GenImageColor(4, 4, RL.Color.Red);
        try
        {
            string path = Path.Combine(folder, "missing", "shot.png");
            Assert.False(PngFile.TryWrite(path, image, out string? error));
            Assert.False(string.IsNullOrEmpty(error));
            Assert.False(File.Exists(path));
        }
        finally
        {
            RLib.UnloadImage(image);
        }
    }

    [Fact]
    public void Pixels_that_do_not_fill_the_image_are_refused()
    {
        Assert.Throws<ArgumentException>(() => PngWriter.Write(new MemoryStream(), 2, 2, new byte[15]));
    }
}
