/*
 * Sets up the world in which the ad tests run the real GameManager and Monetization against
 * recorded or scripted services. The constructor registers the services, Scene builds and starts a
 * level, and Frame moves the main loop on by one step, which is when rewards reported by the ads
 * service are paid. Tests then read the ads journal, the log lines, the analytics events and the
 * preferences. GameManager keeps static events, so they are cleared both before and after each
 * use.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Ads;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Ads;

/// <summary>A world with the scripted ads service, recording analytics, a switchable reachability and
/// the ads' build settings; <see cref="Scene"/> builds a small level scene with the level session and the
/// ads controller wired to a shop, two labels, two buttons and two pop-ups.</summary>
public sealed class AdsFixture : IDisposable
{
    /// <summary>
    /// The four ids differ from one another, so a test can tell from an ad's unit id which setting
    /// it was created from.
    /// </summary>
    public const string AppId = "brindlewop-games~4829105736";
    public const string BannerId = "brindlewop-games/7310554289";
    public const string RewardedId = "brindlewop-games/7310554290";
    public const string InterstitialId = "brindlewop-games/7310554291";

    /// <summary>
    /// This is the scripted service; the Ads of a LevelScene is the Monetization controller that
    /// uses it.
    /// </summary>
    public ScriptedAds Ads { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public CaptureLogSink Log { get; } = new();
    public PreferencesStore Prefs { get; } = PreferencesStore.InMemory();
    public SwitchReachability Reachability { get; } = new();
    public World World { get; }

    public sealed class SwitchReachability : IReachability
    {
        /// <summary>
        /// Starts out reachable, so a test is online until it switches this to NotReachable.
        /// </summary>
        public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>Five skins paying 1, 2, 4, 6 and 9 coins per ball.</summary>
    static BallDATA[] Skins() => new[] { 1, 2, 4, 6, 9 }.Select((rate, i) => new BallDATA { Name = $"00{i + 1}", TressureNumber = i + 1, RewardCoins = rate }).ToArray();

    /// <summary>The objects of one level scene.</summary>
    public sealed record LevelScene(GameManager Session, Monetization Ads, UIText PlusLabel, UIText Points,
        SceneObject MultiplyButton, SceneObject MoneyButton, SceneObject StorePopUp, SceneObject LevelPopUp);

    public AdsFixture()
    {
        // The events are static and would otherwise still hold handlers added by an earlier test.
        GameManager.ClearEvents();
        World = new World(new WorldServices { Log = new Log(Log), Prefs = Prefs });
        World.Services.Register<IAdsService>(Ads).Register<IAnalyticsService>(Analytics).Register<IReachability>(Reachability)
            .Register<BuildSettings>(new BuildSettings { Ads = new AdsSettings { AppId = AppId, BannerUnitId = BannerId, RewardedUnitId = RewardedId, InterstitialUnitId = InterstitialId } });
    }

    /// <summary>
    /// Builds and starts a level scene. What the components read when they start, such as the
    /// session number, the saved skin or whether ad loads wait, has to be set on the fixture before
    /// this call.
    /// </summary>
    public LevelScene Scene(int level = 2, bool testMode = false, int balls = 0)
    {
        LevelScene scene;
        using (World.CreationBatch())
        {
            for (int i = 0; i < balls; i++) World.CreateObject("ball").AddComponent<Ball>();
            // The session and the ads controller each have their own test mode flag; both get the
            // same value so that their ad units match.
            var session = World.CreateObject("GameManager").AddComponent(new GameManager { level = level, AdsTestMode = testMode });
            var shop = World.CreateObject("Shop");
            shop.AddComponent(new ShopManager { skins = Skins() });
            var plus = World.CreateObject("plus").AddComponent<UIText>();
            var points = World.CreateObject("points").AddComponent<UIText>();
            var multiply = World.CreateObject("multiply");
            var money = World.CreateObject("money");
            // Starts hidden: the doubling reward is what swaps this button in for the multiply
            // button.
            money.SetActive(false);
            var storePopUp = World.CreateObject("store pop-up");
            storePopUp.SetActive(false);
            var levelPopUp = World.CreateObject("level pop-up");
            levelPopUp.SetActive(false);
            var ads = World.CreateObject("Monetization").AddComponent(new Monetization
            {
                AdsTestMode = testMode,
                Shop = shop,
                LevelCompleteADSAddMoneyText = plus,
                PointsCollectedText = points,
                GetMultiplyADSRewardButton = multiply,
                GetMoneyADSRewardButton = money,
                NoInternetConnectionpopUpStore = storePopUp,
                NoInternetConnectionpopUpLevel = levelPopUp,
            });
            scene = new LevelScene(session, ads, plus, points, multiply, money, storePopUp, levelPopUp);
        }
        Frame();  // everything starts
        return scene;
    }

    public void Frame() => World.RunFrame(1f / 60f);

    /// <summary>Every scene object goes, as when another scene loads.</summary>
    public void LeaveScene()
    {
        // Iterates over a copy, since destroying objects may change the collection. Only roots are
        // destroyed, and their children go with them.
        foreach (var o in World.Objects.ToArray())
            if (o.Parent is null) World.Destroy(o);
        Frame();
    }

    /// <summary>
    /// Reads the log anew on each use, so a test can note the count, act, and skip that many lines
    /// to see only the new ones.
    /// </summary>
    public IEnumerable<string> Lines => Log.Lines.Select(l => l.Message);

    public IEnumerable<(string Name, IReadOnlyDictionary<string, object>? Properties)> Events(string name) =>
        Analytics.Events.Where(e => e.Name == name);

    public void Dispose()
    {
        // The world goes down first, so its objects still have their events while they shut down;
        // the static handlers are cleared last.
        World.Shutdown();
        GameManager.ClearEvents();
    }
}
