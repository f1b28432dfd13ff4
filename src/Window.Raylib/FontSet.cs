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

    private readonly List<RL.Font> owned = new();

    public FontSet(Logger log)
    {
        Bold = Load(log, BoldCandidates, "bold");
        Regular = Load(log, RegularCandidates, "regular");
    }

    public RL.Font Bold { get; }

    public RL.Font Regular { get; }

    public RL.Font For(FontStyle style) => style == FontStyle.Bold ? Bold : Regular;

    private RL.Font Load(Logger log, string[] patterns, string what)
    {
        var codepoints = Enumerable.Range(32, 95).Concat("äöüÄÖÜßéèêàçñ×•…→←✓★♥".EnumerateRunes().Select(r => r.Value)).ToArray();
        foreach (var path in CandidateFiles(patterns))
        {
            var font = RLib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (!RLib.IsFontValid(font) || font.Texture.Id == 0)
                continue;
            RLib.GenTextureMipmaps(ref font.Texture);
            RLib.SetTextureFilter(font.Texture, RL.TextureFilter.Trilinear);
            owned.Add(font);
            return font;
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
