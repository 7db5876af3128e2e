using System.Reflection;
using Serilog;
using Serilog.Events;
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

    readonly Serilog.Core.Logger logger;

    FileLog(string path, Serilog.Core.Logger logger)
    {
        Path = path;
        this.logger = logger;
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
        var logger = new LoggerConfiguration()
            .MinimumLevel.Information()
            .WriteTo.File(path,
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:w3} {Message:l}{NewLine}{Exception}",
                fileSizeLimitBytes: fileSizeLimit,
                rollOnFileSizeLimit: true,
                retainedFileCountLimit: FilesKept,
                buffered: false)
            .CreateLogger();
        return new FileLog(path, logger);
    }

    /// <summary>The line that opens every run's part of the log.</summary>
    public void Started(string dataFolder, string mode) =>
        logger.Information("{Line:l}", $"Tumblemoor {Version} started: data folder {dataFolder}, {mode}, process {Environment.ProcessId}");

    public void Write(LogLevel level, string message) => logger.Write(Level(level), "{Line:l}", message);

    /// <summary>An error that ends the run, with its stack.</summary>
    public void Fatal(string message, Exception error) => logger.Fatal(error, "{Line:l}", message);

    /// <summary>Flushes and closes the file. A disk that fails at this point (full, gone) cannot take the
    /// last lines; that is said once on <paramref name="error"/> instead of ending the run with an
    /// error of its own.</summary>
    public void Dispose(TextWriter error)
    {
        try
        {
            logger.Dispose();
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
