using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tumblemoor.Game.Content;

/// <summary>
/// Turns the JSON reader's complaint about a content file into a sentence about the file's own fields
/// ("regions[1].width must be a whole number (line 14)"), never naming a type of the program.
/// </summary>
static partial class JsonProblem
{
    public static string Describe(JsonException e)
    {
        string at = Field(e.Path);
        string line = e.LineNumber is long n ? $" (line {n + 1})" : "";
        string message = e.Message;

        if (ConvertedTo().Match(message) is { Success: true } converted)
            return at.Length == 0 ? $"the file must hold one JSON object {{ … }}{line}" : $"{at} must be {Kind(converted.Groups[1].Value.TrimEnd('.'))}{line}";
        if (MissingRequired().Match(message) is { Success: true } missing)
        {
            var names = missing.Groups[1].Value.Split(',').Select(n => n.Trim().Trim('\'', '.', ' ')).Where(n => n.Length > 0).ToArray();
            return names.Length == 1 ? $"{Join(at, names[0])} is missing; it is required{line}"
                : $"{(at.Length == 0 ? "" : at + ": ")}required fields are missing: {string.Join(", ", names)}{line}";
        }
        if (NullNotAllowed().Match(message) is { Success: true } nulled)
            return $"{Join(at, nulled.Groups[1].Value)} must not be null{line}";
        if (Unmapped().Match(message) is { Success: true } unknown)
            return $"{(at.Length == 0 ? "" : at + ": ")}unknown field \"{unknown.Groups[1].Value}\"{line}";
        if (message.Contains("Expected depth to be zero", StringComparison.Ordinal) || message.Contains("end of data", StringComparison.OrdinalIgnoreCase))
            return $"the file ends before its last object or list is closed{line}";
        if (message.Contains("does not contain any JSON tokens", StringComparison.Ordinal))
            return "the file holds no JSON";

        // The reader's own words about the text itself ("'x' is an invalid start of a value").
        var reader = Trim(message);
        if (TypeName().IsMatch(reader) || reader.Contains("nullab", StringComparison.OrdinalIgnoreCase))
            return $"{(at.Length == 0 ? "the file" : at)} holds a value of the wrong kind{line}";
        return $"{(at.Length == 0 ? "" : at + ": ")}not valid JSON: {reader}{line}";
    }

    /// <summary>"$.regions[1].width" as the file's own path "regions[1].width"; the root is "".</summary>
    static string Field(string? jsonPath)
    {
        if (string.IsNullOrEmpty(jsonPath) || jsonPath == "$") return "";
        return jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath.TrimStart('$');
    }

    /// <summary>The field a null was refused for: the path already names it when the reader stood on it.</summary>
    static string Join(string at, string member)
    {
        if (at.Length == 0) return member;
        return at.EndsWith(member, StringComparison.OrdinalIgnoreCase) ? at : $"{at}.{member}";
    }

    /// <summary>What a value of a field's type looks like in the file.</summary>
    static string Kind(string typeName) => typeName switch
    {
        "System.Single" or "System.Double" or "System.Decimal" => "a number",
        "System.Int32" or "System.Int64" or "System.Int16" or "System.Byte" => "a whole number",
        "System.Boolean" => "true or false",
        "System.String" => "a text in quotes",
        "System.Single[]" => "a list of numbers, like [0, 1]",
        "System.Single[][]" => "a list of points, like [[0, 1], [2, 3]]",
        "System.String[]" => "a list of texts",
        _ when typeName.EndsWith("[]", StringComparison.Ordinal) => "a list [ … ]",
        _ => "an object { … }",
    };

    /// <summary>The reader's message without its own position suffixes.</summary>
    static string Trim(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut];
        return message.Trim().TrimEnd('.');
    }

    [GeneratedRegex(@"could not be converted to ([\w.\[\]`]+)")]
    private static partial Regex ConvertedTo();

    [GeneratedRegex(@"missing required properties[^:]*:\s*(.+?)\.?\s*(Path:|$)")]
    private static partial Regex MissingRequired();

    [GeneratedRegex(@"property or field '([^']+)' on type '[^']+' doesn't allow setting null")]
    private static partial Regex NullNotAllowed();

    [GeneratedRegex(@"The JSON property '([^']*)' could not be mapped")]
    private static partial Regex Unmapped();

    [GeneratedRegex(@"\b(System|Tumblemoor)\.\w")]
    private static partial Regex TypeName();
}
