using Tumblemoor.Game.Platform;

namespace Tumblemoor.Services.Ads;

public enum AdKind { Banner, Interstitial, Rewarded }

public enum AdState { New, Loading, Loaded, Failed, Shown }

enum AdEvent { Loaded, FailedToLoad, Opening, FailedToShow, Reward, Closed }

/// <summary>One ad of the desktop service: a banner view, an interstitial or a rewarded ad. Its events
/// are raised on the service's thread.</summary>
public sealed class DesktopAd : IBannerView, IInterstitialAd, IRewardedAd
{
    readonly DesktopAds service;

    internal DesktopAd(DesktopAds service, AdKind kind, string unitId)
    {
        this.service = service;
        Kind = kind;
        UnitId = unitId;
    }

    public AdKind Kind { get; }
    public string UnitId { get; }
    public AdState State { get; internal set; }
    public bool Destroyed { get; private set; }
    public bool IsTest => AdUnitIds.IsTestId(UnitId);

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;
    public event EventHandler? OnAdLeavingApplication;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Destroyed || State == AdState.Loading) return;
        State = AdState.Loading;
        service.StartLoad(this);
    }

    public bool IsLoaded() => State == AdState.Loaded && !Destroyed;

    public void Show() => service.Show(this);

    /// <summary>The ad is let go: a load in progress is dropped, a banner leaves the screen. A full-screen
    /// ad that is on screen stays until the player closes it.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        service.Forget(this);
    }

    internal void Raise(AdEvent e, string message = "")
    {
        var behaviour = service.Behaviour;
        service.Deliver(e switch
        {
            AdEvent.Loaded => () => OnAdLoaded?.Invoke(this, EventArgs.Empty),
            AdEvent.FailedToLoad => () => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message)),
            AdEvent.Opening => () => OnAdOpening?.Invoke(this, EventArgs.Empty),
            AdEvent.FailedToShow => () => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message)),
            AdEvent.Reward => () => OnUserEarnedReward?.Invoke(this, new Reward(behaviour.RewardAmount, behaviour.RewardType)),
            _ => () => OnAdClosed?.Invoke(this, EventArgs.Empty),
        });
    }

    /// <summary>A banner press leaves the game for the advertiser's page (a house banner's is the shop).</summary>
    internal void LeaveApplication() => service.Deliver(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
}

/// <summary>A full-screen ad on screen: how long it has been up, when its close control shows, and for a
/// rewarded video the countdown to its reward.</summary>
public sealed class FullScreenAd(DesktopAd ad, AdsBehaviour behaviour)
{
    public DesktopAd Ad { get; } = ad;
    public bool Rewarded => Ad.Kind == AdKind.Rewarded;
    public float Elapsed { get; private set; }
    public float CloseDelay { get; } = behaviour.CloseDelay;
    public float Length { get; } = behaviour.RewardedSeconds;
    public bool CloseShown => Elapsed >= CloseDelay;
    public bool Earned { get; private set; }

    /// <summary>Whole seconds left of a rewarded video, counted up (5, 4, … 1), 0 once earned.</summary>
    public int SecondsLeft => Rewarded && !Earned ? (int)MathF.Ceiling(Length - Elapsed) : 0;

    /// <summary>The reward was earned in the last <see cref="Advance"/>.</summary>
    internal bool JustEarned { get; private set; }

    internal void Advance(float deltaTime)
    {
        if (float.IsFinite(deltaTime) && deltaTime > 0f) Elapsed += deltaTime;
        JustEarned = Rewarded && !Earned && Elapsed >= Length;
        if (JustEarned) Earned = true;
    }
}
