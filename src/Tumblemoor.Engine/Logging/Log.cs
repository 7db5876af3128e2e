namespace Tumblemoor.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where log lines go: the console and a file in the program, a capture in tests.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log: one line per message, to every sink. Safe to call from any thread: service
/// callbacks log from where they arrive; every sink takes whole lines.</summary>
public sealed class Log
{
    ILogSink[] sinks;
    readonly Lock adding = new();

    public Log(params ILogSink[] sinks) => this.sinks = sinks.ToArray();

    public void AddSink(ILogSink sink)
    {
        lock (adding) sinks = [.. sinks, sink];
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        foreach (var sink in Volatile.Read(ref sinks)) sink.Write(level, message);
    }
}

/// <summary>Keeps every line; tests read them back.</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> lines = new();

    /// <summary>A copy of the lines so far.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }
}

/// <summary>Writes lines to a text writer (standard error in the program, so that standard output
/// carries only results).</summary>
public sealed class TextLogSink(TextWriter writer) : ILogSink
{
    readonly TextWriter writer = TextWriter.Synchronized(writer);

    public void Write(LogLevel level, string message)
    {
        writer.WriteLine(level == LogLevel.Info ? message : $"{Label(level)}: {message}");
    }

    internal static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}
