using System.Diagnostics;
using System.Globalization;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Xunit.Abstractions;
using Child = Tumblemoor.StoreCrashChild.Program;

namespace Tumblemoor.Engine.Tests.Storage;

/// <summary>
/// A real process saves the store round after round and is killed at random moments. Whatever it had
/// reported as saved before the kill must load at the next launch, whole and never older.
/// </summary>
public class PreferencesStoreCrashTests(ITestOutputHelper output)
{
    const int Kills = 40;

    [Fact]
    public void A_process_killed_at_any_moment_of_its_saves_never_loses_a_completed_save()
    {
        using var folder = new StoreFolder();
        var random = new Random(20261223);
        int lastReported = 0, killsMidSave = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            int reportedBefore = lastReported;
            int loadedByChild = RunChildUntilKilled(folder.StorePath, TimeSpan.FromMilliseconds(random.NextDouble() * 40), ref lastReported);
            Assert.True(loadedByChild >= 0, $"run {kill}: the child could not start");

            // Each launch must find at least what the previous run reported, the child's own included.
            Assert.True(loadedByChild >= reportedBefore, $"run {kill}: the child loaded round {loadedByChild}, but round {reportedBefore} had been reported saved");
            if (File.Exists(folder.TempPath) || !File.Exists(folder.StorePath)) killsMidSave++;

            AssertLaunchFinds(folder, lastReported, $"after kill {kill}");
        }

        output.WriteLine($"{Kills} kills, {killsMidSave} in the middle of a save, last round reported {lastReported}");
        Assert.True(lastReported >= Kills, "the child should complete saves between kills");
        Assert.True(killsMidSave > 0, "some kills should land inside a save");
    }

    /// <summary>Opens a copy of the folder, so the next child meets the files exactly as the kill left
    /// them, and checks it holds one whole round no older than the last reported one.</summary>
    static void AssertLaunchFinds(StoreFolder folder, int lastReported, string when)
    {
        using var copy = new StoreFolder();
        foreach (var file in Directory.GetFiles(folder.Path))
            File.Copy(file, Path.Combine(copy.Path, Path.GetFileName(file)));

        var store = copy.Open();

        Assert.Empty(copy.FilesKeptAside());
        Assert.Empty(copy.LastLog.Messages(LogLevel.Error));
        if (lastReported == 0) return;
        Assert.True(store.HasKey(Child.CounterKey), $"{when}: the store came back empty though round {lastReported} was saved");
        int round = store.GetInt(Child.CounterKey);
        Assert.True(round >= lastReported, $"{when}: round {round} loaded, round {lastReported} had been reported saved");
        for (int i = 0; i < Child.IntKeyCount; i++)
            Assert.Equal(round, store.GetInt(Child.IntKey(i), -1));
        var text = round.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < Child.TextKeyCount; i++)
            Assert.Equal(text, store.GetString(Child.TextKey(i)));
    }

    /// <summary>Starts the child, lets it save for <paramref name="delay"/> after it loaded the store, kills
    /// it and raises <paramref name="lastReported"/> to the last round it printed. Returns the round the
    /// child loaded, or -1 when it never got going.</summary>
    int RunChildUntilKilled(string storePath, TimeSpan delay, ref int lastReported)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(Child).Assembly.Location);
        start.ArgumentList.Add(storePath);

        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        try
        {
            var ready = child.StandardOutput.ReadLine();
            if (ready is null || !ready.StartsWith("ready ", StringComparison.Ordinal))
            {
                child.WaitForExit(10_000);
                output.WriteLine($"child: {ready} {errors.Result}");
                return -1;
            }

            // Let the child finish one save first, so a busy machine (slow saves) still sees progress
            // between kills; the kill then lands at a random moment of the saves that follow.
            var first = child.StandardOutput.ReadLine();
            if (first is not null && first.StartsWith("saved ", StringComparison.Ordinal))
                lastReported = Math.Max(lastReported, int.Parse(first.AsSpan(6), CultureInfo.InvariantCulture));

            // Spin rather than sleep, so the kill lands anywhere, not on a scheduler tick.
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < delay) Thread.SpinWait(20);
            child.Kill();
            child.WaitForExit();

            // Every line in the pipe was written before the kill, so its save had completed.
            foreach (var line in child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                if (line.StartsWith("saved ", StringComparison.Ordinal))
                    lastReported = Math.Max(lastReported, int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture));

            var log = errors.Result;
            if (log.Length > 0) output.WriteLine(log.TrimEnd());
            return int.Parse(ready.AsSpan(6), CultureInfo.InvariantCulture);
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
    }

    /// <summary>The dotnet host that runs these tests, so the child runs on the same runtime.</summary>
    static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
