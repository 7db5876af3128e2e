using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tumblemoor.Game.Platform;

namespace Tumblemoor.Services;

/// <summary>A settings file or variable holds a value the game cannot use; the message names the file
/// (or variable) and the field, and never shows more than the first four characters of a secret.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// Reads the build settings: the file shipped next to the program, then the user's copy in the data
/// folder (each field it has wins), then environment variables such as TUMBLEMOOR_ANALYTICS_API_KEY
/// (they win over both). Every value is checked here, once, at start.
/// </summary>
public static partial class SettingsFile
{
    public const string FileName = "tumblemoor.settings.json";
    public const string EnvironmentPrefix = "TUMBLEMOOR_";

    /// <summary>One setting: its section and field in the file, how to check it, where it goes.</summary>
    sealed record Field(string Section, string Name, Func<string, string?> Check, bool Secret = false, bool Flag = false, bool Numeric = false)
    {
        public string Path => $"{Section}.{Name}";

        /// <summary>analytics.apiKey → TUMBLEMOOR_ANALYTICS_API_KEY.</summary>
        public string Variable => EnvironmentPrefix + Section.ToUpperInvariant() + "_" + CamelToSnake().Replace(Name, "$1_$2").ToUpperInvariant();
    }

    static readonly Field[] Fields =
    [
        new("analytics", "apiKey", v => ApiKey().IsMatch(v) ? null : "must be 32 lowercase hexadecimal characters", Secret: true),
        new("analytics", "endpoint", Endpoint),
        new("ads", "appId", v => AdUnitIds.IsAppId(v) ? null : "must be an application id: a name, ~ and ten digits"),
        new("ads", "bannerUnitId", UnitId),
        new("ads", "rewardedUnitId", UnitId),
        new("ads", "interstitialUnitId", UnitId),
        new("ads", "testMode", v => v is "true" or "false" ? null : "must be true or false", Flag: true),
        new("ads", "loadSeconds", v => Number(v) is >= 0 and <= 60 ? null : "must be a number of seconds from 0 to 60", Numeric: true),
        new("ads", "fillRate", v => Number(v) is >= 0 and <= 1 ? null : "must be a number from 0 to 1", Numeric: true),
        new("ads", "noFillMessage", Message),
        new("ads", "networkErrorMessage", Message),
        new("store", "host", v => HostName().IsMatch(v) && v.Length <= 253 ? null : "must be a host name such as store.example.com"),
        new("store", "appId", v => PackageName().IsMatch(v) ? null : "must be an application id such as com.example.game"),
        new("feedback", "formUrl", HttpsUrl),
        new("social", "appId", Id),
    ];

    /// <summary>The settings from <paramref name="programDir"/>'s file, the data folder's copy and the
    /// environment. Throws <see cref="SettingsException"/> for a bad file or value.</summary>
    public static BuildSettings Load(string programDir, string? dataDir, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var values = new Dictionary<string, (string Value, string Source)>();
        ReadFile(Path.Combine(programDir, FileName), values, required: false);
        if (dataDir is not null) ReadFile(Path.Combine(dataDir, FileName), values, required: false);
        foreach (var f in Fields)
            if (environment(f.Variable) is { } v) values[f.Path] = (f.Flag ? v.Trim().ToLowerInvariant() : v.Trim(), "environment variable " + f.Variable);

        foreach (var f in Fields)
        {
            if (!values.TryGetValue(f.Path, out var entry) || entry.Value.Length == 0) continue;
            if (f.Check(entry.Value) is { } problem)
            {
                string shown = f.Secret ? Quote(BuildSettings.Redact(entry.Value)) : Quote(entry.Value);
                throw new SettingsException($"{entry.Source}: {f.Path} {problem}, not \"{shown}\"");
            }
        }

        string Get(string path) => values.TryGetValue(path, out var e) ? e.Value : "";
        var defaults = new StoreSettings();
        var adDefaults = new AdsSettings();
        return new BuildSettings
        {
            Analytics = new AnalyticsSettings { ApiKey = Get("analytics.apiKey"), Endpoint = Get("analytics.endpoint") },
            Ads = new AdsSettings
            {
                AppId = Get("ads.appId"),
                BannerUnitId = Get("ads.bannerUnitId"),
                RewardedUnitId = Get("ads.rewardedUnitId"),
                InterstitialUnitId = Get("ads.interstitialUnitId"),
                TestMode = Get("ads.testMode") == "true",
                LoadSeconds = Number(Get("ads.loadSeconds")) ?? adDefaults.LoadSeconds,
                FillRate = Number(Get("ads.fillRate")) ?? adDefaults.FillRate,
                NoFillMessage = Get("ads.noFillMessage") is { Length: > 0 } noFill ? noFill : adDefaults.NoFillMessage,
                NetworkErrorMessage = Get("ads.networkErrorMessage") is { Length: > 0 } network ? network : adDefaults.NetworkErrorMessage,
            },
            Store = new StoreSettings { Host = Get("store.host"), AppId = Get("store.appId") is { Length: > 0 } id ? id : defaults.AppId },
            Feedback = new FeedbackSettings { FormUrl = Get("feedback.formUrl") },
            Social = new SocialSettings { AppId = Get("social.appId") },
        };
    }

    /// <summary>A settings file holds a few dozen short fields; a longer one is refused unread.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>At most this many characters of a bad value are shown.</summary>
    public const int QuotedLength = 40;

