using System.Buffers.Binary;
using System.IO.Compression;

namespace Corral.Window.Raylib;

/// <summary>
/// Writes 8-bit RGBA images as PNG files with a fast deflate. The library's own writer squeezes
/// hardest: a 540 × 960 frame of the game took it about 60 ms, four times the frame itself, and
/// every screenshot run and window test paid that. This one writes the same pixels in a few.
/// </summary>
public static class PngFile
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Writes <paramref name="rgba"/> (rows top to bottom, four bytes a pixel) to <paramref name="path"/>.</summary>
    public static void Write(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        CheckSize(rgba, width, height);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        Write(file, rgba, width, height);
    }

    /// <summary>
    /// Writes a library image: 8-bit RGBA ones (screen captures and sheets) by this writer, any other
    /// format by the library's. False, with the reason, when the file cannot be written.
    /// </summary>
    public static unsafe bool TryWrite(string path, RL.Image image, out string? error)
    {
        error = null;
        if (image.Format != RL.PixelFormat.UncompressedR8G8B8A8 || image.Mipmaps > 1 || image.Data == null)
        {
            if (RLib.ExportImage(image, path))
                return true;
            error = "the image could not be written";
            return false;
        }
        try
        {
            Write(path, new ReadOnlySpan<byte>(image.Data, checked(image.Width * image.Height * 4)), image.Width, image.Height);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Writes the PNG to <paramref name="output"/>.</summary>
    public static void Write(Stream output, ReadOnlySpan<byte> rgba, int width, int height)
    {
        CheckSize(rgba, width, height);
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits a channel
        header[9] = 6; // RGBA
        // Bytes 10 to 12: deflate, adaptive filtering, no interlace, all zero.
        WriteChunk(output, "IHDR"u8, header);
        WriteChunk(output, "IDAT"u8, Compress(rgba, width, height));
        WriteChunk(output, "IEND"u8, []);
    }

    private static void CheckSize(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length != checked(width * height * 4))
            throw new ArgumentException($"{rgba.Length} bytes are not a {width} × {height} RGBA image.", nameof(rgba));
    }

    // Each row is filtered with "Sub" (each byte less the one a pixel to its left): flat runs and
    // gradients of a rendered frame turn into long runs of small numbers, which a fast deflate packs well.
    private static ReadOnlySpan<byte> Compress(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int stride = width * 4;
        var packed = new MemoryStream(rgba.Length / 8 + 64);
        var row = new byte[stride + 1];
        row[0] = 1;
        using (var deflate = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                var source = rgba.Slice(y * stride, stride);
                source[..4].CopyTo(row.AsSpan(1));
                for (int i = 4; i < stride; i++)
                    row[i + 1] = (byte)(source[i] - source[i - 4]);
                deflate.Write(row);
            }
        }
        return packed.GetBuffer().AsSpan(0, (int)packed.Length);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>The CRC-32 of PNG chunks (and zip, gzip): reflected polynomial 0xEDB88320.</summary>
    internal static class Crc32
    {
        private static readonly uint[] Table = MakeTable();

        public static uint Update(uint crc, ReadOnlySpan<byte> bytes)
        {
            foreach (byte b in bytes)
                crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }

        private static uint[] MakeTable()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++)
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }
    }
}
