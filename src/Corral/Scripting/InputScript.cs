using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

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

    public static InputScript Parse(string json, string source = "script")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new ScriptException($"{source}:{(ex.LineNumber ?? 0) + 1}: not valid JSON ({FirstSentence(ex.Message)}).");
        }
        using (doc)
        {
            var root = doc.RootElement;
            RefuseDuplicateKeys(root, source, "");
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("actions", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new ScriptException($"{source}: expected an object with an \"actions\" list.");
            var result = new List<ScriptAction>();
            double clock = 0;
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                string where = $"{source}: actions[{index}]";
                var action = ParseAction(item, where, ref clock);
                result.Add(action);
                index++;
            }
            return new InputScript(result);
        }
    }

    private static readonly string[] Verbs = { "press", "move", "hold", "wait", "release", "tap" };

    private static ScriptAction ParseAction(JsonElement item, string where, ref double clock)
    {
        if (item.ValueKind != JsonValueKind.Object)
            throw new ScriptException($"{where}: expected an object such as {{\"press\": {{\"ground\": [0, 0]}}}}.");
        string? verb = null;
        foreach (var prop in item.EnumerateObject())
        {
            if (Verbs.Contains(prop.Name))
            {
                if (verb is not null)
                    throw new ScriptException($"{where}: has both \"{verb}\" and \"{prop.Name}\"; one step does one thing.");
                verb = prop.Name;
            }
            else if (prop.Name is not ("at" or "duration"))
            {
                throw new ScriptException($"{where}: unknown key \"{prop.Name}\"; expected one of {string.Join(", ", Verbs)}, with \"at\" or \"duration\".");
            }
        }
        if (verb is null)
            throw new ScriptException($"{where}: no step; expected one of {string.Join(", ", Verbs)}.");

        double start = clock;
        if (item.TryGetProperty("at", out var at))
        {
            start = Number(at, $"{where}.at", min: 0);
            if (start + 1e-9 < clock)
                throw new ScriptException($"{where}.at: {start.ToString(CultureInfo.InvariantCulture)} s is before the previous step ends at {clock.ToString(CultureInfo.InvariantCulture)} s.");
        }
        double duration = 0;
        var value = item.GetProperty(verb);
        ScriptAction action;
        switch (verb)
        {
            case "press":
                action = new ScriptAction(ScriptActionKind.Press, start, 0, Point(value, $"{where}.press"));
                break;
            case "tap":
                action = new ScriptAction(ScriptActionKind.Tap, start, 0, Point(value, $"{where}.tap", allowElement: true));
                break;
            case "release":
                if (value.ValueKind != JsonValueKind.True)
                    throw new ScriptException($"{where}.release: expected true.");
                action = new ScriptAction(ScriptActionKind.Release, start, 0, default);
                break;
            case "move":
                if (!item.TryGetProperty("duration", out var d))
                    throw new ScriptException($"{where}: a move needs a \"duration\" in seconds.");
                duration = Number(d, $"{where}.duration", min: 0);
                action = new ScriptAction(ScriptActionKind.Move, start, duration, Point(value, $"{where}.move"));
                break;
            default: // hold, wait
                duration = Number(value, $"{where}.{verb}", min: 0);
                action = new ScriptAction(ScriptActionKind.Hold, start, duration, default);
                break;
        }
        if (verb is not ("move") && item.TryGetProperty("duration", out _))
            throw new ScriptException($"{where}: \"duration\" belongs to a move; give {verb} its own value.");
        clock = start + duration;
        return action;
    }

    private static ScriptPoint Point(JsonElement e, string where, bool allowElement = false)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("ground", out var g))
            {
                var v = Pair(g, where + ".ground");
                return ScriptPoint.Ground(v.X, v.Y);
            }
            if (e.TryGetProperty("canvas", out var c))
            {
                var v = Pair(c, where + ".canvas");
                return ScriptPoint.Canvas(v.X, v.Y);
            }
            if (allowElement && e.TryGetProperty("element", out var el) && el.ValueKind == JsonValueKind.String && el.GetString() is { Length: > 0 } name)
                return ScriptPoint.OnElement(name);
        }
        string kinds = allowElement ? "{\"ground\": [x, z]}, {\"canvas\": [x, y]} or {\"element\": \"Name\"}" : "{\"ground\": [x, z]} or {\"canvas\": [x, y]}";
        throw new ScriptException($"{where}: expected a point: {kinds}.");
    }

    private static Vector2 Pair(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2)
            throw new ScriptException($"{where}: expected two numbers [a, b].");
        return new Vector2(Single(e[0], where + "[0]"), Single(e[1], where + "[1]"));
    }

    // Points are single precision: a larger number would become infinity.
    private static float Single(JsonElement e, string where)
    {
        double v = Number(e, where);
        if (Math.Abs(v) > float.MaxValue)
            throw new ScriptException($"{where}: the number {Engine.Data.DataNode.Shorten(e.GetRawText())} is out of range for a single-precision number.");
        return (float)v;
    }

    private static double Number(JsonElement e, string where, double min = double.MinValue)
    {
        if (e.ValueKind == JsonValueKind.Number && (!e.TryGetDouble(out double big) || !double.IsFinite(big)))
            throw new ScriptException($"{where}: the number {Engine.Data.DataNode.Shorten(e.GetRawText())} is out of range.");
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double v) || !double.IsFinite(v))
            throw new ScriptException($"{where}: expected a number.");
        if (v < min)
            throw new ScriptException($"{where}: expected a number of at least {min.ToString(CultureInfo.InvariantCulture)}, not {v.ToString(CultureInfo.InvariantCulture)}.");
        return v;
    }

    /// <summary>The reader keeps one of two equal keys without a word; as in data files, that is refused.</summary>
    private static void RefuseDuplicateKeys(JsonElement e, string source, string path)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var prop in e.EnumerateObject())
            {
                string name = Engine.Data.DataNode.Shorten(prop.Name);
                string inner = path.Length == 0 ? name : $"{path}.{name}";
                if (!seen.Add(prop.Name))
                    throw new ScriptException($"{source}: {inner}: the key \"{name}\" is given twice{(path.Length == 0 ? "" : $" in {path}")}.");
                RefuseDuplicateKeys(prop.Value, source, inner);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray())
                RefuseDuplicateKeys(item, source, $"{path}[{i++}]");
        }
    }

    private static string FirstSentence(string message)
    {
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? message[..dot] : message.TrimEnd('.');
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
