using System.Text.Json;
using System.Text.Json.Serialization;
using Tumblemoor.Engine.Rendering;

namespace Tumblemoor.Game.Content;

/// <summary>
/// Reads level files and checks them whole before anything is built, so a bad file is refused with one
/// message naming the file and the field ("level-03.json: regions[1].width must be at least 2").
/// </summary>
public static class LevelLoader
{
    /// <summary>How every content file is read: strict about unknown fields, nulls and number forms.</summary>
    internal static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
        RespectNullableAnnotations = true,
    };

    /// <summary>The file name of level <paramref name="level"/>: level-01.json.</summary>
    public static string FileName(int level) => $"level-{level:00}.json";

    /// <summary>Reads and checks level <paramref name="level"/> from <paramref name="levelsDir"/>.</summary>
    public static LevelFile LoadLevel(string levelsDir, int level)
    {
        var path = Path.Combine(levelsDir, FileName(level));
        var file = Load(path);
        if (file.Level != level) throw new LevelFileException($"{Path.GetFileName(path)}: level is {file.Level}, but the file is named for level {level}");
        return file;
    }

    public static LevelFile Load(string path) => Parse(Path.GetFileName(path), ReadText(path, "level file"));

    public static LevelFile Parse(string name, string json)
    {
        var file = Deserialize<LevelFile>(name, json) ?? throw new LevelFileException($"{name}: the file holds no level");
        var problem = Check(file);
        if (problem is not null) throw new LevelFileException($"{name}: {problem}");
        return file;
    }

    /// <summary>The text of a content file, or the one clear message why there is none.</summary>
    internal static string ReadText(string path, string what)
    {
        string name = Path.GetFileName(path);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException(e is FileNotFoundException or DirectoryNotFoundException ? $"{name}: no such {what} ({path})" : $"{name}: cannot be read: {e.Message}");
        }
    }

    /// <summary>A content file's typed form; a malformed one is refused naming the file and the field.</summary>
    internal static T? Deserialize<T>(string name, string json) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException e)
        {
            throw new LevelFileException($"{name}: {Field(e.Path)}{Describe(e)}");
        }
    }

    static string Field(string? jsonPath)
    {
        if (string.IsNullOrEmpty(jsonPath) || jsonPath == "$") return "";
        return jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] + ": " : jsonPath + ": ";
    }

    static string Describe(JsonException e)
    {
        var message = e.Message;
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut];
        return message.TrimEnd('.') + (e.LineNumber is long line ? $" (line {line + 1})" : "");
    }

    /// <summary>The first problem of an otherwise well-formed file, or null.</summary>
    static string? Check(LevelFile f)
    {
        if (f.Level < 1) return "level must be at least 1";
        if (!(f.CutterRadius > 0 && f.CutterRadius < 4)) return "cutterRadius must be above 0 and below 4";
        return CheckPoint("camera.start", f.Camera.Start)
            ?? Finite("camera.offset", f.Camera.Offset)
            ?? (f.Camera.Smooth >= 0 && float.IsFinite(f.Camera.Smooth) ? null : "camera.smooth must be a number, not negative")
            ?? CheckColours("theme.sand", f.Theme.Sand)
            ?? CheckColours("theme.wall", f.Theme.Wall)
            ?? CheckColours("theme.background", f.Theme.Background)
            ?? (f.Shaft.Width > 0.5f && f.Shaft.Width < 1000f ? null : "shaft.width must be above 0.5 and below 1000")
            ?? Finite("shaft.top", f.Shaft.Top)
            ?? (f.Regions.Length > 0 ? null : "regions must list at least one region")
            ?? Each(f.Regions, "regions", CheckRegion)
            ?? (f.Balls.Length > 0 ? null : "balls must list at least one ball")
            ?? (f.Balls.Any(b => b.Preactive) ? null : "balls: at least one ball must be preactive, or none can ever move")
            ?? Each(f.Balls, "balls", (b, at) => CheckPoint($"{at}.position", b.Position))
            ?? Each(f.Obstacles, "obstacles", CheckObstacle)
            ?? Each(f.Removers, "removers", CheckRemover)
            ?? CheckPoint("box.position", f.Box.Position)
            ?? CheckPoint("box.view", f.Box.View)
            ?? CheckSize("box.size", f.Box.Size)
            // The box's sides are 0.15 thick: a smaller box has no inside to count balls in.
            ?? (f.Box.Size[0] > 0.5f && f.Box.Size[1] > 0.3f ? null : "box.size must be more than 0.5 wide and 0.3 high")
            ?? (f.Shaft.Top > f.Box.Position[1] ? null : "shaft.top must lie above the box")
            ?? (f.Box.WaitTimer >= 0 && float.IsFinite(f.Box.WaitTimer) ? null : "box.waitTimer must be a number, not negative")
            ?? Each(f.Solution, "solution", CheckStroke);
    }

    static string? CheckRegion(RegionData r, string at) =>
        CheckPoint($"{at}.position", r.Position)
        ?? (r.Width >= 2 ? null : $"{at}.width must be at least 2")
        ?? (r.Height >= 2 ? null : $"{at}.height must be at least 2")
        ?? (r.Width <= 1024 && r.Height <= 1024 ? null : $"{at}: width and height must be at most 1024")
        ?? (r.Scale > 0 && float.IsFinite(r.Scale) ? null : $"{at}.scale must be a number above 0")
        ?? Each(r.Stamps, $"{at}.stamps", CheckStamp);

    internal static string? CheckStamp(StampData s, string at) =>
        (s.Shape is "circle" or "rectangle" ? null : $"{at}.shape must be \"circle\" or \"rectangle\", not \"{s.Shape}\"")
        ?? CheckPoint($"{at}.position", s.Position)
        ?? (s.Shape != "circle" || s.Radius >= 0 && float.IsFinite(s.Radius) ? null : $"{at}.radius must be a number, not negative")
        ?? (s.Shape != "rectangle" ? null : CheckSize($"{at}.size", s.Size))
        ?? (float.IsFinite(s.Rotation) ? null : $"{at}.rotation must be a number");

    internal static string? CheckObstacle(ObstacleData o, string at) =>
        (o.Shape is "box" or "circle" ? null : $"{at}.shape must be \"box\" or \"circle\", not \"{o.Shape}\"")
        ?? CheckPoint($"{at}.position", o.Position)
        ?? (o.Shape != "box" ? null : CheckSize($"{at}.size", o.Size))
        ?? (o.Shape != "circle" || o.Radius > 0 && float.IsFinite(o.Radius) ? null : $"{at}.radius must be a number above 0")
        ?? Finite($"{at}.rotation", o.Rotation)
        ?? (float.IsFinite(o.RotatingSpeed) ? null : $"{at}.rotatingSpeed must be a number");

    internal static string? CheckRemover(RemoverData r, string at) => CheckPoint($"{at}.position", r.Position) ?? CheckSize($"{at}.size", r.Size);

    internal static string? CheckStroke(StrokeData s, string at)
    {
        if (!(s.Speed > 0) || !float.IsFinite(s.Speed)) return $"{at}.speed must be a number above 0";
        if (!(s.Wait >= 0) || !float.IsFinite(s.Wait)) return $"{at}.wait must be a number, not negative";
        if (s.Points.Length < 1) return $"{at}.points must hold at least one point";
        for (int i = 0; i < s.Points.Length; i++)
            if (CheckPoint($"{at}.points[{i}]", s.Points[i]) is { } p) return p;
        return null;
    }

    static string? CheckPoint(string at, float[]? p) =>
        p is { Length: 2 } && float.IsFinite(p[0]) && float.IsFinite(p[1]) ? null : $"{at} must be a pair of numbers [x, y]";

    static string? CheckSize(string at, float[]? s) =>
        CheckPoint(at, s) ?? (s![0] > 0 && s[1] > 0 ? null : $"{at} must be positive in both directions");

    /// <summary>Numbers too large for a float read as infinity; refuse them.</summary>
    static string? Finite(string at, float value) => float.IsFinite(value) ? null : $"{at} must be a number";

    static string? CheckColours(string at, string[]? colours)
    {
        if (colours is null || colours.Length == 0) return $"{at} must list at least one colour";
        for (int i = 0; i < colours.Length; i++)
            if (Color.TryParseHex(colours[i]) is null) return $"{at}[{i}] must be a colour \"#RRGGBB\", not \"{colours[i]}\"";
        return null;
    }

    internal static string? Each<T>(T[]? items, string at, Func<T, string, string?> check)
    {
        if (items is null) return $"{at} must be a list";
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] is null) return $"{at}[{i}] is empty";
            if (check(items[i], $"{at}[{i}]") is { } problem) return problem;
        }
        return null;
    }
}
