using System.Text;
using System.Text.Json;
using Tumblemoor.Tests.Support;

namespace Tumblemoor.Tests.Desktop;

/// <summary>The program with its real services, as a player's launches: the first plays a level, the
/// second starts from the reminder's "open", with the connection forced off, the third asks the coin
/// store for its video.</summary>
public sealed class ProgramServicesTests : IDisposable
{
    const string Key = "0123456789abcdef0123456789abcdef";
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tumblemoor-program-services-");

    string Data => Path.Combine(dir.FullName, "data");

    (string Stdout, string Stderr) Run(params string[] args)
    {
        var env = new Dictionary<string, string?> { ["TUMBLEMOOR_ANALYTICS_API_KEY"] = Key, ["DBUS_SESSION_BUS_ADDRESS"] = "" };
        var (code, stdout, stderr) = ProgramProcess.Run([.. args, "--data-dir", Data], env, TimeSpan.FromMinutes(2));
        Assert.True(code == 0, $"exit code {code}:\n{stdout}\n{stderr}");
        return (stdout, stderr);
    }

    [Fact]
    public void Launches_report_their_sessions_keep_the_reminder_ask_for_the_store_video_and_never_log_the_key()
    {
        var first = Run("--headless", "--autoplay", "--levels", "1");
        var schedule = Run("notifications").Stdout;
        Assert.Contains("#1 on remind: due ", schedule);
        Assert.Contains("then every 3 days: \"Pirates ☠️ go ahead 📣\"", schedule);

        var second = Run("--headless", "--frames", "200", "--from-notification", "1", "--offline");
        var events = ProgramProcess.Lines(Run("analytics", "--count", "100").Stdout).Select(l => JsonDocument.Parse(l).RootElement).ToList();

        string[] names = events.Select(e => e.GetProperty("event_type").GetString()!).ToArray();
        Assert.Equal(["First Launch", "Session Start", "Level Start", "Level Completed"], names[..4]);
        var sessions = events.Where(e => e.GetProperty("event_type").GetString() == "Session Start")
            .Select(e => e.GetProperty("event_properties")).ToList();
        Assert.Equal(2, sessions.Count);
        (int, string?, string?) Session(JsonElement p) =>
            (p.GetProperty("Session Number").GetInt32(), p.GetProperty("Started From").GetString(), p.GetProperty("Internet Connection").GetString());
        Assert.Equal(1, Session(sessions[0]).Item1);
        Assert.Equal("App Icon", Session(sessions[0]).Item2);
        Assert.Equal((2, "Push: Remind", "Offline"), Session(sessions[1]));
        Assert.Single(events.Select(e => e.GetProperty("device_id").GetString()).Distinct());
        Assert.Equal(2, events.Select(e => e.GetProperty("session_id").GetInt64()).Distinct().Count());

        // The service's own logging was on: it names the key by its first four characters only, in the
        // log file (the console shows no such notes) and never in full; nor is the key stored anywhere in
        // the data folder.
        Assert.Contains("key 0123…", File.ReadAllText(Path.Combine(Data, "tumblemoor.log")));
        foreach (var text in new[] { first.Stdout, first.Stderr, second.Stdout, second.Stderr })
            Assert.DoesNotContain(Key[..8], text);
        foreach (var file in Directory.GetFiles(Data, "*", SearchOption.AllDirectories))
            Assert.False(Encoding.UTF8.GetString(File.ReadAllBytes(file)).Contains(Key[4..], StringComparison.Ordinal), $"{file} holds the key");

        // A third launch opens the coin store and presses its video offer: the shop's request, then the
        // video's own events. The banner's "AD Shown" comes whenever its ad has loaded, in real time, and
        // may fall anywhere among them.
        Run("--headless", "--frames", "600", "--open", "store-video", "--ads", "fill");
        var all = ProgramProcess.Lines(Run("analytics", "--count", "100").Stdout).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        long third = all[^1].GetProperty("session_id").GetInt64();
        static bool Banner(JsonElement e) => e.GetProperty("event_type").GetString() == "AD Shown"
            && e.GetProperty("event_properties").TryGetProperty("Type", out var type) && type.GetString() == "Banner";
        var video = all.Where(e => e.GetProperty("session_id").GetInt64() == third && e.GetProperty("event_type").GetString()!.Contains("AD ") && !Banner(e)).ToList();
        Assert.Equal(["AD Request", "Rewarded AD Request", "Rewarded AD Shown"], video.Select(e => e.GetProperty("event_type").GetString()).Take(3));
        Assert.Equal("Shop", video[0].GetProperty("event_properties").GetProperty("Place").GetString());
        Assert.Equal("Coins Store", video[1].GetProperty("event_properties").GetProperty("Type").GetString());
    }

    [Fact]
    public void A_start_among_damaged_service_files_keeps_them_aside_and_plays()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "notifications.json"), """{ "nextId": 2, "channels": [], "scheduled": [null], "delivered": null }""");
        Directory.CreateDirectory(Path.Combine(Data, "device-id"));
        Directory.CreateDirectory(Path.Combine(Data, "analytics-outbox.db"));

        var run = Run("--headless", "--autoplay", "--levels", "1", "--from-notification", "1");

        Assert.Contains("level 1 won", run.Stdout);
        var logged = File.ReadAllText(Path.Combine(Data, "tumblemoor.log"));
        foreach (var name in new[] { "notifications.json", "device-id", "analytics-outbox.db" })
        {
            var aside = Assert.Single(Directory.GetFileSystemEntries(Data, name + ".bad-*"));
            Assert.Contains($"{Path.Combine(Data, name)} ", logged);
            Assert.Contains($"kept as {aside}", logged);
        }
        Assert.Contains("\"First Launch\"", Run("analytics").Stdout);
    }

    [Fact]
    public void A_folder_in_a_service_file_s_place_that_cannot_be_moved_stops_the_start_naming_it()
    {
        if (!OperatingSystem.IsLinux() || !ProgramProcess.CanRunAsNobody) return;
        // A shared folder where anyone may add files but only their owner move them: the device id's
        // place is held by a folder of root's, which the player "nobody" cannot move aside.
        File.SetUnixFileMode(dir.FullName, (UnixFileMode)0b111_111_111);
        Directory.CreateDirectory(Data);
        File.SetUnixFileMode(Data, (UnixFileMode)0b1_111_111_111);
        Directory.CreateDirectory(Path.Combine(Data, "device-id"));

        var (code, stdout, stderr) = ProgramProcess.RunAsNobody(["--data-dir", Data, "--headless", "--frames", "5"]);

        Assert.True(code == 2, $"exit code {code}: {stdout}{stderr}");
        var line = Assert.Single(ProgramProcess.Lines(stderr), l => l.Contains("device-id"));
        Assert.Contains($"{Path.Combine(Data, "device-id")} is a folder, not the device id, and it cannot be moved aside", line);
        Assert.True(Directory.Exists(Path.Combine(Data, "device-id")));
    }

    public void Dispose() => dir.Delete(recursive: true);
}
