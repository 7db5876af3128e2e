using System.Runtime.InteropServices;

namespace Tumblemoor.Window;

/// <summary>
/// Finds out whether a window can open before the window library is asked for one: asked without a
/// display, that library prints warnings and can bring the whole process down. On Linux the window needs
/// an X display (a desktop's, XWayland's or Xvfb's); elsewhere the system always has one.
/// </summary>
static partial class DisplayCheck
{
    public const string HowToRun =
        "run it under a virtual display (xvfb-run -a dotnet run --project src/Tumblemoor) or without a window (--headless)";

    static Task<string?>? checking;

    /// <summary>Starts the check on another thread, for <see cref="Problem"/> to find done.</summary>
    public static void Begin() => checking ??= Task.Run(Check);

    /// <summary>Null when a window can open; otherwise why not, in one line that says what to do. Checked
    /// once a run.</summary>
    public static string? Problem() => (checking ??= Task.FromResult(Check())).GetAwaiter().GetResult();

    static string? Check()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return $"no display: DISPLAY is not set, so the game cannot open its window; {HowToRun}";
        try
        {
            nint connection = XOpenDisplay(null);
            if (connection == 0)
                return $"no display: cannot connect to the X display {display}; {HowToRun}";
            XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"no display: the X11 client library (libX11) is not installed, so the game cannot open its window; install libx11-6, or {HowToRun}";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
