using Tumblemoor.Engine.Audio;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Engine.Timing;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;
using Tumblemoor.Services;
using Tumblemoor.Sound;
using Tumblemoor.Window;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Scenes;
using Tumblemoor.Game.Screens;
using Tumblemoor.Stress;
using Tumblemoor.Shared;

namespace Tumblemoor;

public static class Program
{
    public static int Main(string[] args)
    {
        // Logs, figures and saved files read the same on every machine, whatever its language.
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        // A game's run (options only, no command first) checks its content on another thread while the
        // options are read; what it found is looked at only once they are good.
        var checking = args.Length == 0 || args[0].StartsWith('-') ? Task.Run(CheckedContent) : null;
        var options = CommandLine.Parse(args, Console.Out, Console.Error, out int exitCode);
        if (options is null) return exitCode;
        if (options.Command is null) DesktopServices.BeginLoading();
        if (options is { Command: null, Headless: false }) WindowGame.BeginPainting();
        return TopLevel.Guard(Console.Out, Console.Error, run => options.Command switch
        {
            "analytics" => AnalyticsCommand.Run(options.DataDir, options.Count, run.Output, Console.Error),
            "notifications" => NotificationsCommand.Run(options.DataDir, run.Output, Console.Error),
            "solve" => Solving.SolveCommand.Run(options.Level!.Value, options.SolveBudget, options.SolveHuman, run.Output, Console.Error),
            "solve-worker" => Solving.SolveCommand.Worker(Console.In, Console.Out),
            "icons" => Icon.IconCommand.Run(options.OutputDir!, run.Output),
            _ => Run(options, run, checking ?? Task.FromResult(CheckedContent())),
        });
    }

    /// <summary>One game run. What keeps it from starting is thrown (<see cref="StartFailure"/>, a
    /// <see cref="LevelFileException"/>) and becomes one message and exit code 2 in <see cref="TopLevel"/>.</summary>
    static int Run(GameOptions options, ProgramRun run, Task<GameContent> checking)
    {
        // The settings are read while the content is checked; a bad content file is told first.
        var loadingSettings = Task.Run(() => SettingsFile.Load(AppContext.BaseDirectory, options.DataDir));
        // Content first: a bad level is refused before anything is written.
        var content = checking.GetAwaiter().GetResult();
        if (options.Level is int asked) content.LoadSceneLevel(SceneIndex.OfLevel(asked));

        BuildSettings settings;
        try
        {
            settings = loadingSettings.GetAwaiter().GetResult();
        }
        catch (SettingsException e)
        {
            throw new StartFailure(e.Message);
        }

        using var folder = DataFolder.Open(options.DataDir);
        var log = run.OpenLog(folder.Path, options.Headless ? "headless" : "window", options.Verbose);
        var prefs = PreferencesStore.Open(folder.PreferencesFile, log);
        // The window opens while the services start on another thread; the first scene waits for them.
        using var desktop = options.Headless ? DesktopServices.Start(settings, options, log) : DesktopServices.StartInBackground(settings, options, log);
        return ProgressKept(RunWorld(options, content, prefs, log, desktop, run), prefs, log);
    }

    /// <summary>The content folder, every file of it read and checked.</summary>
    static GameContent CheckedContent()
    {
        var content = GameContent.Locate();
        content.CheckAll();
        return content;
    }

    /// <summary>The run's exit code, or 1 when progress it made is still not on the disk after one more
    /// try: a run that lost progress did not succeed, whatever else it did.</summary>
    static int ProgressKept(int code, PreferencesStore prefs, Engine.Logging.Log log)
    {
        if (!prefs.HasUnsavedChanges || prefs.Save()) return code;
        log.Error($"the progress of this run is not saved: {prefs.SaveProblem}; it is lost when the game ends (free some space or fix the folder, and the next save keeps it)");
        return code == TopLevel.Ok ? TopLevel.Failed : code;
    }

    static int RunWorld(GameOptions options, GameContent content, PreferencesStore prefs, Engine.Logging.Log log, DesktopServices desktop, ProgramRun run)
    {
        if (options.Headless)
        {
            var world = new World(new WorldServices { Log = log, Prefs = prefs, Registry = desktop.Registry });
            desktop.Attach(world);
            return Play(world, content, options, solutions => HeadlessHost.Run(world, options, solutions, run.Output));
        }

        // Found here, before the window library is touched: asked for a window without a display, it
        // can take the whole process down.
        // A service that could not start is told first, as it would have been had they started in turn.
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            desktop.WaitStarted();
            throw new StartFailure(noDisplay);
        }

        var audio = RaylibAudioBackend.TryOpen(log);
        try
        {
            // Scripted runs repeat exactly; a player gets fresh colours and sizes every launch.
            var random = new GameRandom(options.Autoplay || options.Frames is not null ? 0 : Environment.TickCount);
            var world = new World(new WorldServices { Log = log, Prefs = prefs, Random = random, Audio = (IAudioBackend?)audio ?? SilentAudioBackend.Instance, Registry = desktop.Registry });
            void Attach() => desktop.Attach(world, WindowFocus.BringUp);
            if (Environment.GetEnvironmentVariable("TUMBLEMOOR_STRESS") is { Length: > 0 } stressValue)
            {
                // 300 balls on screen (or as many as the variable asks for, when it is a number above 1)
                // and both regions cut every frame, for measuring the window.
                int stressBalls = int.TryParse(stressValue, out int stressAsked) && stressAsked > 1 ? Math.Min(stressAsked, 5000) : 300;
                Attach();
                var stress = StressLevel.Build(stressBalls);
                var looks = StressLooks.FromEnvironment(content);
                world.Scenes.Register(SceneIndex.FirstLevel, w =>
                {
                    LevelSceneBuilder.Build(w, stress);
                    w.CreateObject("Stress Looks").AddComponent(new StressLooks { looks = looks });
                    w.CreateObject("Stress Camera").AddComponent<StressCamera>();
                });
                return WindowGame.Run(world, options with { Autoplay = true }, SceneIndex.FirstLevel, _ => stress.Solution, audio);
            }
            int code = Play(world, content, options, solutions => WindowGame.Run(world, options, SceneIndex.Launch, solutions, audio, beforeFirstScene: Attach));
            // Had the window not opened, a service that failed to start is still the run's failure.
            desktop.WaitStarted();
            return code;
        }
        finally
        {
            audio?.Dispose();
        }
    }

    /// <summary>Installs the content and the launch scene, hands the asked level (if any) to the
    /// bootstrap, and gives the host the run to drive from scene 0, with each level's scripted solution.
    /// A level file that goes bad under the running game ends the run with its message.</summary>
    static int Play(World world, GameContent content, GameOptions options, Func<Func<int, IReadOnlyList<StrokeData>?>, int> host)
    {
        content.Install(world);
        world.Scenes.Register(SceneIndex.Launch, LaunchSceneBuilder.Build);
        world.Services.Register<LaunchRequest>(new LaunchRequest(options.Level));
        world.Services.Register<IRunObjects>(new BootstrapRunObjects());
        world.Services.Register<ILevelNavigator>(new LoaderNavigator());
        IReadOnlyList<StrokeData>? SolutionOf(int level)
        {
            int scene = SceneIndex.OfLevel(level);
            if (!world.Scenes.Contains(scene)) return null;
            // A later level has no solution of its own: its stored plan, else one the solver finds.
            var file = content.LoadSceneLevel(scene);
            return options.Autoplay ? Solving.SolveCommand.AutoplayPlan(content, level, file, world.Log) : file.Solution;
        }
        return host(SolutionOf);
    }
}
