using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Corral.Engine.Data;

public enum DataKind
{
    Object,
    Array,
    String,
    Number,
    Bool,
    Null,
}

/// <summary>
/// One value of a data file, with the line and column where it starts and its path inside the file
/// ("children[0].components[1].colorIndex"), so every error can say where it is.
/// </summary>
public sealed class DataNode
{
    private readonly List<KeyValuePair<string, DataNode>>? members;
    private readonly List<DataNode>? items;

    internal DataNode(DataKind kind, int line, int column, string? text = null, bool boolValue = false)
    {
        Kind = kind;
        Line = line;
        Column = column;
        Text = text;
        BoolValue = boolValue;
        if (kind == DataKind.Object)
            members = new();
        else if (kind == DataKind.Array)
            items = new();
    }

    public DataKind Kind { get; }

    /// <summary>One-based line of the value's first character.</summary>
    public int Line { get; }

    /// <summary>One-based column (in bytes) of the value's first character.</summary>
    public int Column { get; }

    /// <summary>The text of a string, or the number as written.</summary>
    public string? Text { get; }

    public bool BoolValue { get; }

    public DataNode? Parent { get; private set; }

    /// <summary>The member name (objects) or null (list items and the top value).</summary>
    public string? Key { get; private set; }

    public int Index { get; private set; } = -1;

    public IReadOnlyList<KeyValuePair<string, DataNode>> Members => members ?? (IReadOnlyList<KeyValuePair<string, DataNode>>)[];

    public IReadOnlyList<DataNode> Items => items ?? (IReadOnlyList<DataNode>)[];

    /// <summary>Where the value sits inside the file; "(top)" for the whole file.</summary>
    public string Path
    {
        get
        {
            if (Parent is null)
                return "(top)";
            var parts = new Stack<DataNode>();
            for (var n = this; n.Parent is not null; n = n.Parent)
                parts.Push(n);
            var sb = new StringBuilder();
            foreach (var n in parts)
            {
                if (n.Key is not null)
                {
                    if (sb.Length > 0)
                        sb.Append('.');
                    sb.Append(n.Key);
                }
                else
                    sb.Append('[').Append(n.Index).Append(']');
            }
            return sb.ToString();
        }
    }

    public bool TryGet(string key, [NotNullWhen(true)] out DataNode? value)
    {
        if (members is not null)
        {
            foreach (var (k, v) in members)
            {
                if (k == key)
                {
                    value = v;
                    return true;
                }
            }
        }
        value = null;
        return false;
    }

    public DataNode? this[string key] => TryGet(key, out var v) ? v : null;

    /// <summary>What a value is, for messages: "a number", "a list", "the text \"abc\"".</summary>
    public string Describe() => Kind switch
    {
        DataKind.Object => "an object",
        DataKind.Array => "a list",
        DataKind.String => Text!.Length <= 40 ? $"the text \"{Text}\"" : $"the text \"{Text[..37]}...\"",
        DataKind.Number => $"the number {Shorten(Text)}",
        DataKind.Bool => BoolValue ? "true" : "false",
        _ => "null",
    };

    /// <summary>Authored text as quoted in a message: long text is cut, so a bad value cannot make a message (and the log) huge.</summary>
    public static string Shorten(string? text, int max = 60) =>
        text is null ? "" : text.Length <= max ? text : $"{text[..(max - 3)]}... ({text.Length} characters)";

    internal void AddMember(string key, DataNode value)
    {
        value.Parent = this;
        value.Key = key;
        members!.Add(new(key, value));
    }

    internal void AddItem(DataNode value)
    {
        value.Parent = this;
        value.Index = items!.Count;
        items.Add(value);
    }
}
