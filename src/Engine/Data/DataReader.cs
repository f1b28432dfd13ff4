/*
 * Parses authored JSON into a DataNode tree in one recursive pass, reporting malformed input as a
 * DataLoadException that carries a line and column. Parse sets up a Utf8JsonReader and a LineIndex
 * over the same bytes, then ReadValue walks the tokens and calls itself for nested values. The
 * reader is passed by reference, so the whole recursion shares one position in the text. Failures
 * found in the tokens are raised directly through Fail, while the reader's own exceptions are
 * caught in Parse and reworded. The first problem ends the read, and no partial tree is returned.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Corral.Engine.Data;

/// <summary>
/// Reads a data file: JSON with // and /* */ comments and trailing commas allowed, into a tree of
/// <see cref="DataNode"/> that keeps line numbers. Duplicate keys are an error.
/// </summary>
public static partial class DataReader
{
    /// <summary>
    /// Also bounds the recursion of ReadValue, which goes one call deeper per nested object or
    /// list; the reader throws before that depth is passed.
    /// </summary>
    public const int MaxDepth = 128;

    private const string EndsEarly = "the file ends early: an object '{' or a list '[' is not closed";

    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    /// <summary>Parses <paramref name="utf8"/>; <paramref name="file"/> names the file in errors.</summary>
    /// <exception cref="DataLoadException">The text is not well-formed.</exception>
    public static DataNode Parse(ReadOnlySpan<byte> utf8, string file)
    {
        // Utf8JsonReader rejects a byte order mark, so it is cut off first. The line index must be
        // built after the cut, because token offsets count from the start of the span the reader
        // gets.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            utf8 = utf8[3..];
        var lines = new LineIndex(utf8);
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read())
                throw Fail(file, 1, 1, "(top)", "the file is empty; expected a JSON object");
            var top = ReadValue(ref reader, lines, file, null);
            // One more read makes text after the top value an error, here or as a JsonException;
            // otherwise "{} x" would load as an empty object.
            if (reader.Read())
                throw Fail(file, lines, reader.TokenStartIndex, "(top)", "unexpected text after the end of the top value");
            return top;
        }
        catch (JsonException ex)
        {
            // The exception counts lines and bytes from zero, while errors count from one; a
            // missing position becomes 1.
            int line = (int)(ex.LineNumber ?? 0) + 1;
            int column = (int)(ex.BytePositionInLine ?? 0) + 1;
            // A file cut off inside a value fails past its last token, whatever the reader calls it.
            bool atEnd = reader.CurrentDepth > 0 && lines.Offset(line, column) >= utf8.TrimEnd(" \t\r\n"u8).Length;
            // An empty file is at depth 0, so it skips the cut-off case and gets its own message
            // from Explain.
            throw Fail(file, line, column, "(text)", atEnd ? EndsEarly : Explain(ex.Message));
        }
        catch (InvalidOperationException)
        {
            // Raised for strings that are not valid UTF-8 or hold invalid escapes.
            throw Fail(file, lines, reader.TokenStartIndex, "(text)", "a string holds bytes that are not valid UTF-8 text");
        }
    }

    public static DataNode Parse(string text, string file) => Parse(System.Text.Encoding.UTF8.GetBytes(text), file);

    // A node is attached to its parent before its contents are read, so an error deep inside it can name its whole path.
    private static DataNode ReadValue(ref Utf8JsonReader reader, LineIndex lines, string file, DataNode? parent, string? key = null)
    {
        // Taken before any further read, since the reader moves on while the contents are read.
        var (line, column) = lines.Locate(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = Attach(parent, key, new DataNode(DataKind.Object, line, column));
                var seen = new HashSet<string>(StringComparer.Ordinal);
                // Input that stops inside the object makes Read throw rather than return false, so
                // a cut-off object never passes as complete.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var (keyLine, keyColumn) = lines.Locate(reader.TokenStartIndex);
                    string member = reader.GetString()!;
                    if (!seen.Add(member))
                        throw Fail(file, keyLine, keyColumn, Join(node, member), $"the key \"{member}\" appears twice in this object");
                    // Steps from the name to its value. ReadValue expects the reader on a value's
                    // first token and leaves it on the last.
                    reader.Read();
                    ReadValue(ref reader, lines, file, node, member);
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = Attach(parent, key, new DataNode(DataKind.Array, line, column));
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    ReadValue(ref reader, lines, file, node);
                return node;
            }
            case JsonTokenType.String:
                return Attach(parent, key, new DataNode(DataKind.String, line, column, reader.GetString()));
            case JsonTokenType.Number:
                // Kept as written, so no digits are lost and no range is checked here.
                return Attach(parent, key, new DataNode(DataKind.Number, line, column, System.Text.Encoding.UTF8.GetString(reader.ValueSpan)));
            case JsonTokenType.True:
                return Attach(parent, key, new DataNode(DataKind.Bool, line, column, boolValue: true));
            case JsonTokenType.False:
                return Attach(parent, key, new DataNode(DataKind.Bool, line, column, boolValue: false));
            case JsonTokenType.Null:
                return Attach(parent, key, new DataNode(DataKind.Null, line, column));
            default:
                throw Fail(file, line, column, parent?.Path ?? "(top)", $"unexpected {reader.TokenType}");
        }
    }

    private static DataNode Attach(DataNode? parent, string? key, DataNode node)
    {
        if (parent is null)
            return node;
        // A null key means a list item; an empty key is still a member name.
        if (key is null)
            parent.AddItem(node);
        else
            parent.AddMember(key, node);
        return node;
    }

    /// <summary>
    /// Builds the path of a key that has no node yet. The top object's "(top)" is left out, giving
    /// "name" there and "children[0].name" deeper down.
    /// </summary>
    private static string Join(DataNode parent, string key) => parent.Parent is null ? key : parent.Path + "." + key;

    private static DataLoadException Fail(string file, int line, int column, string path, string message) =>
        new(new DataError(file, line, column, path, message));

    private static DataLoadException Fail(string file, LineIndex lines, long offset, string path, string message)
    {
        var (line, column) = lines.Locate(offset);
        return Fail(file, line, column, path, message);
    }

    /// <summary>Turns the JSON reader's messages into a designer's terms.</summary>
    private static string Explain(string message)
    {
        // The position is stripped because the error carries its own. The tests below match the
        // reader's wording, and unrecognised text falls through to the general message.
        message = ReaderPosition().Replace(message, "").Trim();
        if (message.Contains("end of the JSON payload", StringComparison.Ordinal) || message.Contains("Expected depth to be zero", StringComparison.Ordinal))
            return EndsEarly;
        if (message.Contains("does not contain any JSON tokens", StringComparison.Ordinal))
            return "the file is empty; expected a JSON object";
        if (message.Contains("maximum configured depth", StringComparison.Ordinal))
            return $"objects and lists are nested more than {MaxDepth} deep";
        return "malformed JSON: " + message;
    }

    [GeneratedRegex(@"\s*(Path: \S* \|\s*)?LineNumber: \d+ \| BytePositionInLine: \d+\.")]
    private static partial Regex ReaderPosition();

    private sealed class LineIndex
    {
        private readonly List<int> starts = [0];

        public LineIndex(ReadOnlySpan<byte> text)
        {
            for (int i = 0; i < text.Length; i++)
            {
                if (text[i] == (byte)'\n')
                    starts.Add(i + 1);
            }
        }

        /// <summary>
        /// Inverse of Locate; the clamp keeps a line number outside the text from indexing past the
        /// list.
        /// </summary>
        public long Offset(int line, int column) => starts[Math.Clamp(line - 1, 0, starts.Count - 1)] + column - 1;

        public (int Line, int Column) Locate(long offset)
        {
            int i = starts.BinarySearch((int)offset);
            if (i < 0)
                i = ~i - 1;
            return (i + 1, (int)offset - starts[i] + 1);
        }
    }
}
