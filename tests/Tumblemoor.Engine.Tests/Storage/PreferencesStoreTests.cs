/*
 * Exercises the preferences store, mostly against real files in a throwaway folder per test.
 * WriteTrickyContent and AssertTrickyContent are a pair: one fills a store, the other checks the
 * same entries, both before a save and after a reopen. StoreFolder.Open plays the part of a new
 * launch and replaces LastLog, so a log check speaks for the latest folder.Open. The file tests
 * damage, remove or block the main, backup and temporary files, then look at the values loaded,
 * the files kept aside and the log.
 */
using System.Text;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;

namespace Tumblemoor.Engine.Tests.Storage;

public class PreferencesStoreTests
{
    /// <summary>Content that trips up a careless store: keys differing only in case or a trailing space,
    /// a key rewritten with the other kind, texts that look like numbers, the integer limits and
    /// characters that need escaping.</summary>
    static void WriteTrickyContent(PreferencesStore store)
    {
        store.SetInt("Money", 120);
        store.SetInt("money", 7);
        store.SetString("Money ", "spaced");
        store.SetString("Selected", "001");
        store.SetString("Number Text", "42");
        store.SetString("Empty Text", "");
        store.SetInt("Min", int.MinValue);
        store.SetInt("Max", int.MaxValue);
        store.SetInt("Zero", 0);
        // The second write to a key has to replace its kind along with its value, so "Switched"
        // ends as the integer 5 and "Switched Back" as a text.
        store.SetString("Switched", "was text");
        store.SetInt("Switched", 5);
        store.SetInt("Switched Back", 9);
        store.SetString("Switched Back", "now text");
        store.SetString("quote \" slash \\ line\n", "é ✓ \"\\\t");
        store.SetInt("", 3);
    }

    /// <summary>
    /// Keep this in step with WriteTrickyContent. Three reads here ask for the wrong kind on
    /// purpose and so write log lines; the reopen test accepts those by their message, so a new
    /// check that logs something else would fail there.
    /// </summary>
    static void AssertTrickyContent(PreferencesStore store)
    {
        Assert.Equal(120, store.GetInt("Money"));
        Assert.Equal(7, store.GetInt("money"));
        Assert.Equal("spaced", store.GetString("Money "));
        // Neither spelling was ever written, so a hit could only come from a store that folds case
        // or trims its keys.
        Assert.False(store.HasKey("MONEY"));
        Assert.False(store.HasKey(" Money"));

        Assert.Equal("001", store.GetString("Selected"));
        Assert.Equal("42", store.GetString("Number Text"));
        Assert.Equal(-1, store.GetInt("Number Text", -1)); // a text is no integer, however it looks
        Assert.True(store.HasKey("Empty Text"));
        Assert.Equal("", store.GetString("Empty Text", "default"));

        Assert.Equal(int.MinValue, store.GetInt("Min"));
        Assert.Equal(int.MaxValue, store.GetInt("Max"));
        // The default differs from the stored value on purpose: with a default of 0, a lost key
        // would pass as well.
        Assert.Equal(0, store.GetInt("Zero", 99));

        Assert.Equal(5, store.GetInt("Switched"));
        // The earlier text must be gone, not hidden: a store that held each kind in a table of its
        // own could still return "was text" here.
        Assert.Equal("none", store.GetString("Switched", "none"));
        Assert.Equal("now text", store.GetString("Switched Back"));
        Assert.Equal(-1, store.GetInt("Switched Back", -1));

        Assert.Equal("é ✓ \"\\\t", store.GetString("quote \" slash \\ line\n"));
        Assert.Equal(3, store.GetInt(""));
    }

    [Fact]
    public void Absent_keys_read_as_the_default_the_reader_passes()
    {
        var store = PreferencesStore.InMemory();

        Assert.False(store.HasKey("Money"));
        // An absent integer reads as 0, just as a stored zero does, so HasKey is what tells the
        // two apart.
        Assert.Equal(0, store.GetInt("Money"));
        Assert.Equal(11, store.GetInt("LastLevel", 11));
        Assert.Equal("", store.GetString("Selected"));
        Assert.Equal("001", store.GetString("Selected", "001"));
    }

