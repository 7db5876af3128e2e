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
        var store = new PreferencesStore(new StoreFiles(FollowLinks(Path.GetFullPath(path))), log);
        store.Load();
        return store;
    }

    /// <summary>Number of saves asked for so far, whether or not the disk took them.</summary>
    public int SaveCount { get; private set; }

    /// <summary>The file the store lives in; null for a store in memory only.</summary>
    public string? FilePath => files?.Main;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Text is null) return v.Int;
        WrongKind(key, $"holds the text \"{v.Text}\" where a whole number belongs");
        return defaultValue;
    }

    public void SetInt(string key, int value) =>
        CollectionsMarshal.GetValueRefOrAddDefault(values, key, out _) = PreferenceValue.Of(value);

    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Text is not null) return v.Text;
        WrongKind(key, $"holds the number {v.Int} where a text belongs");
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
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Makes the whole current content durable. A save the disk refuses is reported in the log and
    /// changes nothing on disk; the values stay in memory for the next save.</summary>
    public void Save()
    {
        SaveCount++;
        if (files is null) return;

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
            log?.Error($"could not save preferences to {files.Main}: {e.Message}; the values stay in memory until the next save");
            DurableFile.TryDelete(files.Temp);
        }
    }

    /// <summary>Copies the file the store was loaded from aside, once, so a value the game could not read
    /// is not lost with the save that replaces it.</summary>
    void KeepOriginal()
    {
        var source = loadedFrom!;
        var aside = DurableFile.FreeName(source, $"wrong-kind-{DateTime.Now:yyyyMMdd-HHmmss}");
        File.Copy(source, aside, overwrite: false);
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
