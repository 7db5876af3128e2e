/*
 * Sets up a playable level scene for the economy tests and gives them handles to its parts. The
 * constructor works in a fixed order: clear static state, write the saved preferences, build the
 * world and its services, load the scene, look up the parts and run one frame. Tests then press
 * controls, step time with Run and read the results back from the preferences, analytics and
 * notifications. Reload builds the scene again over the same world and store, and Dispose shuts
 * the world down and clears the static state.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Engine.Timing;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.Scenes;
using Tumblemoor.Game.Screens;

namespace Tumblemoor.Game.Tests.Economy;

/// <summary>
/// A level scene with its real screens — the shop list on "Shop", the coin store "Store", the start menu's
/// buy-next control, the treasure reward panel and the daily-reward panel — over a real
/// preferences store in a temporary folder, a settable clock and recording analytics and notifications.
/// The saved state starts as the first launch's set-up leaves it.
/// </summary>
public sealed class EconomyFixture : IDisposable
{
    /// <summary>
    /// Seconds per step at 60 frames a second; tests turn a delay into a frame count by multiplying
    /// it by 60.
    /// </summary>
    public const float Frame = 1f / 60f;

    /// <summary>Four skins: 1, 2, 3 and 5 coins per ball, costing 0, 30, 80 and 150.</summary>
    public static SkinCatalogue SmallCatalogue() => new([
        Skin("001", 1, 1, 0, TreasurePattern.Coin, pre: true),
        Skin("002", 2, 2, 30, TreasurePattern.RoundGem),
        Skin("003", 3, 3, 80, TreasurePattern.Pearl),
        Skin("004", 4, 5, 150, TreasurePattern.StarGem),
    ]);

    /// <summary>
    /// The number is the skin's 1-based place in the catalogue, which Entry relies on, and the icon
    /// is derived from the name.
    /// </summary>
    static BallDATA Skin(string name, int number, int coins, int cost, TreasurePattern pattern, bool pre = false) => new()
    {
        Name = name,
        Title = "Skin " + name,
        TressureNumber = number,
        icon = SkinCatalogue.IconOf(name),
        RewardCoins = coins,
        Cost = cost,
        isPreunklocked = pre,
        Look = new TreasureLook(name, Color.White, Color.White, Color.Black, pattern),
    };

    /// <summary>
    /// A fresh GUID gives each fixture its own folder, so no test reads another's saved
    /// preferences.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tumblemoor-economy-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Pass firstRunDone: false to start from a store without the first-launch values. The log,
    /// clock and recorders are property initialisers, so they already exist when this body runs.
    /// </summary>
    public EconomyFixture(SkinCatalogue? catalogue = null, Action<PreferencesStore>? seed = null, LevelFile? level = null, bool firstRunDone = true)
    {
        GameManager.ClearEvents();
        NewTreasure.BuyTreasureNow = false;
        Catalogue = catalogue ?? SmallCatalogue();
        StorePath = Path.Combine(folder, "preferences.json");
        Prefs = PreferencesStore.Open(StorePath, new Log(Log));
        var p = Prefs;
        if (firstRunDone)
        {
            // What the first launch's set-up writes.
            p.SetInt(PrefKeys.IsFirstRun, 0);
            p.SetInt(PrefKeys.TreasureType, 1);
            p.SetInt(PrefKeys.BuyNext, 1);
            p.SetInt(PrefKeys.SelectedTreasureHelper, 0);
            // The due time is a day ahead, yet the bonus starts out claimable because the flag
            // written next is 0.
            DailyBonusClock.WriteDueTime(p, Clock.Now.AddDays(1));
            p.SetInt(PrefKeys.DailyRewardIsGet, 0);
        }
        // Runs after the first-launch values, so a test can override them, and before the world
        // exists, so the scene is built from the seeded state.
        seed?.Invoke(p);

        var screen = new Screen();
        screen.SetSize(1080, 1920);
        World = new World(new WorldServices { Log = new Log(Log), Prefs = Prefs, Clock = Clock, Screen = screen });
        // The services, the catalogue and Level must be in place before LoadSceneNow, because
        // loading the scene runs Build.
        World.Services.Register<IAnalyticsService>(Analytics);
        World.Services.Register<INotificationService>(Notifications);
        Catalogue.Install(World);
        Level = level ?? PlayFixture.SmallLevel([new BallData { Position = [0f, 1f], Preactive = true }, new BallData { Position = [0.4f, 1f] }]);
        World.Scenes.Register(1, Build);
        World.LoadSceneNow(1);
        FindParts();
        Run(1);
    }

    public World World { get; }
    public SkinCatalogue Catalogue { get; }
    public BallDATA[] Skins => Catalogue.Skins;
    public PreferencesStore Prefs { get; }
    public string StorePath { get; }
    public CaptureLogSink Log { get; } = new();
    public ManualClock Clock { get; } = new(new DateTime(2026, 3, 14, 10, 0, 0, DateTimeKind.Local));
    public RecordingAnalytics Analytics { get; } = new();
    public RecordingNotifications Notifications { get; } = new();
    public LevelFile Level { get; }

    /// <summary>
    /// These handles belong to the scene now loaded. Reload replaces them, so a test that kept one
    /// in a local variable must read the property again afterwards.
    /// </summary>
    public ShopManager Shop { get; private set; } = null!;
    public Animator StoreAnimator { get; private set; } = null!;
    public BuyNext BuyNext { get; private set; } = null!;
    public TreasureRewardParts Reward { get; private set; } = null!;
    public DailyRewards Daily { get; private set; } = null!;

    void Build(World world) => LevelSceneBuilder.Build(world, Level);

    /// <summary>Finds the economy's parts in the scene just loaded.</summary>
    void FindParts()
    {
        Shop = ShopManager.Instance!;
        BuyNext = BuyNext.Instance!;
        Daily = World.FindObjectOfType<DailyRewards>()!;
        StoreAnimator = World.Find(StorePanel.Name)!.GetComponent<Animator>()!;
        var panel = World.FindObjectOfType<ShowNewTreasure>()!;
        Reward = new TreasureRewardParts(panel.TreasireReward!, panel.TreasireRewardImage!, panel.TreasireRewardCoinsText!, panel.TreasireRewardUpCountText!);
    }

    /// <summary>
    /// Steps the world by a fixed amount whatever the real time taken, so a given frame count means
    /// the same game time on any machine.
    /// </summary>
    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.RunFrame(Frame);
    }

    /// <summary>Loads the scene again, as a continue or a shop reload does.</summary>
    public void Reload()
    {
        World.LoadSceneNow(1);
        FindParts();
        Run(1);
    }

    /// <summary>
    /// Read from the store on each call, so it follows a purchase at once, without a frame.
    /// </summary>
    public int Money => Prefs.GetInt(PrefKeys.Money);

    /// <summary>
    /// Skin numbers start at 1 and the array at 0: Entry(2) is ballHolders[1], skin 002. Zero or a
    /// number past the last holder throws.
    /// </summary>
    public BallHolder Entry(int number) => Shop.ballHolders[number - 1];

    /// <summary>
    /// Matches the name exactly and keeps the recorded order; with no match the sequence is empty,
    /// not null.
    /// </summary>
    public IEnumerable<(string Name, IReadOnlyDictionary<string, object>? Properties)> Events(string name) =>
        Analytics.Events.Where(e => e.Name == name);

    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);

    public void Dispose()
    {
        // The world goes first, while its store's folder still exists; the statics are then reset
        // for the next test.
        World.Shutdown();
        GameManager.ClearEvents();
        NewTreasure.BuyTreasureNow = false;
        // A folder that is missing or still in use raises an IOException, which is swallowed so
        // that clean-up does not fail a test that passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