    [Fact]
    public void Writes_keep_kinds_and_exact_keys_and_show_before_any_save()
    {
        var memory = PreferencesStore.InMemory();
        WriteTrickyContent(memory);
        AssertTrickyContent(memory);
        // The fifteen writes changed memory only; SaveCount moves with calls to Save, not with
        // changes.
        Assert.Equal(0, memory.SaveCount);

        using var folder = new StoreFolder();
        var onDisk = folder.Open();
        WriteTrickyContent(onDisk);
        AssertTrickyContent(onDisk);
        Assert.False(File.Exists(folder.StorePath)); // nothing reaches the disk before a save
    }

    [Fact]
    public void Saved_content_comes_back_with_its_kinds_and_keys_at_the_next_launch()
    {
        using var folder = new StoreFolder();
        var first = folder.Open();
        WriteTrickyContent(first);
        first.Save();
        Assert.Equal(1, first.SaveCount);

        // This open starts a new log, so the check on LastLog below covers the second launch
        // alone, including the lines that AssertTrickyContent causes.
        var second = folder.Open();
        AssertTrickyContent(second);
        // Only the deliberate reads of the other kind are reported.
        Assert.All(folder.LastLog.Lines, l => Assert.Contains("reading the default instead", l.Message));

        // A second launch's changes and saves build on the first.
        second.SetInt("Money", 125);
        second.SetString("Selected", "002");
        second.Save();
        var third = folder.Open();
        Assert.Equal(125, third.GetInt("Money"));
        Assert.Equal("002", third.GetString("Selected"));
        // The second launch never touched "money", so reading 7 shows that a save writes the whole
        // set and not just what changed since the open.
        Assert.Equal(7, third.GetInt("money"));
    }

    [Fact]
    public void A_missing_folder_and_file_give_an_empty_store_that_saves_into_a_new_folder()
    {
        using var folder = new StoreFolder();
        // The parent folder does not exist yet, so it falls to Save to create it.
        var path = Path.Combine(folder.Path, "not yet", "preferences.json");
        var log = new CaptureLogSink();

        var store = PreferencesStore.Open(path, new Log(log));
        Assert.False(store.HasKey("Money"));
        store.SetInt("Money", 3);
        store.Save();

        // No file and no backup is an ordinary first launch: neither the open nor the save may log
        // a line about it.
        Assert.Empty(log.Lines);
        Assert.Equal(3, PreferencesStore.Open(path, new Log(log)).GetInt("Money"));
    }

