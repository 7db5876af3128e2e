using Tumblemoor.Engine.Logging;

namespace Tumblemoor.Shared;

/// <summary>
/// What a background loop (the analytics writer and sender, the notification timer, the bus connection)
/// does with an error it did not expect: it catches it, this logs it with its stack the first time, and
/// the loop goes on. The same error again (same place, kind and message) is not logged again, so a loop
/// that keeps failing cannot fill the log.
/// </summary>
public sealed class BackgroundFaults(Log log)
{
    readonly HashSet<string> seen = new();

    public void Report(string where, Exception e)
    {
        lock (seen)
            if (!seen.Add($"{where}|{e.GetType().FullName}|{e.Message}")) return;
        log.Error($"{where} failed and goes on: {e}");
    }
}
