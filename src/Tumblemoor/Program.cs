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
        bool playing = args.Length == 0 || args[0].StartsWith('-');
        var checking = playing ? Task.Run(CheckedContent) : null;
        // So is the display, for a window's run.
        if (playing && !args.Contains("--headless")) DisplayCheck.Begin();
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
        // The window opens while the rest of the start goes on when the folder's lock can be taken first
        // without writing anything (a folder a game has run on before), so a second game is refused before
        // any window shows, or when the folder is still to be made (a first run), which no game holds yet.
        var held = options.Headless ? null : DataFolder.HoldExistingLock(options.DataDir);
        try
        {
            RunStart started;
            Func<int> play;
            bool ahead = held is not null || !options.Headless && DataFolder.IsNew(options.DataDir);
            if (ahead && DisplayCheck.Problem() is null)
            {
                // The world is made and its first scene begun on another thread while the window opens.
                var starting = Task.Run(() =>
                {
                    var begun = Start(options, run, checking, held);
                    try
                    {
                        return (begun, PrepareWindow(options, begun.Content, begun.Prefs, begun.Log, begun.Desktop));
                    }
                    catch
                    {
                        begun.Desktop.Dispose();
                        begun.Folder.Dispose();
                        throw;
                    }
                });
                WindowHost.OpenAhead(options);
                (started, play) = starting.GetAwaiter().GetResult();
            }
            else
            {
                started = Start(options, run, checking, held);
                play = () => RunWorld(options, started.Content, started.Prefs, started.Log, started.Desktop, run);
            }
            held = null;
            using var folder = started.Folder;
            using var desktop = started.Desktop;
            return ProgressKept(play(), started.Prefs, started.Log);
        }
        finally
        {
            // A start that ended before the run took them over lets the lock and the window go.
            held?.Dispose();
            WindowHost.CloseAhead();
        }
    }

    /// <summary>What a run starts with: its checked content, its data folder (held), the log, the saved
    /// state and the services (starting on another thread in a window's run).</summary>
    sealed record RunStart(GameContent Content, DataFolder Folder, Engine.Logging.Log Log, PreferencesStore Prefs, DesktopServices Desktop);

    static RunStart Start(GameOptions options, ProgramRun run, Task<GameContent> checking, FileStream? held)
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

        var folder = DataFolder.Open(options.DataDir, held);
        try
        {
            var log = run.OpenLog(folder.Path, options.Headless ? "headless" : "window", options.Verbose);
            var prefs = PreferencesStore.Open(folder.PreferencesFile, log);
            // The window opens while the services start on another thread; the first scene waits for them.
            var desktop = options.Headless ? DesktopServices.Start(settings, options, log) : DesktopServices.StartInBackground(settings, options, log);
            return new RunStart(content, folder, log, prefs, desktop);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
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
            return HeadlessHost.Run(world, options, Install(world, content, options), run.Output);
        }
        return PrepareWindow(options, content, prefs, log, desktop)();
    }

    /// <summary>A window's run, set up as far as it can be on any thread (the launch scene's building
    /// begun), and returned for the window's thread to run.</summary>
    static Func<int> PrepareWindow(GameOptions options, GameContent content, PreferencesStore prefs, Engine.Logging.Log log, DesktopServices desktop)
    {
        // Found here, before the window library is touched: asked for a window without a display, it
        // can take the whole process down.
        // A service that could not start is told first, as it would have been had they started in turn.
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            desktop.WaitStarted();
            throw new StartFailure(noDisplay);
        }
        if (Environment.GetEnvironmentVariable("TUMBLEMOOR_STRESS") is { Length: > 0 } stressValue)
            return () => RunStress(options, content, prefs, log, desktop, stressValue);

        var audio = RaylibAudioBackend.TryOpen(log);
        try
        {
            var world = WindowWorld(options, prefs, log, desktop, audio);
            var play = WindowGame.Prepare(world, options, SceneIndex.Launch, Install(world, content, options), audio,
                beforeFirstScene: () => desktop.Attach(world, WindowFocus.BringUp));
            return () =>
            {
                try
                {
                    int code = play();
                    // Had the window not opened, a service that failed to start is still the run's failure.
                    desktop.WaitStarted();
                    return code;
                }
                finally
                {
                    audio?.Dispose();
                }
            };
        }
        catch
        {
            audio?.Dispose();
            throw;
        }
    }

    static World WindowWorld(GameOptions options, PreferencesStore prefs, Engine.Logging.Log log, DesktopServices desktop, RaylibAudioBackend? audio)
    {
        // Scripted runs repeat exactly; a player gets fresh colours and sizes every launch.
        var random = new GameRandom(options.Autoplay || options.Frames is not null ? 0 : Environment.TickCount);
        return new World(new WorldServices { Log = log, Prefs = prefs, Random = random, Audio = (IAudioBackend?)audio ?? SilentAudioBackend.Instance, Registry = desktop.Registry });
    }

    /// <summary>300 balls on screen (or as many as <paramref name="stressValue"/> asks for, when it is a
    /// number above 1) and both regions cut every frame, for measuring the window.</summary>
    static int RunStress(GameOptions options, GameContent content, PreferencesStore prefs, Engine.Logging.Log log, DesktopServices desktop, string stressValue)
    {
        var audio = RaylibAudioBackend.TryOpen(log);
        try
        {
            var world = WindowWorld(options, prefs, log, desktop, audio);
            desktop.Attach(world, WindowFocus.BringUp);
            int stressBalls = int.TryParse(stressValue, out int stressAsked) && stressAsked > 1 ? Math.Min(stressAsked, 5000) : 300;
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
        finally
        {
            audio?.Dispose();
        }
    }

    /// <summary>Installs the content and the launch scene and hands the asked level (if any) to the
    /// bootstrap, for a host to drive the run from scene 0; returns each level's scripted solution.
    /// A level file that goes bad under the running game ends the run with its message.</summary>
    static Func<int, IReadOnlyList<StrokeData>?> Install(World world, GameContent content, GameOptions options)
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
        return SolutionOf;
    }
}
