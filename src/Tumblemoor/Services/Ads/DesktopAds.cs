using System.Collections.Concurrent;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Platform;

namespace Tumblemoor.Services.Ads;

/// <summary>
/// The desktop's ads service, behaving as a mobile ads SDK does with house ads of our own. Loads take
/// time and end in a fill or a failure (<see cref="AdsBehaviour"/>); every event reaches its handlers on
/// the service's own thread, never the game's, in the order the ads produced them. A banner that loaded
/// sits in a strip at the bottom of the window; a full-screen ad covers the game, which pauses under it
/// (the world's <see cref="IScreenCover"/>), until the player closes it.
/// <para>
/// The game calls it on the main thread, and the service's clock moves with the world's frames
/// (<see cref="Covers"/>), so a load takes the same game-independent time in the window and headless.
/// </para>
/// </summary>
public sealed class DesktopAds : IAdsService, IScreenCover, IDisposable
{
    readonly AdsSettings ids;
    readonly AdsBehaviour behaviour;
    readonly Log log;
    readonly Random fill = new(1);
    readonly BlockingCollection<Action> callbacks = new();
    readonly Thread worker;
    readonly List<(DesktopAd Ad, double Due)> loads = new();
    double clock;
    bool initialized;
    bool appIdUsable;
    bool pauseOnBackground;

    public DesktopAds(AdsSettings ids, AdsBehaviour behaviour, Log log)
    {
        this.ids = ids;
        this.behaviour = behaviour;
        this.log = log;
        worker = new Thread(DeliverCallbacks) { IsBackground = true, Name = "ads service" };
        worker.Start();
    }

    public AdsBehaviour Behaviour => behaviour;

