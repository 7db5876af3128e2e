namespace Tumblemoor.Engine.Storage;

/// <summary>The files of one store: the real one, the backup of the previous good content, the
/// temporary file a save writes before renaming it into place, and the second name of the real file a
/// save renames over the backup. All sit in the same folder so the renames never cross file systems.</summary>
sealed class StoreFiles(string main)
{
    public string Main { get; } = main;
    public string Backup { get; } = main + ".bak";
    public string Temp { get; } = main + ".tmp";
    public string BackupLink { get; } = main + ".bak.new";
    public string Folder { get; } = Path.GetDirectoryName(main)!;
}
