namespace Corral.Engine.Data;

/// <summary>One problem in a data file: which file, where in it, and what was expected.</summary>
public sealed record DataError(string File, int Line, int Column, string Path, string Message)
{
    public override string ToString() =>
        Line > 0 ? $"{File}:{Line}:{Column}: {DataNode.Shorten(Path, 200)}: {Message}" : $"{File}: {Message}";
}

/// <summary>
/// A data file (or one it depends on) could not be loaded. Carries every problem found; nothing was
/// built from the file.
/// </summary>
public sealed class DataLoadException : Exception
{
    private const int ListedInMessage = 10;

    public DataLoadException(IReadOnlyList<DataError> errors)
        : base(Describe(errors))
    {
        if (errors.Count == 0)
            throw new ArgumentException("A load error needs at least one problem.", nameof(errors));
        Errors = errors;
    }

    public DataLoadException(DataError error)
        : this([error])
    {
    }

    public IReadOnlyList<DataError> Errors { get; }

    public DataError First => Errors[0];

    public string File => First.File;

    public int Line => First.Line;

    public string Path => First.Path;

    private static string Describe(IReadOnlyList<DataError> errors)
    {
        if (errors.Count == 0)
            return "No problems.";
        if (errors.Count == 1)
            return errors[0].ToString();
        var lines = errors.Take(ListedInMessage).Select(e => "  " + e);
        string more = errors.Count > ListedInMessage ? $"\n  ... and {errors.Count - ListedInMessage} more" : "";
        return $"{errors.Count} problems in {errors[0].File}:\n" + string.Join('\n', lines) + more;
    }
}
