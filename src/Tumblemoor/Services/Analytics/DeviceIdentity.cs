namespace Tumblemoor.Services.Analytics;

/// <summary>The device id: made once, at the first run, and kept in the data folder.</summary>
public static class DeviceIdentity
{
    public static string LoadOrCreate(string path)
    {
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } kept && Guid.TryParse(kept, out _)) return kept;
        }
        catch (IOException) { }
        var id = Guid.NewGuid().ToString("D");
        var temp = path + ".tmp";
        File.WriteAllText(temp, id);
        File.Move(temp, path, overwrite: true);
        return id;
    }
}
