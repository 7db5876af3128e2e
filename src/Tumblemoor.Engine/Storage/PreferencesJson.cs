using System.Text.Json;

namespace Tumblemoor.Engine.Storage;

/// <summary>
/// The file format: one JSON object whose members are the keys; an integer value is a JSON number, a text
/// value a JSON string, so each value keeps its kind. A number that is no 32-bit integer is kept as written
/// (it reads as the default); any other value (true, null, a list, an object) is not a store file.
/// </summary>
static class PreferencesJson
{
    public static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    public static void Write(Utf8JsonWriter writer, Dictionary<string, PreferenceValue> values)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in values)
        {
            if (value.Raw is not null)
            {
                writer.WritePropertyName(key);
                writer.WriteRawValue(value.Raw, skipInputValidation: true);
            }
            else if (value.Text is null) writer.WriteNumber(key, value.Int);
            else writer.WriteString(key, value.Text);
        }
        writer.WriteEndObject();
    }

    /// <summary>Fills <paramref name="values"/> from a file's bytes; returns what is wrong with them, or
    /// null when they are a whole, well-formed store.</summary>
    public static string? Read(ReadOnlySpan<byte> bytes, Dictionary<string, PreferenceValue> values)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.IsEmpty) return "the file is empty";
        try
        {
            var reader = new Utf8JsonReader(bytes);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "not a JSON object";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                PreferenceValue value;
                if (reader.TokenType == JsonTokenType.String) value = PreferenceValue.Of(reader.GetString()!);
                else if (reader.TokenType == JsonTokenType.Number)
                {
                    // A fraction or a number beyond 32 bits is one damaged value, not a damaged file: it is
                    // kept as written and reads as the default.
                    value = reader.TryGetInt32(out int number) ? PreferenceValue.Of(number)
                        : PreferenceValue.OfRaw(System.Text.Encoding.UTF8.GetString(reader.ValueSpan));
                }
                else return $"the value of \"{key}\" is neither a number nor a text";
                if (!values.TryAdd(key, value)) return $"the key \"{key}\" appears twice";
            }
            // Reading past the end throws on anything but white space after the object.
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return "not a single JSON object";
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
        catch (InvalidOperationException e)
        {
            return e.Message; // text that is not valid UTF-8
        }
    }
}
