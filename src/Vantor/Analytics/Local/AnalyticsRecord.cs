using System.Globalization;
using System.Text.Json;

namespace Vantor.Analytics;

/// <summary>
/// One event as a service's SDK would send it: which service, the event's name, its parameters in
/// the order given, when it happened (UTC) and the game time of the frame that sent it.
/// </summary>
public sealed record AnalyticsRecord(
    string Service,
    string Event,
    IReadOnlyList<KeyValuePair<string, object>> Parameters,
    DateTimeOffset Time,
    double GameTime)
{
    /// <summary>Writes the parameters as one JSON object: texts stay texts and numbers numbers, as the SDK got them.</summary>
    public void WriteParameters(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var (key, value) in Parameters)
        {
            w.WritePropertyName(key);
            WriteValue(w, value);
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, object value)
    {
        switch (value)
        {
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case long l:
                w.WriteNumberValue(l);
                break;
            case float f when float.IsFinite(f):
                w.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                w.WriteNumberValue(d);
                break;
            default:
                w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}

/// <summary>Where recorded events go: a file, the memory of a simulation.</summary>
public interface IAnalyticsSink
{
    /// <summary>Takes one record. Called on the main thread; must return quickly and never throw for I/O.</summary>
    void Write(AnalyticsRecord record);
}

/// <summary>Keeps every record in order; for simulation reports and tests.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    private readonly List<AnalyticsRecord> records = new();

    public IReadOnlyList<AnalyticsRecord> Records => records;

    public void Write(AnalyticsRecord record) => records.Add(record);
}
