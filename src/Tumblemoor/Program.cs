using Tumblemoor.Demo;
using Tumblemoor.Engine.Audio;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Sound;
using Tumblemoor.Window;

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
        if (options.Headless)
        {
            var world = new World(new WorldServices { Log = log, Prefs = prefs });
            return HeadlessHost.Run(world, options, Console.Out);
        }
        return RunWindow(options, log, prefs);
    }

    static int RunWindow(GameOptions options, Log log, PreferencesStore prefs)
    {
        var audio = RaylibAudioBackend.TryOpen(log);
        try
        {
            var world = new World(new WorldServices { Log = log, Prefs = prefs, Audio = (IAudioBackend?)audio ?? SilentAudioBackend.Instance });
            // Until the game registers its scenes, the window shows the demo scene.
            DemoScene.RegisterIfEmpty(world, stress: Environment.GetEnvironmentVariable("TUMBLEMOOR_DEMO") == "stress");
            world.LoadSceneNow(world.Scenes.Indices.First());
            return WindowHost.Run(world, options, NullPointerSink.Instance, audio);
        }
        finally
        {
            audio?.Dispose();
        }
    }
}
