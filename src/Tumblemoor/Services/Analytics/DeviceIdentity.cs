using Tumblemoor.Engine.Logging;
using Tumblemoor.Shared;

namespace Tumblemoor.Services.Analytics;

/// <summary>The device id: made once, at the first run, and kept in the data folder. A file that does not
/// hold one (or a folder in its place) is kept aside and a new id made.</summary>
public static class DeviceIdentity
{
    /// <summary>A device id file is a few dozen bytes; anything much longer is not one.</summary>
    const int MaxBytes = 256;

    public static string LoadOrCreate(string path, Log log)
    {
        var kind = Engine.Storage.FileChecks.KindOf(path);
        if (kind == Engine.Storage.FileKind.Folder)
            SetAside.Move(path, "is a folder, not the device id", "making a new device id", log);
        else if (kind == Engine.Storage.FileKind.Other)
            // A named pipe would hold the start until something writes to it.
            SetAside.Move(path, "is not a regular file (a device, a named pipe or a socket)", "making a new device id", log);
        else if (kind == Engine.Storage.FileKind.Regular)
        {
            if (Read(path, out var problem) is { } kept) return kept;
            SetAside.Move(path, problem, "making a new device id", log);
        }
        var id = Guid.NewGuid().ToString("D");
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk: this run still reports, under an id the next run tries to keep again.
            try { File.Delete(temp); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            log.Warning($"{path} could not be written ({e.Message}); this run's events carry a device id that is not kept");
        }
        return id;
    }

    static string? Read(string path, out string problem)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
            var bytes = new byte[MaxBytes + 1];
            int n = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            problem = "does not hold a device id";
            if (n > MaxBytes) return null;
            var text = System.Text.Encoding.UTF8.GetString(bytes, 0, n).Trim();
            return Guid.TryParseExact(text, "D", out var id) ? id.ToString("D") : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be read ({e.Message})";
            return null;
        }
    }
}
