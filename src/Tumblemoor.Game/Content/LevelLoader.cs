using System.Text.Json;
using System.Text.Json.Serialization;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.Storage;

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
            // Only a regular file is read: a named pipe would wait for a writer, a device never ends.
            var kind = FileChecks.KindOf(path);
            if (kind is FileKind.Other or FileKind.Folder)
                throw new LevelFileException($"{name}: {path} is {(kind == FileKind.Folder ? "a folder" : "not a regular file (a device, a named pipe or a socket)")}, not a {what}");
            var info = new FileInfo(path);
            if (info.Exists && info.Length > LevelBudget.FileBytes)
                throw new LevelFileException($"{name}: the file is {info.Length} bytes; a {what} may hold at most {LevelBudget.FileBytes}");
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException(e is FileNotFoundException or DirectoryNotFoundException ? $"{name}: no such {what} ({path})" : $"{name}: cannot be read: {e.Message}");
        }
    }

    /// <summary>A content file's typed form; a malformed one is refused naming the file and the field, in
    /// the file's own words.</summary>
    internal static T? Deserialize<T>(string name, string json) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException e)
        {
            throw new LevelFileException($"{name}: {JsonProblem.Describe(e)}");
        }
    }

    /// <summary>The first problem of an otherwise well-formed file, or null. Lists are checked for null
    /// entries and for their budget before anything looks inside them.</summary>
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
            ?? Within("shaft.top", f.Shaft.Top)
            ?? (f.Regions.Length > 0 ? null : "regions must list at least one region")
            ?? Each(f.Regions, "regions", CheckRegion, LevelBudget.Regions)
            ?? CheckRegionTotals(f.Regions)
            ?? (f.Balls.Length > 0 || f.Openings.Length > 0 ? null : "balls must list at least one ball")
            ?? Each(f.Balls, "balls", CheckBall, LevelBudget.Balls)
            ?? (f.Openings.Length > 0 || f.Balls.Any(b => b.Preactive) ? null : "balls: at least one ball must be preactive, or none can ever move")
            ?? Each(f.Openings, "openings", (o, at) => CheckOpening(f, o, at), LevelBudget.Openings)
            ?? Each(f.Obstacles, "obstacles", CheckObstacle, LevelBudget.Obstacles)
            ?? Each(f.Removers, "removers", CheckRemover, LevelBudget.Removers)
            ?? CheckPoint("box.position", f.Box.Position)
            ?? CheckPoint("box.view", f.Box.View)
            ?? CheckSize("box.size", f.Box.Size)
            // The box's sides are 0.15 thick: a smaller box has no inside to count balls in.
            ?? (f.Box.Size[0] > 0.5f && f.Box.Size[1] > 0.3f ? null : "box.size must be more than 0.5 wide and 0.3 high")
            ?? (f.Shaft.Top > f.Box.Position[1] ? null : "shaft.top must lie above the box")
            ?? (f.Box.WaitTimer >= 0 && float.IsFinite(f.Box.WaitTimer) ? null : "box.waitTimer must be a number, not negative")
            ?? Each(f.Solution, "solution", CheckStroke, LevelBudget.SolutionStrokes)
            ?? Budget("solution", "points over all strokes", f.Solution.Sum(s => (long)s.Points.Length), LevelBudget.SolutionPoints);
    }

    /// <summary>The level's totals over its regions, once each region is known to be within its own
    /// limits.</summary>
    static string? CheckRegionTotals(RegionData[] regions) =>
        Budget("regions", "samples (width × height) over all regions", regions.Sum(r => (long)r.Width * r.Height), LevelBudget.TotalSamples)
        ?? Budget("regions", "stamps over all regions", regions.Sum(r => (long)r.Stamps.Length), LevelBudget.Stamps);

    static string? CheckBall(BallData b, string at) => CheckPoint($"{at}.position", b.Position);

    /// <summary>An opening adds its stamps to the first region and its balls to the level's.</summary>
    static string? CheckOpening(LevelFile f, OpeningData o, string at) =>
        (string.IsNullOrWhiteSpace(o.Name) ? $"{at}.name must not be empty" : null)
        ?? Each(o.Stamps, $"{at}.stamps", CheckStamp, LevelBudget.Stamps - f.Regions.Sum(r => r.Stamps.Length))
        ?? Each(o.Balls, $"{at}.balls", CheckBall, LevelBudget.Balls - f.Balls.Length)
        ?? (f.Balls.Any(b => b.Preactive) || o.Balls.Any(b => b.Preactive) ? null : $"{at}.balls: at least one ball must be preactive, or none can ever move");

    static string? Budget(string at, string what, long count, int limit) =>
        count <= limit ? null : $"{at}: {count} {what}; a level may have at most {limit}";

    static string? CheckRegion(RegionData r, string at) =>
        CheckPoint($"{at}.position", r.Position)
        ?? (r.Width >= 2 ? null : $"{at}.width must be at least 2")
        ?? (r.Height >= 2 ? null : $"{at}.height must be at least 2")
        ?? ((long)r.Width * r.Height <= LevelBudget.RegionSamples ? null : $"{at}: width × height is {(long)r.Width * r.Height} samples; a region may have at most {LevelBudget.RegionSamples}")
        ?? (r.Scale > 0 && r.Scale <= 10 ? null : $"{at}.scale must be a number above 0 and at most 10")
        ?? Within($"{at} (width × scale)", r.Width * r.Scale)
        ?? Within($"{at} (height × scale)", r.Height * r.Scale)
        ?? Each(r.Stamps, $"{at}.stamps", CheckStamp);

    internal static string? CheckStamp(StampData s, string at) =>
        (s.Shape is "circle" or "rectangle" ? null : $"{at}.shape must be \"circle\" or \"rectangle\", not \"{s.Shape}\"")
        ?? CheckPoint($"{at}.position", s.Position)
        ?? (s.Shape != "circle" || s.radius is not null ? null : $"{at}.radius is missing; a circle needs it")
        ?? (s.Shape != "rectangle" || s.size is not null ? null : $"{at}.size is missing; a rectangle needs it")
        ?? (s.Shape != "circle" || s.Radius >= 0 && s.Radius <= LevelBudget.Extent ? null : $"{at}.radius must be a number from 0 to {LevelBudget.Extent}")
        ?? (s.Shape != "rectangle" ? null : CheckSize($"{at}.size", s.Size))
        ?? (float.IsFinite(s.Rotation) ? null : $"{at}.rotation must be a number");

    internal static string? CheckObstacle(ObstacleData o, string at) =>
        (o.Shape is "box" or "circle" ? null : $"{at}.shape must be \"box\" or \"circle\", not \"{o.Shape}\"")
        ?? CheckPoint($"{at}.position", o.Position)
        ?? (o.Shape != "box" || o.size is not null ? null : $"{at}.size is missing; a box needs it")
        ?? (o.Shape != "circle" || o.radius is not null ? null : $"{at}.radius is missing; a circle needs it")
        ?? (o.Shape != "box" ? null : CheckSize($"{at}.size", o.Size))
        ?? (o.Shape != "circle" || o.Radius > 0 && o.Radius <= LevelBudget.Extent ? null : $"{at}.radius must be a number above 0 and at most {LevelBudget.Extent}")
        ?? Finite($"{at}.rotation", o.Rotation)
        ?? (float.IsFinite(o.RotatingSpeed) ? null : $"{at}.rotatingSpeed must be a number");

    internal static string? CheckRemover(RemoverData r, string at) => CheckPoint($"{at}.position", r.Position) ?? CheckSize($"{at}.size", r.Size);

    internal static string? CheckStroke(StrokeData s, string at)
    {
        if (!(s.Speed > 0) || !float.IsFinite(s.Speed)) return $"{at}.speed must be a number above 0";
        if (!(s.Wait >= 0) || !float.IsFinite(s.Wait)) return $"{at}.wait must be a number, not negative";
        if (s.Points.Length < 1) return $"{at}.points must hold at least one point";
        return Each(s.Points, $"{at}.points", CheckPoint, LevelBudget.SolutionPoints);
    }

    static string? CheckPoint(float[]? p, string at) => CheckPoint(at, p);

    static string? CheckPoint(string at, float[]? p) =>
        p is { Length: 2 } && float.IsFinite(p[0]) && float.IsFinite(p[1]) ? Within(at, p[0]) ?? Within(at, p[1]) : $"{at} must be a pair of numbers [x, y]";

    static string? CheckSize(string at, float[]? s) =>
        CheckPoint(at, s) ?? (s![0] > 0 && s[1] > 0 ? null : $"{at} must be positive in both directions");

    /// <summary>Numbers too large for a float read as infinity; refuse them.</summary>
    static string? Finite(string at, float value) => float.IsFinite(value) ? null : $"{at} must be a number";

    /// <summary>A coordinate or length within the world's extent.</summary>
    static string? Within(string at, float value) =>
        Finite(at, value) ?? (MathF.Abs(value) <= LevelBudget.Extent ? null : $"{at} must lie within ±{LevelBudget.Extent} world units");

    static string? CheckColours(string at, string[]? colours)
    {
        if (colours is null || colours.Length == 0) return $"{at} must list at least one colour";
        return Each(colours, at, (c, here) => Color.TryParseHex(c) is null ? $"{here} must be a colour \"#RRGGBB\", not \"{c}\"" : null, LevelBudget.Colours);
    }

    /// <summary>Checks every entry of a list: none may be null, and there may be at most
    /// <paramref name="limit"/> of them (counted before any is looked at).</summary>
    internal static string? Each<T>(T[]? items, string at, Func<T, string, string?> check, int limit = int.MaxValue)
    {
        if (items is null) return $"{at} must be a list";
        if (items.Length > limit) return $"{at}: {items.Length} entries; there may be at most {limit}";
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] is null) return $"{at}[{i}] is null";
        }
        for (int i = 0; i < items.Length; i++)
        {
            if (check(items[i], $"{at}[{i}]") is { } problem) return problem;
        }
        return null;
    }
}
