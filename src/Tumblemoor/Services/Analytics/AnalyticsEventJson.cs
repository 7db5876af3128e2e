using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Tumblemoor.Services.Analytics;

/// <summary>An event as the game sent it, stamped on the main thread and written out later. The report of
/// dropped events says how many it reports, so storing it takes them off the outbox's count.</summary>
public sealed record PendingEvent(
    string Name,
    IReadOnlyDictionary<string, object>? Properties,
    IReadOnlyDictionary<string, object>? UserProperties,
    long TimeMs,
    long EventId,
    long DroppedReported = 0);

/// <summary>The JSON of one event in a batch: event_type, event_properties, user_properties, time,
/// device_id, session_id, event_id and the insert_id the endpoint de-duplicates by.</summary>
public static class AnalyticsEventJson
{
    public static string Write(PendingEvent e, string deviceId, long sessionId)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event_type", e.Name);
            if (e.Properties is { Count: > 0 }) WriteMap(w, "event_properties", e.Properties);
            if (e.UserProperties is { Count: > 0 }) WriteMap(w, "user_properties", e.UserProperties);
            w.WriteNumber("time", e.TimeMs);
            w.WriteString("device_id", deviceId);
            w.WriteNumber("session_id", sessionId);
            w.WriteNumber("event_id", e.EventId);
            w.WriteString("insert_id", $"{deviceId}-{sessionId}-{e.EventId}");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The body of one upload: {"api_key": ..., "events": [...]}.</summary>
    public static string Batch(string apiKey, IEnumerable<StoredEvent> events)
    {
        var sb = new StringBuilder("{\"api_key\":").Append(JsonSerializer.Serialize(apiKey)).Append(",\"events\":[");
        bool first = true;
        foreach (var e in events)
        {
            if (!first) sb.Append(',');
            sb.Append(e.Json);
            first = false;
        }
        return sb.Append("]}").ToString();
    }

    static void WriteMap(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, object> map)
    {
        w.WriteStartObject(name);
        foreach (var (key, value) in map)
        {
            w.WritePropertyName(key);
            WriteValue(w, value);
        }
        w.WriteEndObject();
    }

    static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case bool b: w.WriteBooleanValue(b); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case IReadOnlyDictionary<string, object> m:
                w.WriteStartObject();
                foreach (var (k, v) in m) { w.WritePropertyName(k); WriteValue(w, v); }
                w.WriteEndObject();
                break;
            default: w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}