    /// <summary>
    /// Each entry is a label and the raw bytes of a file that must be refused as a whole, even
    /// where part of it could be read. With "a key twice" the store may settle on neither 1 nor 2,
    /// and with "two objects" it may not stop after the first. A new entry must also be unreadable
    /// as a store, because the theory expects the backup's values.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"Money\": 120,\n  \"Selec") },
        { "empty", [] },
        { "garbage", [0x00, 0xFF, 0x13, 0x37, 0x80, 0x81, 0x7B] },
        { "invalid UTF-8 in a text", [.. "{\"Selected\": \""u8, 0xC3, 0x28, .. "\"}"u8] },
        { "an array, not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "a bare text", Encoding.UTF8.GetBytes("\"Money\"") },
        { "a true/false value", Encoding.UTF8.GetBytes("{\"Sound\": true}") },
        { "a null value", Encoding.UTF8.GetBytes("{\"Sound\": null}") },
        { "a nested object", Encoding.UTF8.GetBytes("{\"Money\": {\"value\": 1}}") },
        { "a key twice", Encoding.UTF8.GetBytes("{\"Money\": 1, \"Money\": 2}") },
        { "two objects", Encoding.UTF8.GetBytes("{\"Money\": 1}{\"Money\": 2}") },
        { "comments", Encoding.UTF8.GetBytes("{\"Money\": 1 // coins\n}") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_kept_aside_and_reported_and_the_backup_is_used(string what, byte[] bad)
    {
        using var folder = new StoreFolder();
        var store = folder.Open();
        store.SetInt("Money", 100);
        store.SetString("Selected", "001");
        store.Save();
        store.SetInt("Money", 200);
        store.Save(); // the first save is now the backup
        File.WriteAllBytes(folder.StorePath, bad);

        var reopened = folder.Open();

        // The value 200 was only in the file just overwritten, so falling back costs exactly one
        // save.
        Assert.Equal(100, reopened.GetInt("Money"));
        Assert.Equal("001", reopened.GetString("Selected"));
        var aside = Assert.Single(folder.FilesKeptAside());
        Assert.Equal(bad, File.ReadAllBytes(aside)); // kept byte for byte
        var warnings = folder.LastLog.Messages(LogLevel.Warning).ToList();
        // These two checks may be met by one warning or by two; what counts is that the log gives
        // the kept file's full path and mentions the backup.
        Assert.Contains(warnings, w => w.Contains(aside, StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("backup", StringComparison.Ordinal));

        // Saving goes on as normal and the kept file stays.
        reopened.SetInt("Money", 300);
        reopened.Save();
        Assert.Equal(300, folder.Open().GetInt("Money"));
        // The label serves only as the failure message, to tell which bad content was in play.
        Assert.True(File.Exists(aside), what);
    }

    [Fact]
    public void Without_a_good_backup_a_bad_file_gives_an_empty_store_and_every_bad_file_is_kept()
    {
        using var folder = new StoreFolder();
        // The text stops inside the object. The 12 looks usable but could be the start of a longer
        // number, so the key must not load at all.
        File.WriteAllText(folder.StorePath, "{\"Money\": 12");
        var onlyMain = folder.Open();
        Assert.False(onlyMain.HasKey("Money"));
        Assert.Single(folder.FilesKeptAside());
        Assert.Contains(folder.LastLog.Messages(LogLevel.Warning), w => w.Contains("empty", StringComparison.Ordinal));

        // Both bad, moments apart: each one is kept under a name of its own.
        File.WriteAllText(folder.StorePath, "garbage");
        File.WriteAllText(folder.BackupPath, "{\"Money\": tw");
        var bothBad = folder.Open();
        Assert.False(bothBad.HasKey("Money"));
        var kept = folder.FilesKeptAside();
        // One file from the first open plus the main file and the backup from this one; the second
        // round must not overwrite what the first kept.
        Assert.Equal(3, kept.Length);
        Assert.Contains(kept, k => File.ReadAllText(k) == "garbage");
        Assert.Contains(kept, k => File.ReadAllText(k) == "{\"Money\": tw");
        // The log is fresh since the second open, so the count is 2, one warning for each file set
        // aside now, and not 3.
        Assert.Equal(2, folder.LastLog.Messages(LogLevel.Warning).Count(w => kept.Any(k => w.Contains(k, StringComparison.Ordinal))));
    }

    [Fact]
    public void A_save_interrupted_between_its_renames_leaves_the_backup_to_load()
    {
        using var folder = new StoreFolder();
        var store = folder.Open();
        store.SetInt("Money", 100);
        store.Save();
        store.SetInt("Money", 200);
        store.Save();
        // What a kill after the real file became the backup leaves: no real file, a new temporary file.
        File.Delete(folder.StorePath);
        // This is newer than the backup but was never a completed save, so it must not be loaded.
        File.WriteAllText(folder.TempPath, "{\"Money\": 3");

        var reopened = folder.Open();

        // The 200 went with the deleted file; the second save had made the first one, with 100,
        // the backup.
        Assert.Equal(100, reopened.GetInt("Money"));
        Assert.False(File.Exists(folder.TempPath));
        // The leftover temporary file is removed rather than kept aside: being cut short is normal
        // for it and no sign of a damaged store.
        Assert.Empty(folder.FilesKeptAside());
        Assert.Contains(folder.LastLog.Messages(LogLevel.Warning), w => w.Contains(folder.BackupPath, StringComparison.Ordinal));
    }

    // A kill between the save's two renames then finds the real file where it was: the next launch loads
    // it without a word about a missing file. The folder's own change notices show every rename and
    // removal the saves made.
    [Fact]
    public void A_save_never_takes_the_real_file_away_and_the_previous_one_becomes_the_backup()
    {
        // Elsewhere the test returns at once, so a pass there says nothing about the renames.
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new StoreFolder();
        var store = folder.Open();
        store.SetInt("Money", 1);
        store.Save();

        // The watcher raises its events on other threads, hence a concurrent queue. It starts
        // after the first save, so each save it sees has a real file to replace.
        var gone = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using (var watcher = new FileSystemWatcher(folder.Path) { EnableRaisingEvents = true })
        {
            // Only a rename away from the store path counts. Renaming another file onto that path
            // carries it as the new name and is allowed.
            watcher.Renamed += (_, e) => { if (e.OldFullPath == folder.StorePath) gone.Enqueue($"renamed to {e.Name}"); };
            watcher.Deleted += (_, e) => { if (e.FullPath == folder.StorePath) gone.Enqueue("deleted"); };
            for (int money = 2; money <= 20; money++)
            {
                store.SetInt("Money", money);
                Assert.True(store.Save());
            }
            // A marker file's notice comes after every notice of the saves.
            var marker = Path.Combine(folder.Path, "marker");
            // Notices arrive late and on their own time. Without this wait the queue could be
            // found empty simply because nothing had been delivered yet.
            using var seen = new ManualResetEventSlim();
            watcher.Created += (_, e) => { if (e.FullPath == marker) seen.Set(); };
            File.WriteAllText(marker, "");
            Assert.True(seen.Wait(TimeSpan.FromSeconds(10)), "the folder's notices did not arrive");
        }

        Assert.Empty(gone);
        Assert.Equal(20, folder.Open().GetInt("Money"));
        Assert.Empty(folder.LastLog.Lines);
        // Each save leaves its predecessor as the backup, so after the save of 20 the backup holds
        // 19.
        Assert.Contains("19", File.ReadAllText(folder.BackupPath));
        Assert.False(File.Exists(folder.StorePath + ".bak.new"));
    }

    [Fact]
    public void A_save_the_disk_refuses_is_reported_and_changes_nothing()
    {
        using var folder = new StoreFolder();
        var store = folder.Open();
        store.SetInt("Money", 100);
        store.Save();
        // A folder where the temporary file should go makes every write of it fail, for any user.
        Directory.CreateDirectory(folder.TempPath);
        store.SetInt("Money", 200);

        store.Save();

        Assert.Single(folder.LastLog.Messages(LogLevel.Error));
        Assert.Equal(200, store.GetInt("Money"));
        // SaveCount includes the refused save: one that worked and one that failed make 2.
        Assert.Equal(2, store.SaveCount);
        // Opened directly with a log of its own, which leaves folder.LastLog with the store under
        // test.
        var disk = PreferencesStore.Open(folder.StorePath, new Log());
        Assert.Equal(100, disk.GetInt("Money"));

        Directory.Delete(folder.TempPath);
        // No value is set before this retry, so the failed save must not have marked 200 as
        // already written.
        store.Save();
        Assert.Equal(200, PreferencesStore.Open(folder.StorePath, new Log()).GetInt("Money"));
    }

    /// <summary>
    /// Every shorter prefix of a real saved file goes to the reader, from zero bytes up to one byte
    /// short. Read returns null on success and something else when it refuses.
    /// </summary>
    [Fact]
    public void No_cut_of_a_saved_file_reads_as_a_store()
    {
        using var folder = new StoreFolder();
        var store = folder.Open();
        WriteTrickyContent(store);
        store.Save();
        var whole = File.ReadAllBytes(folder.StorePath);

        for (int length = 0; length < whole.Length; length++)
        {
            // A new dictionary for each cut keeps entries read from one prefix out of the next.
            var values = new Dictionary<string, PreferenceValue>();
            // White space after the object is the only harmless cut.
            if (whole.AsSpan(length).Trim(" \r\n\t"u8).IsEmpty) continue;
            Assert.NotNull(PreferencesJson.Read(whole.AsSpan(0, length), values));
        }
        // The counterpart to the loop: a reader that refused everything would pass all the cuts
        // but fail here.
        Assert.Null(PreferencesJson.Read(whole, new Dictionary<string, PreferenceValue>()));
    }
}
