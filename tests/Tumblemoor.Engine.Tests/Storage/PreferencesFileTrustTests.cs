using System.Text;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;

namespace Tumblemoor.Engine.Tests.Storage;

/// <summary>Files the store may not read, values of the wrong kind, and links: no progress is lost to them.</summary>
public class PreferencesFileTrustTests : IDisposable
{
    readonly StoreFolder folder = new();

    public void Dispose() => folder.Dispose();

    string[] Listing() => Directory.GetFileSystemEntries(folder.Path).Order().Select(p => $"{Path.GetFileName(p)}:{(File.Exists(p) ? File.ReadAllText(p) : "<dir>")}").ToArray();

    [Fact]
    public void A_preferences_file_that_may_not_be_read_stops_the_start_and_leaves_every_file_as_it_is()
    {
        File.WriteAllText(folder.BackupPath, "{\"Money\": 10}");
        // A folder where the file belongs: refused for every user, root included.
        Directory.CreateDirectory(folder.StorePath);
        var before = Listing();

        var e = Assert.Throws<PreferencesAccessException>(() => folder.Open());
        Assert.Contains(folder.StorePath, e.Message);
        Assert.Equal(before, Listing());
    }

    [Fact]
    public void A_file_without_read_permission_is_not_taken_for_a_damaged_one()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root") return; // root reads it anyway
        File.WriteAllText(folder.StorePath, "{\"Money\": 250}");
        File.WriteAllText(folder.BackupPath, "{\"Money\": 10}");
        File.SetUnixFileMode(folder.StorePath, UnixFileMode.None);
        try
        {
            Assert.Throws<PreferencesAccessException>(() => folder.Open());
            Assert.Empty(folder.FilesKeptAside());
            Assert.Equal("{\"Money\": 10}", File.ReadAllText(folder.BackupPath));
        }
        finally
        {
            File.SetUnixFileMode(folder.StorePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    [Fact]
    public void A_value_of_the_wrong_kind_is_reported_once_and_the_file_is_kept_before_it_is_saved_over()
    {
        const string original = "{\"LastLevel\":\"3\",\"Money\":\"250\",\"Selected\":7}";
        File.WriteAllText(folder.StorePath, original);
        var store = folder.Open();

        Assert.Equal(1, store.GetInt("LastLevel", 1));
        Assert.Equal(0, store.GetInt("Money"));
        Assert.Equal(0, store.GetInt("Money"));
        Assert.Equal("001", store.GetString("Selected", "001"));
        var warnings = folder.LastLog.Messages(LogLevel.Warning).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Single(warnings, w => w.Contains("\"Money\"") && w.Contains("\"250\""));
        Assert.Single(warnings, w => w.Contains("\"Selected\"") && w.Contains("7"));

        store.SetInt("Money", 30);
        store.Save();
        store.Save();
        var kept = Assert.Single(Directory.GetFiles(folder.Path, "preferences.json.wrong-kind-*"));
        Assert.Equal(original, File.ReadAllText(kept));
        Assert.Contains(folder.LastLog.Messages(LogLevel.Warning), w => w.Contains(kept));
        // The values it could not read are still in the store and its file.
        Assert.Equal("3", folder.Open().GetString("LastLevel"));
    }

    [Fact]
    public void A_store_whose_values_are_all_of_their_kinds_keeps_nothing_aside()
    {
        File.WriteAllText(folder.StorePath, "{\"LastLevel\":3,\"Selected\":\"001\"}");
        var store = folder.Open();
        Assert.Equal(3, store.GetInt("LastLevel"));
        Assert.Equal(0, store.GetInt("Selected")); // never asked for as a number by the game; still reported
        store.Save();
        Assert.Single(Directory.GetFiles(folder.Path, "preferences.json.wrong-kind-*"));

        using var clean = new StoreFolder();
        File.WriteAllText(clean.StorePath, "{\"LastLevel\":3}");
        var fine = clean.Open();
        Assert.Equal(3, fine.GetInt("LastLevel"));
        fine.Save();
        Assert.Empty(Directory.GetFiles(clean.Path, "*wrong-kind*"));
        Assert.Empty(clean.LastLog.Lines);
    }

    [Fact]
    public void A_linked_preferences_file_is_saved_through_to_its_target_and_the_link_stays()
    {
        var real = Directory.CreateDirectory(Path.Combine(folder.Path, "synced"));
        var target = Path.Combine(real.FullName, "prefs.json");
        File.WriteAllText(target, "{\"Money\": 5}");
        File.CreateSymbolicLink(folder.StorePath, target);

        var store = folder.Open();
        Assert.Equal(5, store.GetInt("Money"));
        store.SetInt("Money", 6);
        store.Save();

        Assert.NotNull(new FileInfo(folder.StorePath).LinkTarget);
        Assert.Equal(6, folder.Open().GetInt("Money"));
        Assert.Contains("6", File.ReadAllText(target));
        Assert.True(File.Exists(target + ".bak")); // the backup sits beside the real file
        Assert.Equal(new[] { "preferences.json", "synced" }, Directory.GetFileSystemEntries(folder.Path).Select(p => Path.GetFileName(p)).Order().ToArray());
    }
}
