using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;

namespace Tumblemoor.Engine.Tests.Storage;

/// <summary>A fresh folder for one test's store files, removed afterwards, and a log that keeps its lines.</summary>
sealed class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tumblemoor-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string StorePath => System.IO.Path.Combine(Path, "preferences.json");
    public string BackupPath => StorePath + ".bak";
    public string TempPath => StorePath + ".tmp";

    public CaptureLogSink LastLog { get; private set; } = new();

    /// <summary>Opens the store as a new launch would, with a fresh log capture.</summary>
    public PreferencesStore Open()
    {
        LastLog = new CaptureLogSink();
        return PreferencesStore.Open(StorePath, new Log(LastLog));
    }

    public string[] FilesKeptAside() => Directory.GetFiles(Path, "preferences.json*.corrupt-*").Order().ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
