using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Json;
using Tumblemoor.Engine.Logging;

namespace Tumblemoor.Engine.Storage;

/// <summary>
/// The persistent key-value store: integer and text values under exact, case-sensitive keys. Reads and
/// writes are in memory; only <see cref="Save"/> touches the disk.
/// </summary>
/// <remarks>
/// A save writes the whole content beside the real file, flushes it to disk and renames it into place; the
/// file it replaces becomes the backup. A file that cannot be read back is moved aside under a new name
/// and reported, never dropped, and the backup is used in its place.
/// </remarks>
public sealed class PreferencesStore
{
    readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    readonly StoreFiles? files;
    readonly Log? log;

    // Keys found holding a value of the other kind, each reported once; while any is unreported to the
    // disk, the file they came from is kept aside before a save replaces it.
    readonly HashSet<string> wrongKind = new(StringComparer.Ordinal);
    string? loadedFrom;
    bool keepAsideBeforeSave;

    // One buffer and one writer serve every save, so a save allocates next to nothing.
    readonly ArrayBufferWriter<byte> saveBuffer = new(4096);
    Utf8JsonWriter? saveWriter;

    PreferencesStore(StoreFiles? files, Log? log)
    {
        this.files = files;
        this.log = log;
    }

    /// <summary>A store that lives in memory only; its saves keep nothing.</summary>
    public static PreferencesStore InMemory() => new(null, null);

    /// <summary>The store kept in <paramref name="path"/>. A missing file gives an empty store; a damaged
    /// file is kept aside, reported in <paramref name="log"/>, and the backup is used. A file that may not
    /// be read throws <see cref="PreferencesAccessException"/> and nothing is touched. A symbolic link is
    /// followed: saves replace its target, and the link stays.</summary>
    public static PreferencesStore Open(string path, Log log)
    {
        var full = Path.GetFullPath(path);
        var target = FollowLinks(full);
        var store = new PreferencesStore(new StoreFiles(target), log) { linkedFrom = target == full ? null : full };
        store.CheckFiles();
        store.Load();
        return store;
    }

    /// <summary>The most a preferences file may hold. The game's own content is a few hundred bytes; a
    /// file far beyond that is not one the game wrote, and reading it would cost its whole size in memory
    /// and again on every save.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    // The link the store was opened through, when the file is a link; its target is the real file.
    string? linkedFrom;

    /// <summary>Number of saves asked for so far, whether or not the disk took them.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Why the latest save did not reach the disk, in a player's words ("the disk is full"); null
    /// while the latest save (if any) succeeded.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>True while some value in memory is not on the disk yet: written since the last save that
    /// succeeded. A store in memory only never has unsaved changes.</summary>
    public bool HasUnsavedChanges => files is not null && changes != savedChanges;

    // Counts writes; a save that reaches the disk records the count it wrote.
    long changes, savedChanges;
    int failedSaves;

