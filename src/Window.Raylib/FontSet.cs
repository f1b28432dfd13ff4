using System.Diagnostics;
using Corral.Engine.Logging;
using Corral.Engine.Rendering;

namespace Corral.Window.Raylib;

/// <summary>
/// The fonts text is drawn with: a rounded TrueType font found on the system when there is one,
/// else any sans-serif, else the built-in pixel font (with a warning saying what was missing).
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Glyphs are rendered at this size and scaled down (with mipmaps) to the size asked for.</summary>
    public const int BaseSize = 96;

    private static readonly string[] BoldCandidates = { "Comfortaa:bold", "Quicksand:bold", "Nunito:bold", "sans-serif:bold" };
    private static readonly string[] RegularCandidates = { "Comfortaa", "Quicksand", "Nunito", "sans-serif" };

    private static readonly string[] FallbackFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "C:/Windows/Fonts/segoeuib.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    };

    /// <summary>What the window's text needs beyond printable ASCII (the built-in range stops at 126).</summary>
    private static readonly int[] Codepoints = MakeCodepoints("äöüÄÖÜßéèêàçñ×•…→←✓★♥");

    // Raylib's own space around each glyph in the atlas, so scaled-down text does not bleed.
    private const int GlyphPadding = 4;

    /// <summary>A font's glyphs and atlas (with its mipmaps) made in memory, not yet on the GPU.</summary>
    private readonly unsafe struct Rasterised(RL.GlyphInfo* glyphs, RL.Rectangle* recs, RL.Image atlas)
    {
        public readonly RL.GlyphInfo* Glyphs = glyphs;
        public readonly RL.Rectangle* Recs = recs;
        public readonly RL.Image Atlas = atlas;
    }

    private static Task<(Rasterised Bold, Rasterised Regular)>? ahead;

    private readonly List<RL.Font> owned = new();

    /// <summary>
    /// Starts finding and rasterising the fonts on a worker thread (no graphics calls there), so the
    /// window's thread, once its graphics context is up, only uploads the two atlases.
    /// </summary>
    public static void PrepareAhead() => ahead ??= Task.Run(RasteriseBoth);

    public FontSet(Logger log)
    {
        var (bold, regular) = (Interlocked.Exchange(ref ahead, null) ?? Task.FromResult(RasteriseBoth())).GetAwaiter().GetResult();
        Bold = Upload(log, bold, BoldCandidates, "bold");
        Regular = Upload(log, regular, RegularCandidates, "regular");
    }

    public RL.Font Bold { get; }

    public RL.Font Regular { get; }

    public RL.Font For(FontStyle style) => style == FontStyle.Bold ? Bold : Regular;

    // A plain loop: this runs on the window's thread at start-up, where a query's first use costs.
    private static int[] MakeCodepoints(string extra)
    {
        var list = new List<int>(95 + extra.Length);
        for (int c = 32; c < 127; c++)
            list.Add(c);
        foreach (var rune in extra.EnumerateRunes())
            list.Add(rune.Value);
        return list.ToArray();
    }

    private static (Rasterised, Rasterised) RasteriseBoth() => (Rasterise(BoldCandidates), Rasterise(RegularCandidates));

    /// <summary>The first candidate file that reads as a TrueType or OpenType font; none (null glyphs) when no file does.</summary>
    private static unsafe Rasterised Rasterise(string[] patterns)
    {
        foreach (var path in CandidateFiles(patterns))
        {
            if (!path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && !path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                continue;
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            RL.GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* codepoints = Codepoints)
                glyphs = RLib.LoadFontData(bytes, data.Length, BaseSize, codepoints, Codepoints.Length, RL.FontType.Default);
            if (glyphs == null)
                continue;
            RL.Rectangle* recs;
            var atlas = RLib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, BaseSize, GlyphPadding, 0);
            if (atlas.Data == null)
            {
                RLib.UnloadFontData(glyphs, Codepoints.Length);
                RLib.MemFree(recs);
                continue;
            }
            RLib.ImageMipmaps(ref atlas);
            return new Rasterised(glyphs, recs, atlas);
        }
        return default;
    }

    private unsafe RL.Font Upload(Logger log, Rasterised font, string[] patterns, string what)
    {
        if (font.Glyphs != null)
        {
            var texture = RLib.LoadTextureFromImage(font.Atlas);
            RLib.UnloadImage(font.Atlas);
            if (texture.Id != 0)
            {
                RLib.SetTextureFilter(texture, RL.TextureFilter.Trilinear);
                var loaded = new RL.Font
                {
                    BaseSize = BaseSize,
                    GlyphCount = Codepoints.Length,
                    GlyphPadding = GlyphPadding,
                    Texture = texture,
                    Recs = font.Recs,
                    Glyphs = font.Glyphs,
                };
                owned.Add(loaded);
                return loaded;
            }
            RLib.UnloadFontData(font.Glyphs, Codepoints.Length);
            RLib.MemFree(font.Recs);
        }
        log.Warning($"No TrueType font for {what} text was found (fc-match found none of {string.Join(", ", patterns)}); using the built-in font.");
        return RLib.GetFontDefault();
    }

    private static IEnumerable<string> CandidateFiles(string[] patterns)
    {
        foreach (var pattern in patterns)
        {
            if (Match(pattern) is { } file)
                yield return file;
        }
        foreach (var file in FallbackFiles)
        {
            if (File.Exists(file))
                yield return file;
        }
    }

    /// <summary>The file fontconfig gives for a pattern, when its family is the one asked for (or the pattern is generic).</summary>
    private static string? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}|%{family}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null)
                return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000) || p.ExitCode != 0)
                return null;
            var parts = output.Split('|', 2);
            if (parts.Length != 2 || !File.Exists(parts[0]))
                return null;
            string family = pattern.Split(':')[0];
            bool generic = family is "sans-serif" or "serif" or "monospace";
            return generic || parts[1].Contains(family, StringComparison.OrdinalIgnoreCase) ? parts[0] : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var f in owned)
            RLib.UnloadFont(f);
        owned.Clear();
    }
}
