/*
 * Takes the desktop ads service through loading, showing and closing rewarded, interstitial and
 * banner ads, with delays and fill rates chosen per test. Ad time moves with frames, which a test
 * runs either directly through Covers or by running a World that has the service as its cover, so
 * a delay is passed by counting frames instead of waiting. Ad events can come in on another
 * thread; the Events recorder gathers them under a lock, and a test blocks in WaitFor until enough
 * have come. Services are made through one helper, which lists them for disposal at the end of the
 * test.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Platform;
using Tumblemoor.Services.Ads;

namespace Tumblemoor.Tests.Desktop;

public class DesktopAdsTests : IDisposable
{
    const float Frame = 1f / 60f;
    /// <summary>
    /// An application id has a tilde before its number and a unit id a slash; the tests for
    /// malformed ids swap or drop these.
    /// </summary>
    const string App = "brindlewop~4829105736";
    const string Unit = "brindlewop/7310554289";

    readonly CaptureLogSink log = new();
    readonly List<DesktopAds> services = new();

    public void Dispose() => services.ForEach(s => s.Dispose());

    /// <summary>
    /// Without arguments this gives well-formed ids and a load of half a second, so a test names
    /// only what it wants different. The log is shared with the test, which reads the warnings from
    /// it.
    /// </summary>
    DesktopAds Service(AdsBehaviour? behaviour = null, AdsSettings? ids = null)
    {
        var s = new DesktopAds(ids ?? new AdsSettings { AppId = App, BannerUnitId = Unit, RewardedUnitId = Unit, InterstitialUnitId = Unit },
            behaviour ?? new AdsBehaviour { LoadSeconds = 0.5 }, new Log(log));
        services.Add(s);
        s.SetPauseOnBackground(true);
        return s;
    }

    /// <summary>Records the events of one ad with the thread each arrived on; waits for them by count.</summary>
    sealed class Events
    {
        readonly List<(string Line, int Thread)> seen = new();
        public Events(IRewardedAd ad)
        {
            ad.OnAdLoaded += (_, _) => Add("loaded");
            ad.OnAdFailedToLoad += (_, e) => Add("failed to load: " + e.Message);
            ad.OnAdOpening += (_, _) => Add("opening");
            ad.OnAdFailedToShow += (_, e) => Add("failed to show: " + e.Message);
            ad.OnUserEarnedReward += (_, r) => Add($"reward {r.Amount} {r.Type}");
            ad.OnAdClosed += (_, _) => Add("closed");
        }
        /// <summary>
        /// Load failures are not recorded for a banner, so a banner that does not fill shows up as
        /// a missing "loaded" line.
        /// </summary>
        public Events(IBannerView ad)
        {
            ad.OnAdLoaded += (_, _) => Add("loaded");
            ad.OnAdOpening += (_, _) => Add("opening");
            ad.OnAdLeavingApplication += (_, _) => Add("leaving");
            ad.OnAdClosed += (_, _) => Add("closed");
        }
        public Events(IInterstitialAd ad)
        {
            ad.OnAdLoaded += (_, _) => Add("loaded");
            ad.OnAdFailedToLoad += (_, e) => Add("failed to load: " + e.Message);
            ad.OnAdOpening += (_, _) => Add("opening");
            ad.OnAdClosed += (_, _) => Add("closed");
        }
        /// <summary>
        /// PulseAll wakes a WaitFor that is blocked on the same lock, so the test goes on as soon
        /// as the line is in.
        /// </summary>
        void Add(string line) { lock (seen) { seen.Add((line, Environment.CurrentManagedThreadId)); Monitor.PulseAll(seen); } }

        /// <summary>
        /// Gives back everything seen so far, not just count lines, so an event too many fails the
        /// caller's comparison if it has already come. After ten seconds it returns what it has
        /// without throwing, and the comparison then shows what is missing.
        /// </summary>
        public List<string> WaitFor(int count)
        {
            lock (seen)
            {
                // Monitor.Wait lets go of the lock while it waits, without which Add could never
                // get in.
                var until = DateTime.UtcNow.AddSeconds(10);
                while (seen.Count < count && DateTime.UtcNow < until) Monitor.Wait(seen, 50);
                return seen.Select(s => s.Line).ToList();
            }
        }

        /// <summary>
        /// Hands out a copy made under the lock, because events may still be arriving while the
        /// caller goes through it.
        /// </summary>
        public IEnumerable<int> Threads { get { lock (seen) return seen.Select(s => s.Thread).ToList(); } }
    }

    /// <summary>
    /// Runs whole frames until the time is reached, so 0.4 s is about 24 of them. Rounding can add
    /// a frame, which is why the tests keep some distance from the exact limits.
    /// </summary>
    static void Frames(DesktopAds ads, float seconds)
    {
        for (float t = 0; t < seconds; t += Frame) ads.Covers(Frame);
    }

    /// <summary>
    /// The rows change one thing at a time: the fill rate, a test unit id, being offline, an
    /// application id with a dash for its tilde, and a unit id whose number is too short.
    /// </summary>
    [Theory]
    [InlineData(1.0, false, App, Unit, "loaded")]
    [InlineData(0.0, false, App, Unit, "failed to load: No fill")]
    [InlineData(1.0, false, App, AdUnitIds.TestRewarded, "loaded")]
    [InlineData(1.0, true, App, Unit, "failed to load: Network error")]
    [InlineData(1.0, false, "brindlewop-4829105736", Unit, "failed to load: Invalid application id")]
    [InlineData(1.0, false, App, "brindlewop/73105", "failed to load: Invalid ad unit id")]
    public void A_load_takes_its_time_and_ends_on_the_services_thread_with_a_fill_or_a_failure(double fillRate, bool offline, string appId, string unit, string outcome)
    {
        var ads = Service(new AdsBehaviour { LoadSeconds = 0.5, FillRate = fillRate, Offline = offline });
        ads.Initialize(appId);
        var ad = ads.CreateRewarded(unit);
        // The recorder subscribes before LoadAd, so no event can come before anyone listens.
        var events = new Events(ad);
        ad.LoadAd(new AdRequest());

        // 0.4 s is short of the half-second load and the next 0.2 s takes it past, so the outcome
        // has to fall between the two checks.
        Frames(ads, 0.4f);
        Assert.False(ad.IsLoaded());
        Frames(ads, 0.2f);
        Assert.Equal([outcome], events.WaitFor(1));
        Assert.Equal(outcome == "loaded", ad.IsLoaded());
        // Handlers run off the thread that drives the frames, so game code may not touch its
        // objects straight from them.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, events.Threads);
    }

    [Fact]
    public void Initialising_logs_one_clear_line_per_malformed_id_and_none_for_good_or_test_ids()
    {
        // Two ids are malformed, the application id and the banner's with a tilde for its slash.
        // The other two are fine, which makes two warnings, the application's first.
        var ads = Service(ids: new AdsSettings { AppId = "x", BannerUnitId = "brindlewop~7310554289", RewardedUnitId = AdUnitIds.TestRewarded, InterstitialUnitId = Unit });
        ads.Initialize("x");
        ads.Initialize("x");                                            // a second scene's call changes nothing
        var warnings = log.Messages(LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("application id \"x\"", warnings[0]);
        Assert.Contains("banner unit id \"brindlewop~7310554289\"", warnings[1]);
        Assert.True(AdUnitIds.IsAppId(AdUnitIds.TestAppId));
        Assert.All(new[] { AdUnitIds.TestBanner, AdUnitIds.TestInterstitial, AdUnitIds.TestRewarded }, id => Assert.True(AdUnitIds.IsUnitId(id)));
    }

    /// <summary>
    /// Counts the frames in which the game's components really ran, which shows whether an ad
    /// stopped them.
    /// </summary>
    sealed class Ticker : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void An_interstitial_pauses_the_game_until_closed_and_stays_up_when_destroyed_right_after_the_show()
    {
        // The close control is due after 2 s: the first 60 frames make 1 s and find none, and 70
        // more make about 2.2 s and find it.
        var ads = Service(new AdsBehaviour { LoadSeconds = 0.1, CloseDelay = 2f });
        using var world = new World();
        world.Cover = ads;
        var ticker = world.CreateObject("ticker").AddComponent<Ticker>();
        ads.Initialize(App);
        var ad = ads.CreateInterstitial(Unit);
        var events = new Events(ad);
        ad.LoadAd(new AdRequest());
        // Ten frames are about 0.17 s, enough for the 0.1 s load.
        for (int i = 0; i < 10; i++) world.RunFrame(Frame);
        events.WaitFor(1);

        // The pointer is held down before the ad opens, to see that the press does not last
        // beneath it.
        world.Pointer.Press(new System.Numerics.Vector2(10, 10));
        world.RunFrame(Frame);
        Assert.True(world.Pointer.IsDown);
        ad.Show();
        // Destroying the ad at once is what LevelEnd does too, so it may neither take the ad off
        // the screen nor swallow its closed event.
        ad.Destroy();
        int ticks = ticker.Frames;
        double time = world.Time.Now;

        for (int i = 0; i < 60; i++) world.RunFrame(Frame);
        Assert.Same(ad, ads.Open!.Ad);
        Assert.Equal(ticks, ticker.Frames);                             // nothing of the game ran
        Assert.Equal(time, world.Time.Now);
        Assert.False(world.Pointer.IsDown);                             // the press under the ad ended
        Assert.False(ads.Close());                                      // no close control yet

        for (int i = 0; i < 70; i++) world.RunFrame(Frame);
        Assert.True(ads.Open!.CloseShown);
        Assert.True(ads.Close());
        world.RunFrame(Frame);
        // One frame after the close gives one tick: the game goes on from where it stopped and
        // does not make up for the frames under the ad.
        Assert.Equal(ticks + 1, ticker.Frames);
        Assert.Equal(["loaded", "opening", "closed"], events.WaitFor(3));
    }

    /// <summary>Ends the "level" when told: shows the win panel and asks for the ad in the same frame, as
    /// the level session does from the box's decision.</summary>
    sealed class LevelEnd : Component
    {
        public IInterstitialAd? Ad;
        public Animator? Panel;
        public bool Now;
        protected override void OnFrame()
        {
            if (!Now) return;
            // Cleared first, so the level ends once and not again on each following frame.
            Now = false;
            Panel!.SetBool("Win", true);
            Ad!.Show();
            Ad.Destroy();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]    // a screen that never stands: the ad opens at the latest 3 s after it was asked for
    public void The_ad_that_ends_a_level_opens_over_the_finished_result_panel_and_the_player_returns_to_it(bool holdForEver)
    {
        var ads = Service(new AdsBehaviour { LoadSeconds = 0.1, CloseDelay = 1f });
        using var world = new World();
        ads.Serve(world);
        if (holdForEver) ads.HoldOpening = () => true;
        var gameOver = world.CreateObject("Game Over");
        var animator = gameOver.AddComponent<Animator>();
        gameOver.AddComponent<UIRect>().Stretch();
        var winPanel = world.CreateObject("Win", gameOver);
        winPanel.AddComponent<UIRect>().Stretch();
        // At 0.3 s the panel needs about 18 frames to finish, and the ad is asked for in the frame
        // it starts.
        var panel = winPanel.AddComponent(new UIPanel { Animator = animator, ShowBool = "Win", Duration = 0.3f });
        ads.Initialize(App);
        var ad = ads.CreateInterstitial(Unit);
        var events = new Events(ad);
        ad.LoadAd(new AdRequest());
        var end = world.CreateObject("session").AddComponent(new LevelEnd { Ad = ad, Panel = animator });
        for (int i = 0; i < 10; i++) world.RunFrame(Frame);
        events.WaitFor(1);

        end.Now = true;
        int frames = 0;
        // The limit of 400 frames, about 6.7 s, is beyond both expected openings, so an ad that
        // never opens fails the check below instead of looping for ever.
        while (ads.Open is null && frames < 400)
        {
            world.RunFrame(Frame);
            frames++;
            // One line is already there, so WaitFor returns at once; a second one would mean that
            // the opening was reported before the ad was up.
            if (ads.Open is null) Assert.Equal(["loaded"], events.WaitFor(1));
        }
        Assert.NotNull(ads.Open);
        // Three seconds are 180 frames and the upper bound 186, so the limit is checked to about a
        // tenth of a second.
        if (holdForEver) Assert.InRange(frames * Frame, 3f, 3.1f);
        else
        {
            // A progress of 1 means the panel had finished when the ad opened. The range gives the
            // ad three frames beyond the 0.3 s, about 0.35 s at most.
            Assert.Equal(1f, panel.Progress);
            Assert.InRange(frames * Frame, 0.3f, 0.3f + 3 * Frame);
        }

        // The control is due after 1 s, or 60 frames. The loop stops as soon as it shows, and 70
        // frames are the most it will wait.
        for (int i = 0; i < 70 && !ads.Open!.CloseShown; i++) world.RunFrame(Frame);
        Assert.True(ads.Close());
        world.RunFrame(Frame);
        Assert.True(panel.IsShown);
        Assert.Equal(1f, panel.Progress);
        Assert.Equal(["loaded", "opening", "closed"], events.WaitFor(3));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_earns_its_reward_only_when_watched_to_the_end(bool watched)
    {
        var ads = Service(new AdsBehaviour { LoadSeconds = 0.1, CloseDelay = 1f, RewardedSeconds = 3f, RewardAmount = 10, RewardType = "coins" });
        ads.Initialize(App);
        var ad = ads.CreateRewarded(Unit);
        var events = new Events(ad);
        // Showing too early gives a "failed to show" line and no exception. That line comes first,
        // which is why the wait below asks for two.
        ad.Show();                                                      // not loaded yet
        ad.LoadAd(new AdRequest());
        Frames(ads, 0.2f);
        events.WaitFor(2);
        ad.Show();
        Assert.False(ad.IsLoaded());                                    // one show per load

        // 3.1 s is past the end of the 3 s video. 1.5 s is past the 1 s close delay but short of
        // the end, so the ad can be closed without having earned anything.
        Frames(ads, watched ? 3.1f : 1.5f);
        // With 1.5 s of the 3 left the counter shows 2, so it rounds up.
        Assert.Equal(watched ? 0 : 2, ads.Open!.SecondsLeft);
        Assert.True(ads.Close());
        Assert.Null(ads.Open);
        var expected = new List<string> { "failed to show: The ad is not ready", "loaded", "opening" };
        // The reward must come before "closed", so its place in the list matters.
        if (watched) expected.Add("reward 10 coins");
        expected.Add("closed");
        Assert.Equal(expected, events.WaitFor(expected.Count));
    }

    [Fact]
    public void A_scripted_player_watches_a_rewarded_video_to_the_end_and_closes_each_ad_once_its_control_shows()
    {
        // ClosesByItself takes the player's part, so the test never calls Close.
        var ads = Service(new AdsBehaviour { LoadSeconds = 0.1, CloseDelay = 1f, RewardedSeconds = 3f, ClosesByItself = true });
        ads.Initialize(App);
        var rewarded = ads.CreateRewarded(Unit);
        var events = new Events(rewarded);
        rewarded.LoadAd(new AdRequest());
        Frames(ads, 0.2f);
        rewarded.Show();
        // The close control is due at 1 s, yet the ad must still be open at 2.9 s, because this
        // player waits for the reward. By 3.4 s it has to be gone.
        Frames(ads, 2.9f);
        Assert.NotNull(ads.Open);                                       // still watching
        Frames(ads, 0.5f);
        Assert.Null(ads.Open);
        Assert.Equal(["loaded", "opening", "reward 10 coins", "closed"], events.WaitFor(4));

        var interstitial = ads.CreateInterstitial(Unit);
        interstitial.LoadAd(new AdRequest());
        Frames(ads, 0.2f);
        interstitial.Show();
        // An interstitial has no reward to wait for, so it goes soon after its control is due at 1
        // s: still open at 1.2 s, closed by 1.4 s.
        Frames(ads, 1.2f);
        Assert.NotNull(ads.Open);
        Frames(ads, 0.2f);
        Assert.Null(ads.Open);
    }

    [Fact]
    public void The_banner_strip_shows_once_loaded_with_a_height_per_window_band_and_goes_when_destroyed()
    {
        var ads = Service();
        ads.Initialize(App);
        var banner = ads.CreateBanner(Unit, AdSize.SmartBanner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest());
        // Until the load is done the height is 0, so the banner takes no room.
        Assert.Equal(0, ads.BannerHeight(960));
        Frames(ads, 0.6f);
        // The three sizes fall into three bands: 400 gives 32, 720 gives 50 and 960 gives 90.
        Assert.Equal([32, 50, 90], new[] { 400, 720, 960 }.Select(ads.BannerHeight));
        banner.Destroy();
        Assert.Equal(0, ads.BannerHeight(960));
    }

    [Fact]
    public void A_press_on_the_banner_reports_its_opening_leaving_and_closing_and_without_one_nothing()
    {
        var ads = Service();
        ads.Initialize(App);
        // PressBanner tells whether there was a banner to press, and it is false both before one
        // exists and after it is destroyed.
        Assert.False(ads.PressBanner());
        var banner = ads.CreateBanner(Unit, AdSize.SmartBanner, AdPosition.Bottom);
        var events = new Events(banner);
        banner.LoadAd(new AdRequest());
        Frames(ads, 0.6f);
        Assert.True(ads.PressBanner());
        // A single press reports the whole visit, from opening through leaving to closing, with no
        // further call needed.
        Assert.Equal(["loaded", "opening", "leaving", "closed"], events.WaitFor(4));
        banner.Destroy();
        Assert.False(ads.PressBanner());
    }

    /// <summary>
    /// No mode and "fill" give the same values, and each other mode changes just one of the three.
    /// "offline" leaves the fill rate at 1.0 and relies on the flag alone.
    /// </summary>
    [Theory]
    [InlineData(null, 0.8, 1.0, false)]
    [InlineData("fill", 0.8, 1.0, false)]
    [InlineData("nofill", 0.8, 0.0, false)]
    [InlineData("slow", 6.0, 1.0, false)]
    [InlineData("offline", 0.8, 1.0, true)]
    public void The_ads_option_changes_the_settings_behaviour_for_one_run(string? mode, double seconds, double fillRate, bool offline)
    {
        var b = AdsBehaviour.FromSettings(new AdsSettings()).WithMode(mode);
        Assert.Equal((seconds, fillRate, offline), (b.LoadSeconds, b.FillRate, b.Offline));
    }
}
