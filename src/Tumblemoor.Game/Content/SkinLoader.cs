/*
 * Turns catalogue JSON into a SkinCatalogue in two passes: Check returns the first problem as
 * text, or null, and only then does Parse convert the entries. Load just adds reading from disk,
 * so JSON from elsewhere can go straight to Parse. Colour and pattern parsing give null for bad
 * text; Check reports that, and Parse relies on it when it unwraps the same results with
 * `!.Value`. Loosening a rule in Check therefore means changing the conversion too.
 */
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Economy;

namespace Tumblemoor.Game.Content;

/// <summary>
/// Reads the skin catalogue and checks it whole, with one message naming the file and the field
/// ("skins.json: skins[3].cost must be 0 or more"), so a bad catalogue is refused at start.
/// </summary>
public static class SkinLoader
{
    public const string FileName = "skins.json";

    /// <summary>The first skin: the default of "Selected", owned from the first launch.</summary>
    public const string FirstSkinName = "001";

    public static SkinCatalogue Load(string path) => Parse(Path.GetFileName(path), LevelLoader.ReadText(path, "skin catalogue"));

    public static SkinCatalogue Parse(string name, string json)
    {
        var file = LevelLoader.Deserialize<SkinFile>(name, json) ?? throw new LevelFileException($"{name}: the file holds no skins");
        if (Check(file) is { } problem) throw new LevelFileException($"{name}: {problem}");
        var skins = new BallDATA[file.Skins.Length];
        for (int i = 0; i < skins.Length; i++)
        {
            var s = file.Skins[i];
            // TressureNumber is the 1-based place in the file, so skins[0] gets 1 and reordering
            // entries renumbers them.
            skins[i] = new BallDATA
            {
                Name = s.Name,
                Title = s.Title,
                TressureNumber = i + 1,
                icon = SkinCatalogue.IconOf(s.Name),
                RewardCoins = s.RewardCoins,
                Cost = s.Cost,
                isPreunklocked = s.PreUnlocked,
                Look = new TreasureLook(s.Name, Color.TryParseHex(s.Look.Base)!.Value, Color.TryParseHex(s.Look.Highlight)!.Value,
                    Color.TryParseHex(s.Look.Shade)!.Value, ParsePattern(s.Look.Pattern)!.Value),
            };
        }
        return new SkinCatalogue(skins);
    }

    static string? Check(SkinFile f)
    {
        // JsonRequired demands that the property is present, not that it has a value, so null is
        // tested here as well as an empty list. The skins[0] rules below need at least one entry.
        if (f.Skins is null || f.Skins.Length == 0) return "skins must list at least one skin";
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Each rule yields null when it holds, so `??` moves on to the next and stops at the first
        // failure. `names.Add` both tests and records: a second "001" returns false and is
        // reported.
        var problem = LevelLoader.Each(f.Skins, "skins", (s, at) =>
            (IsSafeName(s.Name) ? null : $"{at}.name must be 1 to 32 letters, digits, '-' or '_', not \"{s.Name}\"")
            ?? (names.Add(s.Name) ? null : $"{at}.name \"{s.Name}\" is used by an earlier skin")
            ?? (string.IsNullOrWhiteSpace(s.Title) ? $"{at}.title must not be empty" : null)
            ?? (s.RewardCoins >= 1 ? null : $"{at}.rewardCoins must be at least 1")
            ?? (s.Cost >= 0 ? null : $"{at}.cost must be 0 or more")
            ?? (ParsePattern(s.Look.Pattern) is null ? $"{at}.look.pattern must be one of {string.Join(", ", Enum.GetNames<TreasurePattern>().Select(Camel))}, not \"{s.Look.Pattern}\"" : null)
            ?? Colour($"{at}.look.base", s.Look.Base)
            ?? Colour($"{at}.look.highlight", s.Look.Highlight)
            ?? Colour($"{at}.look.shade", s.Look.Shade));
        if (problem is not null) return problem;
        // The saved state's defaults rely on the first skin: "Selected" reads "001" and "Buy Next" starts at 1.
        if (f.Skins[0].Name != FirstSkinName) return $"skins[0].name must be \"{FirstSkinName}\", the skin every player starts with";
        if (!f.Skins[0].PreUnlocked) return "skins[0].preUnlocked must be true: the first skin is owned from the start";
        return null;
    }

    /// <summary>Names go into saved keys and sprite names, so they stay plain.</summary>
    static bool IsSafeName(string? name) =>
        name is { Length: > 0 and <= 32 } && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    static string? Colour(string at, string? hex) => Color.TryParseHex(hex) is null ? $"{at} must be a colour \"#RRGGBB\", not \"{hex}\"" : null;

    /// <summary>
    /// Matches the camel-cased enum name exactly, so "roundGem" is accepted but "RoundGem" is not,
    /// nor is a number, which Enum.TryParse would take.
    /// </summary>
    static TreasurePattern? ParsePattern(string? text)
    {
        if (text is null) return null;
        foreach (var p in Enum.GetValues<TreasurePattern>())
            if (string.Equals(Camel(p.ToString()), text, StringComparison.Ordinal)) return p;
        return null;
    }

    /// <summary>
    /// Lowers the first letter only. Check's message and ParsePattern share it, so the names listed
    /// are the ones accepted.
    /// </summary>
    static string Camel(string name) => char.ToLowerInvariant(name[0]) + name[1..];
}
