using System.Runtime.InteropServices;
using Tumblemoor.Shared;

namespace Tumblemoor;

/// <summary>
/// The folder of one player's saved state, log and service records, held for the run: a lock file inside
/// it keeps a second game off the same folder, whose saves would overwrite this one's. The system drops
/// the lock when the process ends, however it ends.
/// </summary>
public sealed partial class DataFolder : IDisposable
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

    /// <summary>Takes the lock of a folder a game has run on before, ahead of the rest of the start:
    /// opening the lock file that is there writes nothing. Null when there is none to take (the first run,
    /// or a folder that cannot be used, which <see cref="Open"/> then reports); throws the start failure
    /// <see cref="Open"/> would when another game holds it.</summary>
    public static FileStream? HoldExistingLock(string path)
    {
        var lockPath = System.IO.Path.Combine(path, LockFileName);
        if (!File.Exists(lockPath)) return null;
        try
        {
            return new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            throw new StartFailure(HeldByAnother(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether <paramref name="path"/> is a data folder still to be made, in a folder that is
    /// there (a first run): no game can hold it yet.</summary>
    public static bool IsNew(string path) =>
        !Directory.Exists(path) && !File.Exists(path) && System.IO.Path.GetDirectoryName(path) is { } parent && Directory.Exists(parent);

    static string HeldByAnother(string path) =>
        $"another game is already running on the data folder {path}; close it first, or give this one its own --data-dir";

    /// <summary>Creates the folder if needed and takes its lock, or keeps the one <paramref name="held"/>
    /// (from <see cref="HoldExistingLock"/>). A folder that cannot be made or written, or one another game
    /// holds, stops the start with a message naming it.</summary>
    public static DataFolder Open(string path, FileStream? held = null)
    {
        if (File.Exists(path)) throw new StartFailure($"cannot use the data folder {path}: it is a file, not a folder");
        KeepPrivate();
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
                Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            else
                Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartFailure($"cannot use the data folder {path}: {e.Message}");
        }

        var stream = held ?? TakeLock(path);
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

    static FileStream TakeLock(string path)
    {
        var lockPath = System.IO.Path.Combine(path, LockFileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock on the open file, held until it is closed.
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new StartFailure($"cannot write in the data folder {path}: {e.Message}");
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            // The file is there and may be written: what refuses it is the other game's lock.
            throw new StartFailure(HeldByAnother(path));
        }
        catch (IOException e)
        {
            throw new StartFailure($"cannot write in the data folder {path}: {e.Message}");
        }
    }

    /// <summary>Lets the lock go. The process id that a full disk would not take is still in the
    /// stream's buffer, and closing tries once more to write it: that failure is no failure of the run.</summary>
    public void Dispose()
    {
        try
        {
            lockFile.Dispose();
        }
        catch (IOException)
        {
            // the lock goes with the handle all the same
        }
    }

    /// <summary>Everything the run creates from here on (the saved state, the log, the device id, the
    /// outbox) is the player's alone: files 0600, folders 0700, whatever the umask was.</summary>
    static void KeepPrivate()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            umask(0b000_111_111);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // the folder's own mode still keeps other users out
        }
    }

    [LibraryImport("libc", EntryPoint = "umask")]
    private static partial uint umask(uint mask);
}
