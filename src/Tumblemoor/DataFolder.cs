namespace Tumblemoor;

/// <summary>
/// The folder of one player's saved state, log and service records, held for the run: a lock file inside
/// it keeps a second game off the same folder, whose saves would overwrite this one's. The system drops
/// the lock when the process ends, however it ends.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "tumblemoor.lock";

    readonly FileStream lockFile;

    DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        this.lockFile = lockFile;
    }

    public string Path { get; }

    public string PreferencesFile => System.IO.Path.Combine(Path, "preferences.json");

    /// <summary>Creates the folder if needed and takes its lock. A folder that cannot be made or written,
    /// or one another game holds, stops the start with a message naming it.</summary>
    public static DataFolder Open(string path)
    {
        if (File.Exists(path)) throw new StartFailure($"cannot use the data folder {path}: it is a file, not a folder");
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartFailure($"cannot use the data folder {path}: {e.Message}");
        }

        var lockPath = System.IO.Path.Combine(path, LockFileName);
        FileStream stream;
        try
        {
            // FileShare.None takes an exclusive advisory lock on the open file, held until it is closed.
            stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new StartFailure($"cannot write in the data folder {path}: {e.Message}");
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            // The file is there and may be written: what refuses it is the other game's lock.
            throw new StartFailure($"another game is already running on the data folder {path}; close it first, or give this one its own --data-dir");
        }
        catch (IOException e)
        {
            throw new StartFailure($"cannot write in the data folder {path}: {e.Message}");
        }

        try
        {
            // The holder's process id, for whoever wonders which game holds the folder.
            stream.SetLength(0);
            var id = System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n");
            stream.Write(id);
            stream.Flush();
        }
        catch (IOException)
        {
            // the lock holds without the note
        }
        return new DataFolder(path, stream);
    }

    public void Dispose() => lockFile.Dispose();
}
