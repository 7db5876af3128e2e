using BenchmarkDotNet.Attributes;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;

namespace Tumblemoor.Benchmarks;

/// <summary>
/// The preferences store is read by many components every frame, so a read or write of an existing key
/// must cost almost nothing; a save of a full store (200 keys) must stay well under a frame.
/// </summary>
[MemoryDiagnoser]
public class PreferencesStoreBenchmarks
{
    const int KeyCount = 200;

    PreferencesStore store = null!;
    string folder = null!;
    int value;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "tumblemoor-bench-" + Guid.NewGuid().ToString("N"));
        store = PreferencesStore.Open(Path.Combine(folder, "preferences.json"), new Log());
        for (int i = 0; i < KeyCount; i++)
        {
            // Names and values shaped like the game's own: mostly integers, a few texts.
            if (i % 10 == 0) store.SetString($"Selected {i}", $"{i:000}");
            else store.SetInt($"{i:000}IsUnlocked", i * 37);
        }
        store.SetInt("Money", 1250);
        store.SetString("Selected", "007");
        store.Save();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public int GetIntExistingKey() => store.GetInt("Money");

    [Benchmark]
    public void SetIntExistingKey() => store.SetInt("Money", ++value);

    [Benchmark]
    public string GetStringExistingKey() => store.GetString("Selected");

    /// <summary>A whole save of 200 keys, flushed to disk and renamed into place.</summary>
    [Benchmark]
    public void Save200Keys() => store.Save();
}
