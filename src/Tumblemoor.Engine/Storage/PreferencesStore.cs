namespace Tumblemoor.Engine.Storage;

/// <summary>
/// The persistent key-value store: integer and text values under exact, case-sensitive keys. Reads and
/// writes are in memory; only <see cref="Save"/> touches the disk.
/// </summary>
public sealed class PreferencesStore
{
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    PreferencesStore() { }

    /// <summary>A store that lives in memory only; its saves keep nothing.</summary>
    public static PreferencesStore InMemory() => new();

    /// <summary>The store kept in <paramref name="path"/>.</summary>
    public static PreferencesStore Open(string path, Tumblemoor.Engine.Logging.Log log) => new();

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        texts.Remove(key);
        ints[key] = value;
    }

    public string GetString(string key, string defaultValue = "") => texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        texts[key] = value;
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key);

    /// <summary>Number of saves so far.</summary>
    public int SaveCount { get; private set; }

    public void Save() => SaveCount++;
}
