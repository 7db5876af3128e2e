using System.Text;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;

namespace Tumblemoor.Engine.Tests.Storage;

/// <summary>Files the store may not read, values of the wrong kind, and links: no progress is lost to them.</summary>
public class PreferencesFileTrustTests : IDisposable
{
    readonly StoreFolder folder = new();

    public void Dispose() => folder.Dispose();

    // Names and contents; a link is listed by its target and what is not a regular file by its kind, as
    // reading a named pipe would wait for a writer.
    string[] Listing() => Directory.GetFileSystemEntries(folder.Path).Order().Select(p => $"{Path.GetFileName(p)}:{new FileInfo(p).LinkTarget}:{(FileChecks.KindOf(p) == FileKind.Regular && new FileInfo(p).Length < 1000 ? File.ReadAllText(p) : FileChecks.KindOf(p).ToString())}").ToArray();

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

    /// <summary>One damaged value in a file with no backup: that value reads as its default, every other
    /// value is kept, and the file as it was is kept before the first save replaces it.</summary>
    [Theory]
    [InlineData("{\"Buy Next\": 5.5, \"Money\": 50}", "Buy Next", "5.5")]
    [InlineData("{\"Money\": 99999999999, \"Buy Next\": 3}", "Money", "99999999999")]
    [InlineData("{\"Money\": -1e3, \"Buy Next\": 3}", "Money", "-1e3")]
    [InlineData("{\"Money\": \"50\", \"Buy Next\": 3}", "Money", "\"50\"")]
    public void A_damaged_value_costs_that_value_only(string file, string damaged, string asWritten)
    {
        File.WriteAllText(folder.StorePath, file);
        var store = folder.Open();

        Assert.Equal(7, store.GetInt(damaged, 7));
        Assert.Equal(7, store.GetInt(damaged, 7));
        var other = damaged == "Money" ? "Buy Next" : "Money";
        Assert.True(store.GetInt(other) is 50 or 3);
        Assert.Empty(folder.FilesKeptAside());
        var warning = Assert.Single(folder.LastLog.Messages(LogLevel.Warning));
        Assert.Contains($"\"{damaged}\"", warning);

        store.SetInt("Session Number", 2);
        Assert.True(store.Save());
        Assert.Equal(file, File.ReadAllText(Assert.Single(Directory.GetFiles(folder.Path, "preferences.json.wrong-kind-*"))));
        // Until the game writes the key, the damaged value stays in the file as it was.
        Assert.Contains(asWritten, File.ReadAllText(folder.StorePath));
        var reopened = folder.Open();
        Assert.Equal(2, reopened.GetInt("Session Number"));
        Assert.Equal(store.GetInt(other), reopened.GetInt(other));
    }

    [Theory]
    [InlineData(-5, 0)]   // a balance below nothing
    [InlineData(30, 0)]   // beyond the highest the key may hold
    [InlineData(12, 12)]
    public void A_value_outside_its_keys_range_reads_as_the_default(int stored, int expected)
    {
        File.WriteAllText(folder.StorePath, $"{{\"Money\": {stored}}}");
        var store = folder.Open();
        Assert.Equal(expected, store.GetInt("Money", 0, 0, 20));
        Assert.Equal(expected == stored ? 0 : 1, folder.LastLog.Messages(LogLevel.Warning).Count());
        Assert.Equal(stored, store.GetInt("Money")); // the store's own read is not limited
    }

    public enum Hostile { LinkToAnotherProgramsFile, LinkToANamedPipe, LinkToADevice, HugeFile, BackupIsANamedPipe }

