namespace Tumblemoor.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where log lines go: the console and a file in the program, a capture in tests.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log: one line per message, to every sink. Safe to call from any thread (the
/// ads service's logging handlers write from its own): lines are written one whole line at a time, never
/// interleaved, and a sink is only ever called by one thread at a time.</summary>
public sealed class Log
{
    readonly List<ILogSink> sinks = new();
    readonly Lock gate = new();

    public Log(params ILogSink[] sinks) => this.sinks.AddRange(sinks);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (gate)
            foreach (var sink in sinks) sink.Write(level, message);
    }
}

/// <summary>Keeps every line; tests read them back (a copy, so lines may keep arriving from other threads).</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> lines = new();
    readonly Lock gate = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (gate) lines.Add((level, message));
    }
}

/// <summary>Writes lines to a text writer (standard error in the program, so that standard output
/// carries only results). A message of several lines (an error with its stack) shows its first line only;
/// the rest is for the log file.</summary>
public sealed class TextLogSink(TextWriter writer) : ILogSink
{
    /// <summary>Lines below this level are not written.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        int end = message.IndexOf('\n');
        if (end >= 0) message = message[..end].TrimEnd('\r');
        writer.WriteLine(level == LogLevel.Info ? message : $"{Label(level)}: {message}");
    }

    internal static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}
