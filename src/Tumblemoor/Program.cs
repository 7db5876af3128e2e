using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Economy;

namespace Tumblemoor;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, Console.Out, Console.Error, out int exitCode);
        if (options is null) return exitCode;

        // Content first: a bad level is refused before anything is written.
        GameContent content;
        LevelFile startLevel;
        try
        {
            content = GameContent.Locate();
            content.LoadObstacleSets();
            startLevel = content.LoadSceneLevel(GameContent.SceneOf(options.Level ?? 1));
        }
        catch (LevelFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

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
        content.Install(world);

        int level = options.Level ?? Math.Max(1, prefs.GetInt(PrefKeys.LastLevel, 1));
        if (!world.Scenes.Contains(GameContent.SceneOf(level)))
        {
            log.Warning($"no level file for level {level}; starting from level 1");
            level = 1;
        }
        if (options.Level is null) startLevel = content.LoadSceneLevel(GameContent.SceneOf(level));
        return HeadlessHost.Run(world, options, level, startLevel, Console.Out);
    }
}