    /// <summary>Files the store must not read or rename: the start stops at once with one message, and every
    /// file (the link's target above all) is left as it was.</summary>
    [Theory]
    [InlineData(Hostile.LinkToAnotherProgramsFile, "not a preferences file of this game")]
    [InlineData(Hostile.LinkToANamedPipe, "not a regular file")]
    [InlineData(Hostile.LinkToADevice, "not a regular file")]
    [InlineData(Hostile.HugeFile, "more than the 4 MB")]
    [InlineData(Hostile.BackupIsANamedPipe, "not a regular file")]
    public void A_file_that_is_not_a_preferences_file_of_ours_stops_the_start_untouched(Hostile what, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        var elsewhere = Directory.CreateDirectory(Path.Combine(folder.Path, "elsewhere")).FullName;
        var other = Path.Combine(elsewhere, "editor.conf");
        File.WriteAllText(other, "[window]\nwidth=80\n");
        var pipe = Path.Combine(elsewhere, "pipe");
        if (what is Hostile.LinkToANamedPipe or Hostile.BackupIsANamedPipe)
            System.Diagnostics.Process.Start("mkfifo", pipe)!.WaitForExit();
        switch (what)
        {
            case Hostile.LinkToAnotherProgramsFile: File.CreateSymbolicLink(folder.StorePath, other); break;
            case Hostile.LinkToANamedPipe: File.CreateSymbolicLink(folder.StorePath, pipe); break;
            case Hostile.LinkToADevice: File.CreateSymbolicLink(folder.StorePath, "/dev/zero"); break;
            case Hostile.HugeFile:
                using (var huge = File.Create(folder.StorePath)) huge.SetLength(PreferencesStore.MaxFileBytes + 1);
                break;
            case Hostile.BackupIsANamedPipe:
                File.WriteAllText(folder.StorePath, "{\"Money\": 1");
                File.CreateSymbolicLink(folder.BackupPath, pipe);
                break;
        }
        var before = Listing().Concat(Directory.GetFileSystemEntries(elsewhere).Order()).ToArray();

        var e = Assert.Throws<PreferencesAccessException>(() => folder.Open());

        Assert.Contains(reason, e.Message);
        Assert.Contains(folder.StorePath is var p && what == Hostile.BackupIsANamedPipe ? folder.BackupPath : p, e.Message);
        Assert.Equal(before, Listing().Concat(Directory.GetFileSystemEntries(elsewhere).Order()).ToArray());
        Assert.Equal("[window]\nwidth=80\n", File.ReadAllText(other));
    }

    [Fact]
    public void A_damaged_linked_file_with_the_games_backup_beside_it_is_the_games_own_and_is_kept_aside()
    {
        var real = Directory.CreateDirectory(Path.Combine(folder.Path, "synced")).FullName;
        var target = Path.Combine(real, "prefs.json");
        File.WriteAllText(target, "{\"Money\": 7");
        File.WriteAllText(target + ".bak", "{\"Money\": 5}");
        File.CreateSymbolicLink(folder.StorePath, target);

        Assert.Equal(5, folder.Open().GetInt("Money"));
        Assert.Single(Directory.GetFiles(real, "prefs.json.corrupt-*"));
    }

    /// <summary>Saves that cannot reach the disk: each says why, the values stay in memory, and the first
    /// save that gets through writes them all.</summary>
    [Theory]
    [InlineData("preferences.json.tmp", "a folder is in the way")]
    [InlineData("preferences.json.bak", "a folder is in the way")]
    public void A_failing_save_says_why_until_a_save_gets_through(string inTheWay, string reason)
    {
        var store = folder.Open();
        store.SetInt("Money", 100);
        Assert.True(store.Save());
        Assert.True(store.Save()); // a backup now exists, so the next save moves it
        File.Delete(Path.Combine(folder.Path, inTheWay));
        Directory.CreateDirectory(Path.Combine(folder.Path, inTheWay));
        store.SetInt("Money", 150);

        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.Contains(reason, store.SaveProblem);
        Assert.True(store.HasUnsavedChanges);
        Assert.Single(folder.LastLog.Messages(LogLevel.Error)); // one line per reason, not per save

        Directory.Delete(Path.Combine(folder.Path, inTheWay));
        Assert.True(store.Save());
        Assert.Null(store.SaveProblem);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(150, folder.Open().GetInt("Money"));
    }
}
