using System.Diagnostics.CodeAnalysis;
using Corral.Engine;

namespace Corral.Game.UI;

/// <summary>
/// Tells once per field that a HUD element lacks an authored part, so the element skips what it
/// cannot do. HUD handlers run inside the game loop's state change: one that threw would stop the
/// session before the level's result is saved.
/// </summary>
internal sealed class MissingParts(Component owner)
{
    private readonly HashSet<string> told = new(StringComparer.Ordinal);

    public bool Has([NotNullWhen(true)] EngineObject? part, string field)
    {
        if (part.Exists())
            return true;
        Tell(field, "is not set");
        return false;
    }

    public bool HasLines(List<string> lines, string field)
    {
        if (lines.Count > 0)
            return true;
        Tell(field, "has no lines");
        return false;
    }

    private void Tell(string field, string what)
    {
        if (told.Add(field))
            owner.World?.Log.Warning($"'{owner.ObjectName}' ({owner.GetType().Name}): {field} {what}; that part of it is skipped.");
    }
}
