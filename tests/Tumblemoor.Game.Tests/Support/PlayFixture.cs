using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Scenes;
using Tumblemoor.Game.Screens;
using Tumblemoor.Game.Sound;

namespace Tumblemoor.Game.Tests.Support;

/// <summary>
/// A world with a level built from a <see cref="LevelFile"/>, recording fakes for sound and analytics,
/// and a 1080 × 1920 screen. The new world starts with the game's class-level state cleared; disposing it
/// ends the world.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public World World { get; }
    public RecordingAudio Audio { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public CaptureLogSink Log { get; } = new();
    public PreferencesStore Prefs { get; }

    /// <param name="inPlay">Start in play, as after the start menu's play button; false leaves the
    /// start menu up.</param>
    /// <param name="seed">Saved state to start with, written before the scene loads.</param>
    /// <param name="prefs">The store to play with; one in memory when none is given.</param>
    public PlayFixture(LevelFile level, bool inPlay = true, Action<PreferencesStore>? seed = null, PreferencesStore? prefs = null)
    {
        Prefs = prefs ?? PreferencesStore.InMemory();
        seed?.Invoke(Prefs);
        var screen = new Screen();
        screen.SetSize(1080, 1920);
        World = new World(new WorldServices { Log = new Log(Log), Prefs = Prefs, Audio = Audio, Screen = screen });
        World.Services.Register<IAnalyticsService>(Analytics);
        World.Scenes.Register(1, w => LevelSceneBuilder.Build(w, level));
        World.LoadSceneNow(1);
        if (inPlay) World.Find(StartMenuPanel.Name)?.GetComponent<Animator>()?.SetBool(StartMenuPanel.ShowBool, false);
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) World.RunFrame(Frame);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false if it never did.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 60 * 20)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            World.RunFrame(Frame);
        }
        return done();
    }

    public T Single<T>() where T : class => World.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public List<Ball> Balls => World.FindObjectsOfType<Ball>();

    public void Dispose()
    {
        World.Shutdown();
        GameManager.ClearEvents();
        if (SoundManager.Instance is not null) throw new InvalidOperationException("the sound controller outlived its world");
    }

    /// <summary>A small shaft: one region of sand, balls above it, the box below.</summary>
    public static LevelFile SmallLevel(BallData[] balls, StampData[]? stamps = null, RemoverData[]? removers = null) => new()
    {
        Level = 1,
        CutterRadius = 0.45f,
        Camera = new CameraData { Start = [0f, 1f], Offset = 0f },
        Theme = new ThemeData { Sand = ["#E8BE78"], Wall = ["#5C463A"], Background = ["#28344F"] },
        Shaft = new ShaftData { Width = 3f, Top = 3f },
        Regions = [new RegionData { Position = [0f, 0f], Width = 30, Height = 20, Scale = 0.1f, Stamps = stamps ?? [] }],
        Balls = balls,
        Removers = removers ?? [],
        Box = new BoxData { Position = [0f, -2.5f], Size = [2.8f, 1f] },
    };
}
