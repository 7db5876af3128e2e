namespace Tumblemoor.Engine.Storage;

/// <summary>The files of one store: the real one, the backup of the previous good content, and the
/// temporary file a save writes before renaming it into place. All three sit in the same folder so the
/// rename never crosses file systems.</summary>
sealed class StoreFiles(string main)
{
    public string Main { get; } = main;
    public string Backup { get; } = main + ".bak";
    public string Temp { get; } = main + ".tmp";
    public string Folder { get; } = Path.GetDirectoryName(main)!;
}
