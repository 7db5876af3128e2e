using System.Runtime.InteropServices;

namespace Tumblemoor.Engine.Storage;

/// <summary>
/// Replaces a file so that a crash at any instant leaves a whole, good file at the real path (or, on a
/// file system without hard links, at the real path or the backup path), and a completed replacement
/// survives the crash.
/// </summary>
static partial class DurableFile
{
    /// <summary>Writes <paramref name="content"/> as the new real file; the previous real file becomes the
    /// backup.</summary>
    public static void Replace(StoreFiles files, ReadOnlySpan<byte> content)
    {
        // 1. The new content goes to the temporary file and onto the disk before any rename, so a rename
        //    can never put a half-written file in place.
        using (var stream = new FileStream(files.Temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }

        // 2. The good real file becomes the backup, in one atomic rename over the older backup: a second
        //    name for it (a hard link) where the file system allows one, so that the real path keeps the
        //    good file all the while; else the real file itself, and until step 3 the real path is empty
        //    and loading falls back to the backup.
        if (File.Exists(files.Main) && !LinkAsBackup(files)) File.Move(files.Main, files.Backup, overwrite: true);

        // 3. The new file takes the real path, again atomically.
        File.Move(files.Temp, files.Main, overwrite: true);

        // The renames themselves are durable only once the folder is on the disk too.
        SyncFolder(files.Folder);
    }

    /// <summary>Puts a hard link to the real file over the backup; false where the system or the file
    /// system has no hard links (the caller then renames the real file instead). A backup path the link
    /// cannot be renamed onto (a folder in the way) fails the save, as renaming the real file there
    /// would.</summary>
    static bool LinkAsBackup(StoreFiles files)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) || hardLinksUnavailable) return false;
        // A link left by a crash between the link and its rename is stale: it goes first.
        TryDelete(files.BackupLink);
        try
        {
            if (link(files.Main, files.BackupLink) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            hardLinksUnavailable = true;
            return false;
        }
        try
        {
            File.Move(files.BackupLink, files.Backup, overwrite: true);
        }
        catch
        {
            TryDelete(files.BackupLink);
            throw;
        }
        return true;
    }

    static bool hardLinksUnavailable;

    /// <summary>Renames <paramref name="path"/> to a name that is not taken yet, ending in
    /// <paramref name="suffix"/>; returns the new path.</summary>
    public static string MoveAside(string path, string suffix)
    {
        for (int attempt = 1; ; attempt++)
        {
            var aside = attempt == 1 ? $"{path}.{suffix}" : $"{path}.{suffix}-{attempt}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) && attempt < 1000)
            {
                // taken in between; try the next name
            }
        }
    }

    /// <summary>A name beside <paramref name="path"/> ending in <paramref name="suffix"/> that is not taken.</summary>
    public static string FreeName(string path, string suffix)
    {
        for (int attempt = 1; ; attempt++)
        {
            var name = attempt == 1 ? $"{path}.{suffix}" : $"{path}.{suffix}-{attempt}";
            if (!File.Exists(name)) return name;
        }
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a leftover temporary file is harmless; the next save replaces it
        }
    }

    // ───────────────────────────── folder flush ─────────────────────────────

    /// <summary>Flushes a folder's entries to disk where the system allows it (Linux and macOS); elsewhere
    /// the rename is left to the file system. Best effort: the content is already safe on disk.</summary>
    static void SyncFolder(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) || folderSyncUnavailable) return;
        try
        {
            int fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            folderSyncUnavailable = true;
        }
    }

    static bool folderSyncUnavailable;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int link(string existing, string created);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
