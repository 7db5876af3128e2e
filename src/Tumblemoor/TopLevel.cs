using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Game.Content;
using Tumblemoor.Logging;
using Tumblemoor.Shared;

namespace Tumblemoor;

/// <summary>
/// The outermost frame of a run: every way a run can end becomes an exit code and a message, never a
/// stack trace on the console or a signal.
/// </summary>
/// <remarks>
/// Exit codes: 0 the run went as asked; 1 it failed on the way (a screenshot that cannot be written, an
/// unexpected error, whose stack goes to the log file); 2 it could not start (a bad argument or content
/// file, no display, a data folder, log or preferences file that cannot be used, another game on the same
/// folder).
/// </remarks>
public static class TopLevel
{
    public const int Ok = ExitCode.Ok;
    public const int Failed = ExitCode.Failed;
    public const int CannotStart = ExitCode.CannotStart;

    /// <summary>Runs <paramref name="body"/> and returns its exit code, or the code of what it threw.</summary>
    public static int Guard(TextWriter output, TextWriter error, Func<ProgramRun, int> body)
    {
        var run = new ProgramRun(output, error);
        // An error on another thread (a service callback) would end the process with a signal; it ends the
        // run the same way as one on the main thread instead.
        UnhandledExceptionEventHandler onUnhandled = (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) run.Unexpected(ex);
            run.Dispose();
            Environment.Exit(Failed);
        };
        AppDomain.CurrentDomain.UnhandledException += onUnhandled;
        try
        {
            int code = body(run);
            run.Ended(code);
            return code;
        }
        catch (Exception e) when (e is StartFailure or LevelFileException or PreferencesAccessException)
        {
            run.Refused(e.Message);
            return CannotStart;
        }
        catch (Exception e)
        {
            run.Unexpected(e);
            return Failed;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= onUnhandled;
            run.Dispose();
        }
    }
}

/// <summary>What one run has opened so far: the log, once the data folder is known.</summary>
public sealed class ProgramRun : IDisposable
{
    readonly TextWriter error;
    FileLog? file;

    internal ProgramRun(TextWriter output, TextWriter error)
    {
        this.error = error;
        Output = output;
    }

    /// <summary>Standard output; once the log is open, every line of it (the results) goes to the log too.</summary>
    public TextWriter Output { get; private set; }

    /// <summary>The engine's log: standard error and the log file. Null until <see cref="OpenLog"/>.</summary>
    public Log? Log { get; private set; }

    /// <summary>The log file; null until <see cref="OpenLog"/>.</summary>
    public string? LogPath => file?.Path;

    /// <summary>Opens the log file in the data folder and writes the run's start line.</summary>
    /// <remarks>The console gets the warnings and errors only; the rest (what each part of the game
    /// notes as it goes) is for the log file, unless <paramref name="verbose"/> mirrors it all.</remarks>
    public Log OpenLog(string dataFolder, string mode, bool verbose = false)
    {
        file = FileLog.Open(dataFolder);
        file.Started(dataFolder, mode);
        Log = new Log(new TextLogSink(error) { MinimumLevel = verbose ? LogLevel.Info : LogLevel.Warning }, file);
        Output = TextWriter.Synchronized(new LoggedOutput(Output, file));
        return Log;
    }

    internal void Refused(string message)
    {
        file?.Write(LogLevel.Error, message);
        error.WriteLine(message);
    }

    internal void Unexpected(Exception e)
    {
        file?.Fatal($"unexpected error: {e.Message}", e);
        error.WriteLine(file is null
            ? $"error: {e.Message}"
            : $"error: {e.Message} (the details are in {file.Path})");
    }

    internal void Ended(int code) => file?.Write(code == 0 ? LogLevel.Info : LogLevel.Error, $"run ended with exit code {code}");

    public void Dispose()
    {
        try
        {
            Output.Flush();
        }
        catch (IOException)
        {
            // standard output closed under the run (a pipe whose reader went): nothing left to tell it
        }
        file?.Dispose(error);
        file = null;
    }
}