    /// <summary>The file the store lives in; null for a store in memory only.</summary>
    public string? FilePath => files?.Main;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Raw is not null) WrongKind(key, $"holds {v.Raw}, which is not a whole number from {int.MinValue} to {int.MaxValue}");
        else if (v.Text is null) return v.Int;
        else WrongKind(key, $"holds the text \"{v.Text}\" where a whole number belongs");
        return defaultValue;
    }

    /// <summary>Reads an integer that only makes sense from <paramref name="min"/> to <paramref name="max"/>:
    /// a stored value outside that range is damaged like one of the wrong kind, and reads as the
    /// default.</summary>
    public int GetInt(string key, int defaultValue, int min, int max)
    {
        int value = GetInt(key, defaultValue);
        if (value >= min && value <= max || !values.TryGetValue(key, out var v) || v.Text is not null || v.Raw is not null) return value;
        WrongKind(key, $"holds {value}, outside the range {min} to {max} it may have");
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        CollectionsMarshal.GetValueRefOrAddDefault(values, key, out _) = PreferenceValue.Of(value);
        changes++;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Text is not null) return v.Text;
        WrongKind(key, $"holds the number {v.Raw ?? v.Int.ToString(System.Globalization.CultureInfo.InvariantCulture)} where a text belongs");
        return defaultValue;
    }

    /// <summary>A value of the wrong kind reads as the default, as a missing one does, but not silently:
    /// it is reported once, and the file it came from is kept before a save can replace it.</summary>
    void WrongKind(string key, string what)
    {
        if (!wrongKind.Add(key)) return;
        log?.Warning($"preferences: \"{key}\" {what}; reading the default instead");
        if (loadedFrom is not null) keepAsideBeforeSave = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        CollectionsMarshal.GetValueRefOrAddDefault(values, key, out _) = PreferenceValue.Of(value);
        changes++;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Makes the whole current content durable; true when it reached the disk. A save the disk
    /// refuses changes nothing there: the values stay in memory, <see cref="SaveProblem"/> says why, and
    /// the next save tries again. The log has one error per reason, not one per failed save.</summary>
    public bool Save()
    {
        SaveCount++;
        if (files is null) return true;
        long writing = changes;

        saveBuffer.ResetWrittenCount();
        if (saveWriter is null) saveWriter = new Utf8JsonWriter(saveBuffer, PreferencesJson.WriterOptions);
        else saveWriter.Reset(saveBuffer);
        PreferencesJson.Write(saveWriter, values);
        saveWriter.Flush();

        try
        {
            if (keepAsideBeforeSave) KeepOriginal();
            DurableFile.Replace(files, saveBuffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DurableFile.TryDelete(files.Temp);
            failedSaves++;
            var reason = Reason(e, files);
            if (reason != SaveProblem)
            {
                log?.Error($"could not save preferences to {files.Main}: {reason} ({e.Message}); the values stay in memory and every later save tries again");
                SaveProblem = reason;
            }
            return false;
        }
        savedChanges = writing;
        if (SaveProblem is not null)
        {
            log?.Warning($"preferences saved to {files.Main} again, after {failedSaves} failed saves");
            SaveProblem = null;
            failedSaves = 0;
        }
        return true;
    }

    /// <summary>Why a save failed, in the words a player reads on the banner.</summary>
    static string Reason(Exception e, StoreFiles files)
    {
        // On Linux and macOS an error the runtime has no type for carries the system's error number.
        return e.HResult switch
        {
            28 => "the disk is full",
            122 or 69 => "the disk quota is used up",
            30 => "the disk is read-only",
            5 => "the disk reports an error",
            _ when Directory.Exists(files.Temp) || Directory.Exists(files.Backup) || Directory.Exists(files.Main) =>
                $"a folder is in the way of the file ({Path.GetFileName(Directory.Exists(files.Temp) ? files.Temp : Directory.Exists(files.Backup) ? files.Backup : files.Main)})",
            _ when e is UnauthorizedAccessException => $"the game may not write in {files.Folder}",
            _ => e.Message,
        };
    }

    /// <summary>Copies the file the store was loaded from aside, once, so a value the game could not read
    /// is not lost with the save that replaces it.</summary>
    void KeepOriginal()
    {
        var source = loadedFrom!;
        var aside = DurableFile.FreeName(source, $"wrong-kind-{DateTime.Now:yyyyMMdd-HHmmss}");
        try
        {
            File.Copy(source, aside, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-made copy (a full disk) is no copy; the next save makes a whole one.
            DurableFile.TryDelete(aside);
            throw;
        }
        keepAsideBeforeSave = false;
        loadedFrom = null;
        log?.Warning($"kept the preferences file as it was as {aside}, before saving over it");
    }

    /// <summary>The file a chain of symbolic links ends at, so that the rename of a save lands beside the
    /// real file and the links keep pointing at it.</summary>
    static string FollowLinks(string path)
    {
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true) is { } target ? Path.GetFullPath(target.FullName) : path;
        }
        catch (IOException)
        {
            return path; // a loop of links: opening it reports the problem
        }
    }

    // ───────────────────────────── start-up ─────────────────────────────

    /// <summary>Refuses, before anything is read, renamed or written, files the store must not touch: a
    /// real file, backup or temporary file that is a device, a named pipe or too big.</summary>
    void CheckFiles()
    {
        var f = files!;
        foreach (var path in new[] { f.Main, f.Backup })
        {
            var kind = FileChecks.KindOf(path);
            // A folder in the real file's place is reported when it is read; one in the backup's place
            // only makes saves fail, which the game shows.
            if (kind is FileKind.Missing or FileKind.Folder) continue;
            if (FileChecks.Problem(path, MaxFileBytes) is { } problem)
                throw new PreferencesAccessException($"cannot use the preferences file {Named(path)}: it is {problem}; nothing was changed (move it away to start afresh)");
        }
        if (FileChecks.KindOf(f.Temp) is FileKind.Other)
            throw new PreferencesAccessException($"cannot use the preferences folder: {f.Temp} is not a regular file (a device, a named pipe or a socket); nothing was changed (move it away)");
    }

    /// <summary>A path as the player knows it: through the link, when the file is a link.</summary>
    string Named(string path) => linkedFrom is not null && path == files!.Main ? $"{linkedFrom} (a link to {path})" : path;

    void Load()
    {
        var f = files!;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f.Main)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log!.Error($"cannot use the preferences folder of {f.Main}: {e.Message}");
        }

        // A temporary file is what a save that never finished left behind; the files it was meant to
        // replace are still whole.
        if (File.Exists(f.Temp))
        {
            log!.Info($"removed {f.Temp}, left by a save that did not finish");
            DurableFile.TryDelete(f.Temp);
        }

        var main = LoadFile(f.Main);
        if (main == LoadResult.Loaded)
        {
            loadedFrom = f.Main;
            return;
        }

        var backup = LoadFile(f.Backup);
        if (backup == LoadResult.Loaded) loadedFrom = f.Backup;
        switch (main, backup)
        {
            case (LoadResult.Missing, LoadResult.Missing):
                break; // a fresh install
            case (LoadResult.Missing, LoadResult.Loaded):
                log!.Warning($"preferences file {f.Main} is missing; using the backup {f.Backup}");
                break;
            case (_, LoadResult.Loaded):
                log!.Warning($"using the backup {f.Backup}");
                break;
            default:
                log!.Warning("no good preferences backup; starting with an empty store");
                break;
        }
    }

    enum LoadResult { Missing, Loaded, Unreadable }

    LoadResult LoadFile(string path)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) throw new PreferencesAccessException($"cannot read the preferences file {path}: it is a folder; nothing was changed");
            if (!File.Exists(path)) return LoadResult.Missing;
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return LoadResult.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damage: the file may hold the newest progress. Nothing is moved or replaced.
            throw new PreferencesAccessException($"cannot read the preferences file {path}: {e.Message}; nothing was changed (check its owner and permissions)");
        }

        values.Clear();
        var problem = PreferencesJson.Read(bytes, values);
        if (problem is null) return LoadResult.Loaded;

        // Nothing of a bad file is used, not even the part that read well.
        values.Clear();
        // A link may point anywhere: a target that is not a store file is some other program's file,
        // which the game must neither rename nor write beside. One with the game's backup beside it is
        // the game's own file, damaged (say, by a sync), and is kept aside like any other.
        if (linkedFrom is not null && path == files!.Main && FileChecks.KindOf(files.Backup) != FileKind.Regular)
            throw new PreferencesAccessException($"cannot use the preferences file {Named(path)}: the file it links to is not a preferences file of this game ({problem}); nothing was changed");
        KeepAside(path, problem);
        return LoadResult.Unreadable;
    }

    void KeepAside(string path, string problem)
    {
        try
        {
            var aside = DurableFile.MoveAside(path, $"corrupt-{DateTime.Now:yyyyMMdd-HHmmss}");
            log!.Warning($"preferences file {path} is unreadable ({problem}); kept it as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log!.Error($"preferences file {path} is unreadable ({problem}) and could not be moved aside: {e.Message}");
        }
    }
}