    /// <summary>Adds the fields of one file; a missing file adds nothing, a folder in its place or a file
    /// longer than <see cref="MaxFileBytes"/> is refused.</summary>
    static void ReadFile(string path, Dictionary<string, (string, string)> values, bool required)
    {
        if (Directory.Exists(path)) throw new SettingsException($"{path}: is a folder, not a settings file; move it away");
        // A named pipe would hold the start until something writes to it; a device is no settings file.
        if (Engine.Storage.FileChecks.KindOf(path) == Engine.Storage.FileKind.Other)
            throw new SettingsException($"{path}: is not a regular file (a device, a named pipe or a socket), not a settings file; move it away");
        if (!File.Exists(path))
        {
            if (required) throw new SettingsException($"{path}: not found");
            return;
        }
        string source = path;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(ReadLimited(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (UnauthorizedAccessException e)
        {
            throw new SettingsException($"{source}: cannot be read: {e.Message}");
        }
        catch (JsonException e)
        {
            // The parser's message quotes no content, only where it stopped.
            throw new SettingsException($"{source}: not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1})");
        }
        catch (IOException e)
        {
            throw new SettingsException($"{source}: cannot be read: {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new SettingsException($"{source}: must hold one JSON object");
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (!Fields.Any(f => f.Section == section.Name))
                    throw new SettingsException($"{source}: {Quote(section.Name)} is not a settings section (known: {string.Join(", ", Fields.Select(f => f.Section).Distinct())})");
                if (section.Value.ValueKind != JsonValueKind.Object) throw new SettingsException($"{source}: {section.Name} must be an object");
                foreach (var field in section.Value.EnumerateObject())
                {
                    var known = Fields.FirstOrDefault(f => f.Section == section.Name && f.Name == field.Name);
                    if (known is null)
                        throw new SettingsException($"{source}: {section.Name}.{Quote(field.Name)} is not a setting (known: {string.Join(", ", Fields.Where(f => f.Section == section.Name).Select(f => f.Name))})");
                    if (known.Flag)
                    {
                        if (field.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new SettingsException($"{source}: {known.Path} must be true or false");
                        values[known.Path] = (field.Value.ValueKind == JsonValueKind.True ? "true" : "false", source);
                        continue;
                    }
                    if (known.Numeric && field.Value.ValueKind == JsonValueKind.Number)
                    {
                        values[known.Path] = (field.Value.GetRawText(), source);
                        continue;
                    }
                    if (field.Value.ValueKind != JsonValueKind.String) throw new SettingsException($"{source}: {known.Path} must be a text");
                    values[known.Path] = (field.Value.GetString()!.Trim(), source);
                }
            }
        }
    }

    /// <summary>The file's bytes, refusing it when it is longer than <see cref="MaxFileBytes"/> (also one
    /// that grows while it is read).</summary>
    static byte[] ReadLimited(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
        var bytes = new byte[MaxFileBytes + 1];
        int n = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (n > MaxFileBytes) throw new SettingsException($"{path}: is longer than a settings file may be ({MaxFileBytes / 1024} KB)");
        return bytes[..n];
    }

    /// <summary>A value as a message may show it: a URL without its user and query parts, control
    /// characters escaped, and no more than <see cref="QuotedLength"/> characters.</summary>
    public static string Quote(string value)
    {
        // Read as text, not parsed: a value that is no valid URL may still carry a key in its query.
        int schemeEnd = value.IndexOf("://", StringComparison.Ordinal) is >= 0 and var scheme ? scheme + 3 : 0;
        int at = value.IndexOf('@', schemeEnd);
        int pathStart = value.IndexOfAny(['/', '?', '#'], schemeEnd);
        if (schemeEnd > 0 && at >= 0 && (pathStart < 0 || at < pathStart)) value = value[..schemeEnd] + "…@" + value[(at + 1)..];
        int cut = value.IndexOfAny(['?', '#']);
        if (cut >= 0 && (schemeEnd > 0 || !value.AsSpan(0, cut).ContainsAny(' ', '\t'))) value = value[..(cut + 1)] + "…";
        var sb = new StringBuilder();
        int shown = 0;
        foreach (var rune in value.EnumerateRunes())
        {
            if (shown == QuotedLength)
            {
                sb.Append('…');
                break;
            }
            if (Rune.IsControl(rune) || rune.Value is 0x2028 or 0x2029 || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(rune.Value) == System.Globalization.UnicodeCategory.Format)
                sb.Append(rune.Value switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => $"\\u{rune.Value:x4}" });
            else sb.Append(rune.ToString());
            shown++;
        }
        return sb.ToString();
    }

    static string? HttpsUrl(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && u.Host.Length > 0 && u.UserInfo.Length == 0
            ? null : "must be an https URL";

    static double? Number(string v) =>
        double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : null;

    static string? Message(string v) => v.Length <= 200 && !v.Any(char.IsControl) ? null : "must be one line of at most 200 characters";

    /// <summary>An https URL, or plain http to this machine itself (a collector a developer runs locally).</summary>
    static string? Endpoint(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && u.IsLoopback && u.UserInfo.Length == 0
            ? null : HttpsUrl(v) is null ? null : "must be an https URL (or http to this machine)";

    static string? UnitId(string v) => AdUnitIds.IsUnitId(v) ? null : "must be a unit id: a name, / and ten digits";

    static string? Id(string v) => IdForm().IsMatch(v) ? null : "must be an id of letters, digits and - _ . ~ / (at most 128)";

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex ApiKey();

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._~/-]{0,127}$")]
    private static partial Regex IdForm();

    [GeneratedRegex(@"^(?=.{1,253}$)([A-Za-z0-9]([A-Za-z0-9-]{0,61}[A-Za-z0-9])?)(\.[A-Za-z0-9]([A-Za-z0-9-]{0,61}[A-Za-z0-9])?)+$")]
    private static partial Regex HostName();

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageName();

    [GeneratedRegex("([a-z])([A-Z])")]
    private static partial Regex CamelToSnake();
}
