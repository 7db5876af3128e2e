using Tumblemoor.Engine.Logging;

namespace Tumblemoor.Shared;

/// <summary>
/// A service file the game cannot trust (damaged, of the wrong form, or a folder in its place) is kept
/// aside under a new name, next to where it was, so that a fresh one can start and nothing is lost for
/// a person who wants to look at it. What cannot be moved aside stops the start, naming it.
/// </summary>
public static class SetAside
{
    /// <summary>Moves the file or folder at <paramref name="path"/> to <c>path.bad-time</c> and logs
    /// <paramref name="why"/>, where it went and <paramref name="then"/>; returns the new name. Throws
    /// <see cref="StartFailure"/> when it cannot be moved.</summary>
    public static string Move(string path, string why, string then, Log log)
    {
        var aside = FreeName(path);
        try
        {
            if (Directory.Exists(path) && !IsLink(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartFailure($"{path} {why}, and it cannot be moved aside ({e.Message}); move it away to start afresh");
        }
        log.Warning($"{path} {why}; kept as {aside}, {then}");
        return aside;
    }

    /// <summary>Moves the companions of <paramref name="path"/> (say, a database's journal) to the same new
    /// name with their own endings, so they stay together.</summary>
    public static void MoveCompanion(string path, string aside, string suffix)
    {
        string from = path + suffix;
        if (Directory.Exists(from)) Directory.Move(from, aside + suffix);
        else if (File.Exists(from)) File.Move(from, aside + suffix, overwrite: true);
    }

    static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    static string FreeName(string path)
    {
        var stem = $"{path}.bad-{DateTime.UtcNow:yyyyMMddHHmmss}";
        var name = stem;
        for (int i = 1; File.Exists(name) || Directory.Exists(name); i++) name = $"{stem}-{i}";
        return name;
    }
}
