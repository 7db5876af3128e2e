using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Engine.Timing;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Scenes;
using Tumblemoor.Game.Screens;
using Tumblemoor.Game.ScriptedPlay;

namespace Tumblemoor.Game.Tests.Support;

/// <summary>
/// A whole run in a world: the launch scene with its splash, and scenes 1 to 10 (and 11 unless left out)
/// each a small level with the real screens, numbered as its scene. The clock is settable; analytics and
/// notifications are recorded. <see cref="Relaunch"/> starts a new run on the same saved state.
/// </summary>
public sealed class LaunchFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    readonly bool withLaterLevels;

    public PreferencesStore Prefs { get; } = PreferencesStore.InMemory();
    public ManualClock Clock { get; } = new(new DateTime(2026, 3, 14, 9, 30, 15, DateTimeKind.Local));
    public RecordingAnalytics Analytics { get; private set; } = new();
    public RecordingNotifications Notifications { get; private set; } = new();
    public CaptureLogSink Log { get; private set; } = new();
    public World World { get; private set; }

    readonly int balls;

    /// <param name="balls">Treasures in each level (one by default), in a row above the sand.</param>
    public LaunchFixture(bool withLaterLevels = true, int balls = 1)
    {
        this.withLaterLevels = withLaterLevels;
        this.balls = Math.Max(1, balls);
        World = NewWorld();
    }

    World NewWorld()
    {
        GameManager.ClearEvents();
        Finish.collectedItems = 0;
        var screen = new Screen();
        screen.SetSize(1080, 1920);
        var world = new World(new WorldServices { Prefs = Prefs, Clock = Clock, Log = new Log(Log), Screen = screen });
        world.Services.Register<IAnalyticsService>(Analytics).Register<INotificationService>(Notifications);
        world.Services.Register<IRunObjects>(new BootstrapRunObjects());
        world.Services.Register<ILevelNavigator>(new LoaderNavigator());
        world.Scenes.Register(SceneIndex.Launch, LaunchSceneBuilder.Build);
        int last = withLaterLevels ? SceneIndex.LaterLevels : SceneIndex.LastSingleLevel;
        for (int scene = SceneIndex.FirstLevel; scene <= last; scene++)
        {
            BallData[] treasures = balls == 1 ? [new BallData { Position = [0f, 1.3f] }]
                : [.. Enumerable.Range(0, balls).Select(i => new BallData { Position = [-1f + 0.2f * (i % 10), 1.3f + 0.2f * (i / 10)] })];
            var level = PlayFixture.SmallLevel(treasures) with { Level = scene };
            world.Scenes.Register(scene, w => LevelSceneBuilder.Build(w, level));
        }
        return world;
    }

    /// <summary>Opens the launch scene and runs until a level scene is in play (or the frames run out).</summary>
    public void Launch(int maxFrames = 200)
    {
        World.LoadSceneNow(SceneIndex.Launch);
        RunUntil(() => World.ActiveSceneIndex != SceneIndex.Launch && GameManager.Instance.IsLive(), maxFrames);
    }

    /// <summary>Ends this run and starts a fresh one (new recorders, same saved state and clock).</summary>
    public void Relaunch()
    {
        World.Shutdown();
        Analytics = new RecordingAnalytics();
        Notifications = new RecordingNotifications();
        Log = new CaptureLogSink();
        World = NewWorld();
        Launch();
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) World.RunFrame(Frame);
    }

    public bool RunUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++) World.RunFrame(Frame);
        return done();
    }

    /// <summary>Clicks a screen control by name through the pointer and runs the frame that takes it.</summary>
    public void Click(string buttonName)
    {
        Assert.True(ScreenControls.Click(World, buttonName), $"'{buttonName}' cannot be pressed now");
        Run(1);
    }

    public void Dispose()
    {
        World.Shutdown();
        GameManager.ClearEvents();
        if (Loader.Instance is not null) throw new InvalidOperationException("the loader outlived its world");
        if (Logo.Instance is not null) throw new InvalidOperationException("the kept logo outlived its world");
    }
}
