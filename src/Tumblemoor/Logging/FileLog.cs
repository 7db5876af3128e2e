using System.Reflection;
using Serilog;
using Serilog.Events;
using Serilog.Parsing;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Shared;

namespace Tumblemoor.Logging;

/// <summary>
/// The log file in the data folder, written through Serilog: time-stamped lines, flushed line by line so a
/// crash loses nothing, rolled over at <see cref="FileSizeLimit"/> with <see cref="FilesKept"/> files kept.
/// Safe to write from any thread. Disposing it flushes and closes the file.
/// </summary>
public sealed class FileLog : ILogSink, IDisposable
{
    public const string FileName = "tumblemoor.log";
    public const long FileSizeLimit = 4 * 1024 * 1024;
    public const int FilesKept = 3;

    /// <summary>A line as it was written, kept until the library's logger is there to take it.</summary>
    readonly record struct Line(DateTimeOffset Time, LogEventLevel Level, string Message, Exception? Error);

    readonly Lock gate = new();
    /// <summary>Made on another thread: building the library's logger is a good part of a start. Until it
    /// is there, lines wait in <see cref="waiting"/>, with the time they were written, and go first.</summary>
    Serilog.Core.Logger? logger;
    List<Line>? waiting = new();
    readonly Task making;

    FileLog(string path, long fileSizeLimit)
    {
        Path = path;
        making = Task.Run(() => Make(fileSizeLimit));
    }

    /// <summary>The file lines go to now (later files of a roll-over sit beside it).</summary>
    public string Path { get; }

    /// <summary>Opens the log in <paramref name="folder"/>. The file is tried first, because the library
    /// would only report a file it cannot write to its own diagnostics: a log that cannot be written
    /// stops the start with a message naming it.</summary>
    public static FileLog Open(string folder, long fileSizeLimit = FileSizeLimit)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        if (Directory.Exists(path)) throw new StartFailure($"cannot write the log file {path}: it is a folder");
        try
        {
            using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartFailure($"cannot write the log file {path}: {e.Message}");
        }
        return new FileLog(path, fileSizeLimit);
    }

    void Make(long fileSizeLimit)
    {
        var made = new LoggerConfiguration()
            .MinimumLevel.Information()
            .WriteTo.File(Path,
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:w3} {Message:l}{NewLine}{Exception}",
                fileSizeLimitBytes: fileSizeLimit,
                rollOnFileSizeLimit: true,
                retainedFileCountLimit: FilesKept,
                buffered: false)
            .CreateLogger();
        lock (gate)
        {
            foreach (var line in waiting!) Emit(made, line);
            waiting = null;
            logger = made;
        }
    }

    static readonly Lazy<MessageTemplate> Template = new(() => new MessageTemplateParser().Parse("{Line:l}"));

    static void Emit(Serilog.Core.Logger to, Line line) =>
        to.Write(new LogEvent(line.Time, line.Level, line.Error, Template.Value, [new LogEventProperty("Line", new ScalarValue(line.Message))]));

    void Write(Line line)
    {
        Serilog.Core.Logger? to;
        lock (gate)
        {
            to = logger;
            if (to is null)
            {
                waiting!.Add(line);
                return;
            }
        }
        Emit(to, line);
    }

    /// <summary>The line that opens every run's part of the log.</summary>
    public void Started(string dataFolder, string mode) =>
        Write(LogLevel.Info, $"Tumblemoor {Version} started: data folder {dataFolder}, {mode}, process {Environment.ProcessId}");

    public void Write(LogLevel level, string message) => Write(new Line(DateTimeOffset.Now, Level(level), message, null));

    /// <summary>An error that ends the run, with its stack.</summary>
    public void Fatal(string message, Exception error) => Write(new Line(DateTimeOffset.Now, LogEventLevel.Fatal, message, error));

    /// <summary>Flushes and closes the file. A disk that fails at this point (full, gone) cannot take the
    /// last lines; that is said once on <paramref name="error"/> instead of ending the run with an
    /// error of its own.</summary>
    public void Dispose(TextWriter error)
    {
        try
        {
            making.GetAwaiter().GetResult();
            logger!.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            error.WriteLine($"warning: the log file {Path} could not be closed: {e.Message}");
        }
    }

    public void Dispose() => Dispose(TextWriter.Null);

    public static string Version =>
        typeof(FileLog).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(FileLog).Assembly.GetName().Version?.ToString() ?? "0";

    static LogEventLevel Level(LogLevel level) => level switch
    {
        LogLevel.Warning => LogEventLevel.Warning,
        LogLevel.Error => LogEventLevel.Error,
        _ => LogEventLevel.Information,
    };
}
