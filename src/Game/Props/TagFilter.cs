namespace Corral.Game.Props;

/// <summary>The tag test the contact relays share: include list first, then exclude list; exact, case-sensitive.</summary>
internal static class TagFilter
{
    public static bool Passes(List<string> include, List<string> exclude, string tag) =>
        (include.Count == 0 || include.Contains(tag, StringComparer.Ordinal))
        && (exclude.Count == 0 || !exclude.Contains(tag, StringComparer.Ordinal));
}
