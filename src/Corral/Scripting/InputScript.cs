using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Corral.Engine.Data;

namespace Corral.Scripting;

/// <summary>Where a scripted pointer points: the level's ground, the canvas, or a canvas element.</summary>
public readonly record struct ScriptPoint(ScriptSpace Space, Vector2 Value, string? Element = null)
{
    public static ScriptPoint Ground(float x, float z) => new(ScriptSpace.Ground, new Vector2(x, z));

    public static ScriptPoint Canvas(float x, float y) => new(ScriptSpace.Canvas, new Vector2(x, y));

    public static ScriptPoint OnElement(string name) => new(ScriptSpace.Element, Vector2.Zero, name);

    public override string ToString() => Space switch
    {
        ScriptSpace.Ground => $"ground ({Value.X}, {Value.Y})",
        ScriptSpace.Canvas => $"canvas ({Value.X}, {Value.Y})",
        _ => $"element '{Element}'",
    };
}

public enum ScriptSpace
{
    /// <summary>World x and z on the level's ground; the pointer goes where the camera shows that point.</summary>
    Ground,

    /// <summary>Canvas reference units (1080 × 1920), origin top left.</summary>
    Canvas,

    /// <summary>The centre of a canvas element found by object name.</summary>
    Element,
}

public enum ScriptActionKind
{
    Press,
    Move,
    Hold,
    Release,
    Tap,
}

/// <summary>One step of a script, placed on the timeline in game seconds from the level's start (real seconds during a pause).</summary>
public sealed record ScriptAction(ScriptActionKind Kind, double Start, double Duration, ScriptPoint Point);

/// <summary>What the pointer does at one moment of a script.</summary>
public readonly record struct PointerSample(bool Held, ScriptPoint Point, int Presses, bool Known);

/// <summary>
/// A timeline of primary-pointer actions. Steps run one after another; a step with "at" starts at that
/// game time instead (and must not start before the previous step ends).
/// </summary>
public sealed class InputScript
{
    private readonly List<ScriptAction> actions;

    public InputScript(IEnumerable<ScriptAction> actions)
    {
        this.actions = actions.OrderBy(a => a.Start).ToList();
    }

    public IReadOnlyList<ScriptAction> Actions => actions;

    /// <summary>Game time at which the last step ends.</summary>
    public double Duration => actions.Count == 0 ? 0 : actions.Max(a => a.Start + a.Duration);

    /// <summary>
    /// The pointer at game time <paramref name="t"/>; <paramref name="previous"/> is the time of the
    /// previous sample (negative before the first), so presses and taps between two frames still count.
    /// </summary>
    public PointerSample Sample(double previous, double t)
    {
        const double Eps = 1e-9;
        bool held = false;
        bool known = false;
        ScriptPoint point = default;
        int presses = 0;
        foreach (var a in actions)
        {
            if (a.Start > t + Eps)
                break;
            bool fresh = a.Start > previous + Eps;
            switch (a.Kind)
            {
                case ScriptActionKind.Press:
                    if (fresh && !held)
                        presses++;
                    held = true;
                    point = a.Point;
                    known = true;
                    break;
                case ScriptActionKind.Move:
                    if (!known || point.Space != a.Point.Space)
                    {
                        point = a.Point;
                        known = true;
                        break;
                    }
                    // Steps never overlap, so the point so far is where this move starts.
                    double f = a.Duration <= 0 ? 1 : Math.Clamp((t - a.Start) / a.Duration, 0, 1);
                    point = point with { Value = Vector2.Lerp(point.Value, a.Point.Value, (float)f) };
                    break;
                case ScriptActionKind.Release:
                    held = false;
                    break;
                case ScriptActionKind.Tap:
                    if (fresh)
                        presses++;
                    held = false;
                    point = a.Point;
                    known = true;
                    break;
            }
        }
        return new PointerSample(held, point, presses, known);
    }

