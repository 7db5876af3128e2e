/*
 * Reads the analytics outbox through a read-only handle and returns an exit code: 0 for success or
 * no outbox yet, 2 when SQLite fails.
 */
using Tumblemoor.Services.Analytics;

namespace Tumblemoor.Services;

/// <summary>`analytics`: the last events in the outbox, oldest first, one JSON object a line.</summary>
public static class AnalyticsCommand
{
    public static int Run(string dataDir, int count, TextWriter output, TextWriter error)
    {
        var path = Path.Combine(dataDir, AnalyticsOutbox.FileName);
        // Notes go to the error writer, so output carries nothing but event JSON.
        if (!File.Exists(path))
        {
            error.WriteLine($"no analytics events yet: {path} does not exist");
            return 0;
        }
        try
        {
            using var outbox = new AnalyticsOutbox(path, readOnly: true);
            foreach (var (e, _) in outbox.Last(count)) output.WriteLine(e.Json);
            return 0;
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            // Other exceptions, such as a failing output writer, reach the caller.
            error.WriteLine($"{path}: cannot be read: {e.Message}");
            return 2;
        }
    }
}
