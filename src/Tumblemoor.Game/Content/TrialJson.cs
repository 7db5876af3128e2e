using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tumblemoor.Game.Content;

/// <summary>How trials, results and plans are written: the level files' camel case, one object a line
/// between the solver and its worker processes.</summary>
public static class TrialJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static string Line<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static T Read<T>(string json) => JsonSerializer.Deserialize<T>(json, Options)
        ?? throw new JsonException($"no {typeof(T).Name} in the line");
}
