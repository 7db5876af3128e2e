using System.Runtime.InteropServices;

namespace Tumblemoor.Engine.Storage;

/// <summary>What sits at a path once its links are followed.</summary>
public enum FileKind { Missing, Regular, Folder, Other }

/// <summary>
/// Checks made before a file of the game is opened: only a regular file of a sensible size is read. A
/// named pipe would block the read until some other program writes to it, and a device never ends (or
/// is something else's altogether), so both are refused before they are opened.
/// </summary>
public static partial class FileChecks
{
    /// <summary>The kind of what <paramref name="path"/> names, following links. Where the system's own
    /// file status cannot be asked, anything that is not a folder counts as a regular file.</summary>
    public static FileKind KindOf(string path)
    {
        if (Directory.Exists(path)) return FileKind.Folder;
        if (!File.Exists(path)) return FileKind.Missing;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() || statUnavailable) return FileKind.Regular;
        try
        {
            // The runtime's own status record: two 32-bit fields (flags, then the mode with the file type
            // bits), followed by sizes and times this check does not read.
            var status = new byte[256];
            if (Stat(path, ref status[0]) != 0) return File.Exists(path) ? FileKind.Other : FileKind.Missing;
            int mode = BitConverter.ToInt32(status, 4);
            return (mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Folder,
                _ => FileKind.Other,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            statUnavailable = true;
            return FileKind.Regular;
        }
    }

    /// <summary>Null when <paramref name="path"/> is a regular file of at most <paramref name="maxBytes"/>
    /// (or nothing at all); otherwise what is wrong with it, in words that finish "… is …".</summary>
    public static string? Problem(string path, long maxBytes)
    {
        switch (KindOf(path))
        {
            case FileKind.Missing:
                return null;
            case FileKind.Folder:
                return "a folder, not a file";
            case FileKind.Other:
                return "not a regular file (a device, a named pipe or a socket)";
        }
        long length;
        try
        {
            length = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // opening it reports the problem
        }
        return length > maxBytes ? $"{Size(length)}, more than the {Size(maxBytes)} it may be" : null;
    }

    /// <summary>A size the way a person reads it: bytes, KB or MB.</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} bytes",
        < 1024 * 1024 => $"{bytes / 1024} KB",
        _ => $"{bytes / (1024 * 1024)} MB",
    };

    static bool statUnavailable;

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, ref byte status);
}
