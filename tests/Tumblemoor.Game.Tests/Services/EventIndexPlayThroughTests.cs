/*
 * Plays one first launch from start to finish and compares the analytics events it produces with a
 * written script. The constructor builds a world with recorded analytics, scripted ads and a clock
 * moved by hand, then loads the launch scene. Script yields the steps, and the main test runs each
 * action and checks just the events added since the step before. The steps share one world, its
 * saved preferences and its clock, so their order matters: a level must be won before it can be
 * replayed as won. A second test presses the share button and the rate prompt's buttons on screen
 * instead of calling their handlers.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Timing;
using Tumblemoor.Game.Ads;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.Screens;
using Tumblemoor.Game.ScriptedPlay;
using Tumblemoor.Game.Scenes;

namespace Tumblemoor.Game.Tests.Services;

/// <summary>
/// One scripted play-through of a first launch that makes every event of the game's event index, each
/// from the part that owns it: each step does what a player (or the scene) does and names the events
/// that must follow, in order, with their property keys in order and the value kinds the index gives.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class EventIndexPlayThroughTests : IDisposable
{
    const float Frame = 1f / 60f;
    /// <summary>
    /// Used in place of a value in Expected, these ask only for the value's type, for amounts such
    /// as a coin reward that the game works out.
    /// </summary>
    static readonly Type Int = typeof(int), Text = typeof(string);

    readonly RecordingAnalytics analytics = new();
    readonly ScriptedAds ads = new();
    /// <summary>
    /// Starts at 09:15, so the hour is still 9 after the script moves the clock on by a whole day;
    /// the daily bonus step expects that 9.
    /// </summary>
    readonly ManualClock clock = new(new DateTime(2026, 6, 1, 9, 15, 0));
    readonly World world;

    public EventIndexPlayThroughTests()
    {
        var screen = new Screen();
        screen.SetSize(1080, 1920);
        world = new World(new WorldServices { Clock = clock, Screen = screen, Log = new Log(new CaptureLogSink()) });
        // The recorders go in before any scene is loaded, so that the events of the launch itself
        // are caught too.
        world.Services.Register<IAnalyticsService>(analytics);
        world.Services.Register<IAdsService>(ads);
        GameContent.Locate().Install(world);
        world.Scenes.Register(SceneIndex.Launch, LaunchSceneBuilder.Build);
        world.LoadSceneNow(SceneIndex.Launch);
    }

    /// <summary>An event as the index gives it: its name and its properties in order, each a value or,
    /// where the game's state decides the value, its kind.</summary>
    sealed record Expected(string Name, params (string Key, object ValueOrKind)[] Properties);

    /// <summary>
    /// Do runs only when the test reaches the step. A step with no Events is a claim as well: its
    /// action must send nothing.
    /// </summary>
    sealed record Step(string What, Action Do, params Expected[] Events);

    void Run(int frames)
    {
        for (int i = 0; i < frames; i++) world.RunFrame(Frame);
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frames, and fails
    /// with the given message after 1800 frames, or 30 s of play. The condition may act as well as
    /// look: callers pass a Click that is tried again each frame until it reports a press.
    /// </summary>
    void RunUntil(Func<bool> done, string what)
    {
        for (int i = 0; i < 60 * 30; i++)
        {
            if (done()) return;
            world.RunFrame(Frame);
        }
        Assert.Fail(what);
    }

    /// <summary>
    /// Read afresh at each use, because a reload puts another GameManager in its place.
    /// </summary>
    GameManager Session => GameManager.Instance!;
    /// <summary>
    /// Finds the first match, inactive objects included, since many of the controls sit on panels
    /// that may be hidden. Having none is an error that names the type.
    /// </summary>
    T Only<T>() where T : class => world.FindObjectsOfType<T>(includeInactive: true).FirstOrDefault() ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    /// <summary>
    /// The old manager can still be live just after the reload is asked for, so being live is not
    /// enough: the wait ends only when a different instance is live. Two more frames then run
    /// before the step's events are read.
    /// </summary>
    void Reloaded(Action reload)
    {
        var before = Session;
        reload();
        RunUntil(() => GameManager.Instance.IsLive() && !ReferenceEquals(GameManager.Instance, before), "the level did not reload");
        Run(2);
    }

    /// <summary>
    /// Writes the saved balance directly, so the shop steps can choose between too poor and rich
    /// enough without earning anything.
    /// </summary>
    void Coins(int amount) => world.Prefs.SetInt(PrefKeys.Money, amount);

    void Watch()
    {
        // The script watches two rewarded videos; taking the last one that was shown picks the
        // current one, not the earlier one or one that was only loaded.
        ads.OfKind("rewarded").Last(a => a.Shows > 0).WatchToEnd();
        Run(1); // the reward is paid on the main loop
    }

    /// <summary>
    /// Each step starts from the state the earlier ones left, so moving or removing one can change
    /// the events of those after it.
    /// </summary>
    IEnumerable<Step> Script()
    {
        yield return new Step("the first launch", () => RunUntil(() => GameManager.Instance.IsLive(), "no level opened"),
            new Expected("First Launch"),
            new Expected("Session Start", ("Session Number", 1), ("Started From", "App Icon"), ("Internet Connection", "Local")));
        yield return new Step("play is pressed", () =>
            {
                RunUntil(() => ScreenControls.Click(world, ScreenControls.PlayButton), "play never took a press");
                Run(2);
            },
            new Expected("Level Start", ("Level", "1")));
        // The level is the text "1" here but the number 1 in the completed and restart events. The
        // comparison tells them apart, so the quotes matter.
        yield return new Step("a scene's level-start trigger", () => world.CreateObject("Analitycs").AddComponent<Analitycs>().LevelStart(),
            new Expected("Level Start", ("Level", "1")));
        // The 9 passed in must come back as Treasures Collected, while the coin reward is checked
        // by type alone.
        yield return new Step("the level is won", () => Session.PlayerWon(9),
            new Expected("Level Completed", ("Coins Reward", Int), ("Level", 1), ("Treasures Collected", 9)));
        yield return new Step("the victory screen's video button", () => Only<UIManager>().NextRewarded(),
            new Expected("AD Request", ("Place", "Victory Screen")));
        // Asking for the video must both request and show it within the one call, as no frame runs
        // before the events are read.
        yield return new Step("the reward-doubling video is asked for", () => Only<Monetization>().ShowRewardedAdMultiply(""),
            new Expected("Rewarded AD Request", ("Type", "Level Complete Multiply")),
            new Expected("Rewarded AD Shown", ("Type", "Level Complete Multiply")));
        yield return new Step("it is watched to the end", Watch,
            new Expected("Rewarded AD Reward", ("Type", "Level Complete Multiply"), ("Coins", Int)));
        yield return new Step("the won level is replayed", () => Reloaded(Session.ReloadWinLevel),
            new Expected("Level Restart", ("Place", "Completed"), ("Level", 1)));
        yield return new Step("the level is restarted", () => Reloaded(Session.ReloadLevel),
            new Expected("Level Restart", ("Place", "Level"), ("Level", 1)));
        yield return new Step("the shop's video button", () => Only<UIManager>().MoneyForVideoAds(),
            new Expected("AD Request", ("Place", "Shop")));
        // Asks and watches in a single step, so all three events are expected together, in this
        // order.
        yield return new Step("the coin store's video is asked for and watched", () =>
            {
                Only<Monetization>().ShowRewardedAdStoreGetMoney("");
                Watch();
            },
            new Expected("Rewarded AD Request", ("Type", "Coins Store")),
            new Expected("Rewarded AD Shown", ("Type", "Coins Store")),
            new Expected("Rewarded AD Reward", ("Type", "Coins Store"), ("Coins", Int)));
        // Expects no events: putting the controls on screen must not report anything.
        yield return new Step("the shop, the buy-next control and the daily bonus are on screen", EnsureEconomy);
        yield return new Step("the daily bonus is claimed a day later", () =>
            {
                clock.Advance(TimeSpan.FromDays(1));
                Run(1);
                Only<DailyRewards>().GetDailyReward();
            },
            new Expected("Get Daily Bonus", ("Time", 9), ("Coins Reward", Int)));
        yield return new Step("the owned first skin is pressed in the shop", () => Holder(1).HandlePressButton(),
            new Expected("Treasure Downgrade", ("Treasure Type", 1)));
        // The balance is emptied first, so the press cannot buy and must lead to the store
        // instead.
        yield return new Step("the second skin is pressed with no coins", () => { Coins(0); Holder(2).HandlePressButton(); },
            new Expected("Store Open", ("Place", "Skins Store")));
        // The balance is set far above the price, so the same press now buys. The test then also
        // compares the Coins user property with what is left.
        yield return new Step("the second skin is bought", () => { Coins(1_000_000); Holder(2).HandlePressButton(); },
            new Expected("Treasure Bought", ("Treasure Type", 2), ("Cost Coins", Int), ("Place", "Skins Store")));
        yield return new Step("buy-next is pressed with no coins", () => { Coins(0); Only<BuyNext>().HandlePressButton(); },
            new Expected("Store Open", ("Place", "Main Screen")));
        // Treasure Type is text when bought here but a number when bought in the shop, and the
        // script holds each place to its own kind.
        yield return new Step("buy-next buys the third skin", () => { Coins(1_000_000); Only<BuyNext>().HandlePressButton(); },
            new Expected("Treasure Bought", ("Treasure Type", Text), ("Cost Coins", Int), ("Place", "Main Screen")));
        // Calls the three answers directly on the component, so the prompt need not be open; the
        // other test goes through its buttons.
        yield return new Step("the rate prompt's three answers", () =>
            {
                var prompt = world.Find(FeedbackPanel.Name)!.GetComponent<GetFeedbackAnd5Stars>()!;
                prompt.OpenPlayStore();
                prompt.OpenFeedbackForm();
                prompt.Later();
            },
            new Expected("App Review", ("Answer", "Yes")),
            new Expected("App Review", ("Answer", "No")),
            new Expected("App Review", ("Answer", "Later")));
        yield return new Step("the share button", () => Only<ShareAppLink>().ShareScreenshotWithText("Dig with me!"),
            new Expected("Share App Request"));
        yield return new Step("a banner is shown", () => world.CreateObject("Banner Trigger").AddComponent<Analitycs>().ShowBannerAD(),
            new Expected("AD Shown", ("Type", "Banner")));
    }

    /// <summary>The level's screens carry the economy's controls; where a build of the screens does not yet,
    /// the economy's own builders put them on a page of their own.</summary>
    void EnsureEconomy()
    {
        var page = world.CreateObject("Economy Page");
        page.AddComponent<Tumblemoor.Engine.UI.UIRect>();
        var shop = world.Find("Shop") ?? world.CreateObject("Shop", page);
        var style = new Tumblemoor.Game.Screens.ScreenStyle();
        // Each control is built only when the world holds none, counting inactive ones, so a
        // hidden panel is not doubled and the lookups by type still find the scene's own.
        if (world.FindObjectsOfType<ShopManager>(includeInactive: true).Count == 0) EconomyUIBuilder.BuildShop(world, shop, page, style);
        if (world.FindObjectsOfType<DailyRewards>(includeInactive: true).Count == 0) EconomyUIBuilder.BuildDailyRewards(world, page, page, shop, style);
        if (world.FindObjectsOfType<BuyNext>(includeInactive: true).Count == 0)
            EconomyUIBuilder.BuildBuyNext(world, page, shop, null, EconomyUIBuilder.BuildTreasureReward(world, page, page, style, static () => { }), style);
        Run(2);
    }

    /// <summary>
    /// A holder without data gives null, which equals no number, so it is passed over. First throws
    /// if no holder has the number.
    /// </summary>
    BallHolder Holder(int treasureNumber) =>
        world.FindObjectsOfType<BallHolder>(includeInactive: true).First(h => h.data?.TressureNumber == treasureNumber);

    [Fact]
    public void Every_event_of_the_index_is_sent_by_its_part_with_its_keys_in_order_and_the_right_value_kinds()
    {
        // The number of events already checked; whatever lies past it belongs to the step just
        // run.
        int seen = 0;
        foreach (var step in Script())
        {
            step.Do();
            var sent = analytics.Events.Skip(seen).ToList();
            seen = analytics.Events.Count;
            // The counts are compared first because Zip stops at the shorter list and would let a
            // missing or extra event through.
            Assert.True(sent.Count == step.Events.Length,
                $"{step.What}: expected {string.Join(", ", step.Events.Select(e => e.Name))}; sent {string.Join(", ", sent.Select(e => e.Name))}");
            foreach (var (expected, actual) in step.Events.Zip(sent))
            {
                Assert.True(expected.Name == actual.Name, $"{step.What}: {actual.Name} instead of {expected.Name}");
                // An event sent without properties counts as having no keys, which is what First
                // Launch and Share App Request expect.
                var keys = actual.Properties?.Keys.ToArray() ?? [];
                Assert.True(expected.Properties.Select(p => p.Key).SequenceEqual(keys), $"{step.What}: {actual.Name} has keys {string.Join(", ", keys)}");
                foreach (var (key, want) in expected.Properties)
                {
                    var value = actual.Properties![key];
                    // The type must match exactly, so a long would fail where an int is wanted.
                    // Plain values go through Equals on the boxed object, where the number 1 and
                    // the text "1" differ.
                    if (want is Type kind) Assert.True(value.GetType() == kind, $"{step.What}: {key} is {value.GetType().Name}, not {kind.Name}");
                    else Assert.True(want.Equals(value), $"{step.What}: {key} is {value} ({value.GetType().Name}), not {want} ({want.GetType().Name})");
                }
            }
            // After a paid reward or a purchase the user property mirrors the saved balance.
            if (step.Events.Any(e => e.Name is "Level Completed" or "Rewarded AD Reward" or "Treasure Bought"))
                Assert.Equal(world.Prefs.GetInt(PrefKeys.Money, 0), analytics.UserProperties["Coins"]);
        }
        var names = analytics.Events.Select(e => e.Name).ToHashSet();
        // Guards the script itself: dropping the only step that sends some event would leave each
        // remaining step passing but lower this count.
        Assert.Equal(16, names.Count);
    }

    /// <summary>
    /// Keeps the addresses in order instead of opening a browser.
    /// </summary>
    sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();
        public void OpenURL(string url) => Opened.Add(url);
    }

    [Fact]
    public void The_rate_prompt_and_the_share_button_work_through_the_screens()
    {
        var opener = new RecordingOpener();
        world.Services.Register<IUrlOpener>(opener);
        world.Services.Register<BuildSettings>(new BuildSettings
        {
            Store = new StoreSettings { Host = "store.example.com" },
            Feedback = new FeedbackSettings { FormUrl = "https://forms.example.com/f" },
        });
        RunUntil(() => GameManager.Instance.IsLive(), "no level opened");
        Run(30);
        // Leaves the launch and session events out of the final comparison.
        int before = analytics.Events.Count;

        RunUntil(() => ScreenControls.Click(world, StartMenuPanel.ShareButtonName), "the share button never took a press");
        Run(2);

        var prompt = world.Find(FeedbackPanel.Name)!;
        // An answer closes the prompt, so each round opens it again through its animator before
        // pressing the next button.
        foreach (var (button, answer) in new[] { (FeedbackPanel.RateButtonName, "Yes"), (FeedbackPanel.FeedbackButtonName, "No"), (FeedbackPanel.LaterButtonName, "Later") })
        {
            prompt.GetComponent<Tumblemoor.Engine.UI.Animator>()!.SetTrigger(PopUp.OpenTrigger);
            RunUntil(() => ScreenControls.Click(world, button), $"{button} never took a press");
            // Gives the closing half a second before the prompt is checked to be hidden.
            Run(30);
            Assert.Equal(("App Review", answer), (analytics.Events[^1].Name, (string)analytics.Events[^1].Properties!["Answer"]));
            Assert.False(prompt.GetComponent<Tumblemoor.Engine.UI.UIPanel>()!.IsShown, $"{button} left the prompt open");
        }
        Assert.Equal(["Share App Request", "App Review", "App Review", "App Review"], analytics.Events.Skip(before).Select(e => e.Name));
        // Two addresses for three answers: the store for Yes, the form for No, and nothing for
        // Later or for sharing.
        Assert.Equal(["https://store.example.com/store/apps/details?id=com.Brindlewop.Tumblemoor", "https://forms.example.com/f"], opener.Opened);
    }

    /// <summary>
    /// xUnit creates a new instance for each test, so each test's world is shut down with it.
    /// </summary>
    public void Dispose() => world.Shutdown();
}
