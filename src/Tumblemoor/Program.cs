using Tumblemoor.Engine.Audio;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Engine.Timing;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Platform;
using Tumblemoor.Services;
using Tumblemoor.Sound;
using Tumblemoor.Window;
using Tumblemoor.Game.Shared;

namespace Tumblemoor;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, Console.Out, Console.Error, out int exitCode);
        if (options is null) return exitCode;
        if (options.Command == "analytics") return AnalyticsCommand.Run(options.DataDir, options.Count, Console.Out, Console.Error);
        if (options.Command == "notifications") return NotificationsCommand.Run(options.DataDir, Console.Out, Console.Error);

        // Content first: a bad level is refused before anything is written.
        GameContent content;
        try
        {
            content = GameContent.Locate();
            content.CheckAll();
            if (options.Level is int asked) content.LoadSceneLevel(SceneIndex.OfLevel(asked));
        }
        catch (LevelFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        BuildSettings settings;
        try
        {
            settings = SettingsFile.Load(AppContext.BaseDirectory, options.DataDir);
        }
        catch (SettingsException e)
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
        using var desktop = DesktopServices.Start(settings, options, log);

        if (options.Headless)
        {
            var world = new World(new WorldServices { Log = log, Prefs = prefs, Registry = desktop.Registry });
            desktop.Attach(world);
            return Play(world, content, options, (level, file) => HeadlessHost.Run(world, options, level, file, Console.Out));
        }

        var audio = RaylibAudioBackend.TryOpen(log);
        try
        {
            // Scripted runs repeat exactly; a player gets fresh colours and sizes every launch.
            var random = new GameRandom(options.Autoplay || options.Frames is not null ? 0 : Environment.TickCount);
            var world = new World(new WorldServices { Log = log, Prefs = prefs, Random = random, Audio = (IAudioBackend?)audio ?? SilentAudioBackend.Instance, Registry = desktop.Registry });
            desktop.Attach(world);
            if (Environment.GetEnvironmentVariable("TUMBLEMOOR_STRESS") is { Length: > 0 })
            {
                // 300 balls on screen and both regions cut every frame, for measuring the window.
                var stress = StressLevel.Build(300);
                world.Scenes.Register(SceneIndex.FirstLevel, w => LevelSceneBuilder.Build(w, stress));
                return WindowGame.Run(world, options with { Autoplay = true }, SceneIndex.FirstLevel, stress, audio);
            }
            return Play(world, content, options, (level, file) => WindowGame.Run(world, options, level, file, audio));
        }
        finally
        {
            audio?.Dispose();
        }
    }

    /// <summary>Installs the content, picks the level to open (the asked one, else the saved progress)
    /// and hands over to the host.</summary>
    static int Play(World world, GameContent content, GameOptions options, Func<int, LevelFile, int> host)
    {
        content.Install(world);
        int level = options.Level ?? Math.Max(1, world.Prefs.GetInt(PrefKeys.LastLevel, 1));
        if (!world.Scenes.Contains(SceneIndex.OfLevel(level)))
        {
            world.Log.Warning($"no level file for level {level}; starting from level 1");
            level = 1;
        }
        LevelFile file;
        try
        {
            file = content.LoadSceneLevel(SceneIndex.OfLevel(level));
        }
        catch (LevelFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        try
        {
            return host(level, file);
        }
        catch (LevelFileException e)
        {
            // A level file changed under the running game: its scene cannot be built.
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}