    /// <summary>Reads a script file; every problem names the file, the place in it and what was expected.</summary>
    public static InputScript Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ScriptException("the input script's file name is empty.");
        string text;
        try
        {
            text = ReadLimited(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"{path}: cannot read the script ({ex.Message}).");
        }
        return Parse(text, path);
    }

    /// <summary>Scripts are held to the size limit of data files; reading stops there, so an endless file (/dev/zero) is refused too.</summary>
    public const long MaxBytes = Engine.AssetDatabase.MaxFileBytes;

    private static string ReadLimited(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > MaxBytes)
                throw new ScriptException($"{path}: the script is larger than {MaxBytes} bytes, the limit for data files.");
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Parses a script with the reader of the data files (comments and trailing commas allowed, a key given
    /// twice refused); every problem names the source, the line and column, the place and what was expected.
    /// </summary>
    public static InputScript Parse(string json, string source = "script")
    {
        DataNode root;
        try
        {
            root = DataReader.Parse(json, source);
        }
        catch (DataLoadException ex)
        {
            throw new ScriptException(ex.First.ToString() + ".");
        }
        if (root.Kind != DataKind.Object || root["actions"] is not { Kind: DataKind.Array } list)
            throw new ScriptException($"{At(source, root)}: expected an object with an \"actions\" list.");
        var result = new List<ScriptAction>();
        double clock = 0;
        for (int index = 0; index < list.Items.Count; index++)
        {
            var item = list.Items[index];
            result.Add(ParseAction(item, source, $"actions[{index}]", ref clock));
        }
        return new InputScript(result);
    }

    private static string At(string source, DataNode node) => $"{source}:{node.Line}:{node.Column}";

    private static ScriptException Fail(string source, DataNode node, string where, string message) =>
        new($"{At(source, node)}: {where}: {message}");

    private static readonly string[] Verbs = { "press", "move", "hold", "wait", "release", "tap" };

    private static ScriptAction ParseAction(DataNode item, string source, string where, ref double clock)
    {
        if (item.Kind != DataKind.Object)
            throw Fail(source, item, where, "expected an object such as {\"press\": {\"ground\": [0, 0]}}.");
        string? verb = null;
        foreach (var (name, _) in item.Members)
        {
            if (Verbs.Contains(name))
            {
                if (verb is not null)
                    throw Fail(source, item, where, $"has both \"{verb}\" and \"{name}\"; one step does one thing.");
                verb = name;
            }
            else if (name is not ("at" or "duration"))
            {
                throw Fail(source, item, where, $"unknown key \"{DataNode.Shorten(name)}\"; expected one of {string.Join(", ", Verbs)}, with \"at\" or \"duration\".");
            }
        }
        if (verb is null)
            throw Fail(source, item, where, $"no step; expected one of {string.Join(", ", Verbs)}.");

        double start = clock;
        if (item["at"] is { } at)
        {
            start = Number(at, source, $"{where}.at", min: 0);
            if (start + 1e-9 < clock)
                throw Fail(source, at, $"{where}.at", $"{start.ToString(CultureInfo.InvariantCulture)} s is before the previous step ends at {clock.ToString(CultureInfo.InvariantCulture)} s.");
        }
        double duration = 0;
        var value = item[verb]!;
        ScriptAction action;
        switch (verb)
        {
            case "press":
                action = new ScriptAction(ScriptActionKind.Press, start, 0, Point(value, source, $"{where}.press"));
                break;
            case "tap":
                action = new ScriptAction(ScriptActionKind.Tap, start, 0, Point(value, source, $"{where}.tap", allowElement: true));
                break;
            case "release":
                if (value is not { Kind: DataKind.Bool, BoolValue: true })
                    throw Fail(source, value, $"{where}.release", "expected true.");
                action = new ScriptAction(ScriptActionKind.Release, start, 0, default);
                break;
            case "move":
                if (item["duration"] is not { } d)
                    throw Fail(source, item, where, "a move needs a \"duration\" in seconds.");
                duration = Number(d, source, $"{where}.duration", min: 0);
                action = new ScriptAction(ScriptActionKind.Move, start, duration, Point(value, source, $"{where}.move"));
                break;
            default: // hold, wait
                duration = Number(value, source, $"{where}.{verb}", min: 0);
                action = new ScriptAction(ScriptActionKind.Hold, start, duration, default);
                break;
        }
        if (verb is not ("move") && item["duration"] is { } extra)
            throw Fail(source, extra, where, $"\"duration\" belongs to a move; give {verb} its own value.");
        clock = start + duration;
        return action;
    }

    private static ScriptPoint Point(DataNode e, string source, string where, bool allowElement = false)
    {
        if (e.Kind == DataKind.Object)
        {
            if (e["ground"] is { } g)
            {
                var v = Pair(g, source, where + ".ground");
                return ScriptPoint.Ground(v.X, v.Y);
            }
            if (e["canvas"] is { } c)
            {
                var v = Pair(c, source, where + ".canvas");
                return ScriptPoint.Canvas(v.X, v.Y);
            }
            if (allowElement && e["element"] is { Kind: DataKind.String, Text: { Length: > 0 } name })
                return ScriptPoint.OnElement(name);
        }
        string kinds = allowElement ? "{\"ground\": [x, z]}, {\"canvas\": [x, y]} or {\"element\": \"Name\"}" : "{\"ground\": [x, z]} or {\"canvas\": [x, y]}";
        throw Fail(source, e, where, $"expected a point: {kinds}.");
    }

    private static Vector2 Pair(DataNode e, string source, string where)
    {
        if (e.Kind != DataKind.Array || e.Items.Count != 2)
            throw Fail(source, e, where, "expected two numbers [a, b].");
        return new Vector2(Single(e.Items[0], source, where + "[0]"), Single(e.Items[1], source, where + "[1]"));
    }

    // Points are single precision: a larger number would become infinity.
    private static float Single(DataNode e, string source, string where)
    {
        double v = Number(e, source, where);
        if (Math.Abs(v) > float.MaxValue)
            throw Fail(source, e, where, $"the number {DataNode.Shorten(e.Text)} is out of range for a single-precision number.");
        return (float)v;
    }

    private static double Number(DataNode e, string source, string where, double min = double.MinValue)
    {
        if (e.Kind != DataKind.Number || !double.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
            throw Fail(source, e, where, "expected a number.");
        if (!double.IsFinite(v))
            throw Fail(source, e, where, $"the number {DataNode.Shorten(e.Text)} is out of range.");
        if (v < min)
            throw Fail(source, e, where, $"expected a number of at least {min.ToString(CultureInfo.InvariantCulture)}, not {v.ToString(CultureInfo.InvariantCulture)}.");
        return v;
    }

    /// <summary>Writes the script in the file format, one step a line.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder("{\n  \"actions\": [\n");
        static string F(double v) => Math.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);
        static string P(ScriptPoint p) => p.Space switch
        {
            ScriptSpace.Ground => $"{{\"ground\": [{F(p.Value.X)}, {F(p.Value.Y)}]}}",
            ScriptSpace.Canvas => $"{{\"canvas\": [{F(p.Value.X)}, {F(p.Value.Y)}]}}",
            _ => $"{{\"element\": {JsonSerializer.Serialize(p.Element)}}}",
        };
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            string body = a.Kind switch
            {
                ScriptActionKind.Press => $"\"press\": {P(a.Point)}",
                ScriptActionKind.Move => $"\"move\": {P(a.Point)}, \"duration\": {F(a.Duration)}",
                ScriptActionKind.Hold => $"\"hold\": {F(a.Duration)}",
                ScriptActionKind.Release => "\"release\": true",
                _ => $"\"tap\": {P(a.Point)}",
            };
            sb.Append(CultureInfo.InvariantCulture, $"    {{\"at\": {F(a.Start)}, {body}}}{(i + 1 < actions.Count ? "," : "")}\n");
        }
        return sb.Append("  ]\n}\n").ToString();
    }
}

/// <summary>A script that cannot be read; the message names the file, the place and what was expected.</summary>
public sealed class ScriptException(string message) : Exception(message);
