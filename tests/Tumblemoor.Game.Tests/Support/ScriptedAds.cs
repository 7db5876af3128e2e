using Tumblemoor.Game.Platform;

namespace Tumblemoor.Game.Tests.Support;

/// <summary>
/// An ads service a test drives by hand. Like a real one it calls back on a thread of its own: every
/// event is raised on a fresh thread (which the call waits for, so a test reads a settled state). Loads
/// complete at once with a fill unless <see cref="LoadsWait"/> is set; then the test completes them.
/// Everything the game asks of the service goes into <see cref="Journal"/>, in order.
/// </summary>
public sealed class ScriptedAds : IAdsService
{
    public List<string> Journal { get; } = new();
    public List<ScriptedAd> Created { get; } = new();
    public bool LoadsWait;
    public int CallbacksOnCallerThread;

    public IEnumerable<ScriptedAd> OfKind(string kind) => Created.Where(a => a.Kind == kind);
    public ScriptedAd Last(string kind) => OfKind(kind).Last();

    public void SetPauseOnBackground(bool pause) => Journal.Add($"pause on background {pause}");
    public void Initialize(string appId) => Journal.Add($"initialize {appId}");

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => Make("banner", unitId, $" {size} {position}");
    public IInterstitialAd CreateInterstitial(string unitId) => Make("interstitial", unitId, "");
    public IRewardedAd CreateRewarded(string unitId) => Make("rewarded", unitId, "");

    ScriptedAd Make(string kind, string unitId, string extra)
    {
        var ad = new ScriptedAd(this, kind, unitId);
        Created.Add(ad);
        Journal.Add($"create {kind} {unitId}{extra}");
        return ad;
    }

    /// <summary>Runs <paramref name="raise"/> on another thread and waits for it.</summary>
    internal void FromOtherThread(Action raise)
    {
        int caller = Environment.CurrentManagedThreadId;
        var t = new Thread(() =>
        {
            if (Environment.CurrentManagedThreadId == caller) Interlocked.Increment(ref CallbacksOnCallerThread);
            raise();
        });
        t.Start();
        t.Join();
    }
}

public sealed class ScriptedAd(ScriptedAds service, string kind, string unitId) : IBannerView, IInterstitialAd, IRewardedAd
{
    public string Kind { get; } = kind;
    public string UnitId { get; } = unitId;
    public bool Loaded { get; private set; }
    public bool Loading { get; private set; }
    public bool Destroyed { get; private set; }
    public int Shows { get; private set; }
    public List<AdRequest> Requests { get; } = new();

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;
    public event EventHandler? OnAdLeavingApplication;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;

    public void LoadAd(AdRequest request)
    {
        Requests.Add(request);
        service.Journal.Add($"load {Kind}");
        Loading = true;
        if (!service.LoadsWait) CompleteLoad();
    }

    /// <summary>The load ends: filled, or failed with <paramref name="error"/>.</summary>
    public void CompleteLoad(string? error = null)
    {
        Loading = false;
        Loaded = error is null;
        service.FromOtherThread(() =>
        {
            if (error is null) OnAdLoaded?.Invoke(this, EventArgs.Empty);
            else OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(error));
        });
    }

    public bool IsLoaded() => Loaded && !Destroyed;

    public void Show()
    {
        Shows++;
        Loaded = false;
        service.Journal.Add($"show {Kind}");
        service.FromOtherThread(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    public void Destroy()
    {
        Destroyed = true;
        service.Journal.Add($"destroy {Kind}");
    }

    /// <summary>The player watched the video to the end: the reward, then the close.</summary>
    public void WatchToEnd(double amount = 10, string type = "coins")
    {
        service.FromOtherThread(() => OnUserEarnedReward?.Invoke(this, new Reward(amount, type)));
        Close();
    }

    public void EarnAgain(double amount = 10, string type = "coins") =>
        service.FromOtherThread(() => OnUserEarnedReward?.Invoke(this, new Reward(amount, type)));

    public void Close() => service.FromOtherThread(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    public void FailToShow(string message) => service.FromOtherThread(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message)));

    public void LeaveApplication() => service.FromOtherThread(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
}
