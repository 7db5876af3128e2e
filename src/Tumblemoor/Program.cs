using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;

namespace Tumblemoor;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, Console.Out, Console.Error, out int exitCode);
        if (options is null) return exitCode;

        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot use data folder {options.DataDir}: {e.Message}");
            return 2;
        }

        using var fileSink = new FileLogSink(Path.Combine(options.DataDir, "tumblemoor.log"));
        var log = new Log(new TextLogSink(Console.Error), fileSink);
        var prefs = PreferencesStore.Open(Path.Combine(options.DataDir, "preferences.json"), log);
        var world = new World(new WorldServices { Log = log, Prefs = prefs });
        return HeadlessHost.Run(world, options, Console.Out);
    }
}