    /// <summary>The banner on screen (loaded, not destroyed), or null.</summary>
    public DesktopAd? Banner { get; private set; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? Open { get; private set; }

    /// <summary>While this says so, a full-screen ad asked to show waits to open: the game's screen is
    /// still moving into place (a result panel opening), and the ad opens over it once it stands, at the
    /// start of a frame, and at most <see cref="MaxOpeningHold"/> seconds late. Null: ads open at once.</summary>
    public Func<bool>? HoldOpening { get; set; }

    /// <summary>The longest a full-screen ad waits for the screen under it, seconds.</summary>
    public const double MaxOpeningHold = 3.0;

    /// <summary>The full-screen ad asked to show and waiting to open, or null.</summary>
    DesktopAd? waiting;
    double waitingSince;

    /// <summary>Pixels of the banner strip at the bottom of a window <paramref name="windowHeight"/> high:
    /// a fixed height per band of window heights, 0 with no banner on screen.</summary>
    public int BannerHeight(int windowHeight) => Banner is null ? 0 : BannerHeightFor(windowHeight);

    public static int BannerHeightFor(int windowHeight) => windowHeight switch
    {
        <= 400 => 32,
        <= 720 => 50,
        _ => 90,
    };

    /// <summary>Serves <paramref name="world"/>: a full-screen ad covers it, and one asked to show while a
    /// panel of it is still opening (the result panel that ends a level) opens once the panel stands.</summary>
    public void Serve(World world)
    {
        world.Cover = this;
        HoldOpening = () => UIPanel.AnyOpening(world);
    }

    // ───────────────────────────── the service ─────────────────────────────

    public void SetPauseOnBackground(bool pause) => pauseOnBackground = pause;

    public void Initialize(string appId)
    {
        if (initialized) return;
        initialized = true;
        appIdUsable = AdUnitIds.IsAppId(appId);
        if (!appIdUsable)
            log.Warning($"ads: the application id \"{appId}\" is not of the form publisher~0123456789 (a publisher part, a tilde, ten digits); no ad will load");
        CheckUnit("banner", ids.BannerUnitId);
        CheckUnit("rewarded", ids.RewardedUnitId);
        CheckUnit("interstitial", ids.InterstitialUnitId);
    }

    void CheckUnit(string kind, string unitId)
    {
        if (!AdUnitIds.IsUnitId(unitId))
            log.Warning($"ads: the {kind} unit id \"{unitId}\" is not of the form publisher/0123456789 (a publisher part, a slash, ten digits); its ads will not load");
    }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        return new DesktopAd(this, AdKind.Banner, unitId);
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new DesktopAd(this, AdKind.Interstitial, unitId);

    public IRewardedAd CreateRewarded(string unitId) => new DesktopAd(this, AdKind.Rewarded, unitId);

    // ───────────────────────────── what the ads ask ─────────────────────────────

    internal void StartLoad(DesktopAd ad)
    {
        loads.RemoveAll(l => ReferenceEquals(l.Ad, ad));
        loads.Add((ad, clock + behaviour.LoadSeconds));
    }

    internal void Forget(DesktopAd ad)
    {
        loads.RemoveAll(l => ReferenceEquals(l.Ad, ad));
        if (ReferenceEquals(Banner, ad)) Banner = null;
    }

    internal void Show(DesktopAd ad)
    {
        if (Open is not null || waiting is not null)
        {
            ad.Raise(AdEvent.FailedToShow, "Another ad is on screen");
            return;
        }
        if (ad.State != AdState.Loaded || ad.Destroyed)
        {
            ad.Raise(AdEvent.FailedToShow, "The ad is not ready");
            return;
        }
        ad.State = AdState.Shown;   // an ad shows once; the game loads a new one for the next show
        if (HoldOpening is null)
        {
            OpenNow(ad);
            return;
        }
        // Asked in the middle of a frame, before the screen has taken in what the frame changed: the next
        // frame's start looks whether it stands. Destroying the ad meanwhile does not stop it.
        waiting = ad;
        waitingSince = clock;
    }

    void OpenNow(DesktopAd ad)
    {
        waiting = null;
        Open = new FullScreenAd(ad, behaviour);
        ad.Raise(AdEvent.Opening);
    }

    /// <summary>The player pressed the banner: as an ad network's banner does, it reports its opening, the
    /// leaving for the advertiser's page and, once back, its closing. A house banner's page is the game's
    /// own treasure shop, which the window opens. False with no banner on screen.</summary>
    public bool PressBanner()
    {
        if (Banner is not { } banner) return false;
        banner.Raise(AdEvent.Opening);
        banner.LeaveApplication();
        banner.Raise(AdEvent.Closed);
        return true;
    }

    /// <summary>The player pressed the close control: the ad goes if the control is showing.</summary>
    public bool Close()
    {
        if (Open is not { CloseShown: true } open) return false;
        Open = null;
        open.Ad.Raise(AdEvent.Closed);
        return true;
    }

    /// <summary>Called by the world at the start of every frame: time moves on for the loads and the ad on
    /// screen; true while a full-screen ad keeps the game paused.</summary>
    public bool Covers(float deltaTime)
    {
        clock += deltaTime;
        if (loads.Count > 0) CompleteDueLoads();
        if (waiting is { } asked && (clock - waitingSince > MaxOpeningHold || HoldOpening?.Invoke() != true)) OpenNow(asked);
        if (Open is not { } open) return false;

        open.Advance(deltaTime);
        if (open.JustEarned) open.Ad.Raise(AdEvent.Reward);
        if (behaviour.ClosesByItself && open.CloseShown && (!open.Rewarded || open.Earned) && open.Elapsed >= open.CloseDelay + 0.3f)
            Close();
        return Open is not null && pauseOnBackground;
    }

    void CompleteDueLoads()
    {
        for (int i = 0; i < loads.Count;)
        {
            var (ad, due) = loads[i];
            if (due > clock) { i++; continue; }
            loads.RemoveAt(i);
            if (ad.Destroyed) continue;
            string? error = LoadError(ad);
            if (error is not null)
            {
                ad.State = AdState.Failed;
                ad.Raise(AdEvent.FailedToLoad, error);
                continue;
            }
            ad.State = AdState.Loaded;
            if (ad.Kind == AdKind.Banner) Banner = ad;
            ad.Raise(AdEvent.Loaded);
        }
    }

    string? LoadError(DesktopAd ad)
    {
        if (!initialized) return "The ads service is not initialised";
        if (!appIdUsable) return "Invalid application id";
        if (!AdUnitIds.IsUnitId(ad.UnitId)) return "Invalid ad unit id";
        if (behaviour.Offline) return behaviour.NetworkErrorMessage;
        if (fill.NextDouble() >= behaviour.FillRate) return behaviour.NoFillMessage;
        return null;
    }

    // ───────────────────────────── the service's thread ─────────────────────────────

    internal void Deliver(Action callback)
    {
        if (!callbacks.IsAddingCompleted) callbacks.Add(callback);
    }

    void DeliverCallbacks()
    {
        foreach (var callback in callbacks.GetConsumingEnumerable())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                // A handler's fault must not end the service's thread (and with it the program).
                log.Error($"ads: an event handler failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        callbacks.CompleteAdding();
        worker.Join(TimeSpan.FromSeconds(2));
    }
}
