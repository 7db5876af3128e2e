namespace Tumblemoor.Game.Platform;

/// <summary>
/// The ads service: a banner view, interstitial and rewarded ads, each loaded with a fresh request. Like a
/// mobile ads SDK, a service may raise its events on a thread of its own; a handler that touches game state
/// hands its work to the world's main-thread dispatcher first. Ids are build settings (see
/// <see cref="AdUnitIds"/> for their forms and the service's published test ids).
/// </summary>
public interface IAdsService
{
    /// <summary>The switch that pauses the game while a full-screen ad has sent it to the background.</summary>
    void SetPauseOnBackground(bool pause);

    /// <summary>Starts the service for this run with the application id; asking again does no harm.</summary>
    void Initialize(string appId);

    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string unitId);

    IRewardedAd CreateRewarded(string unitId);
}

/// <summary>A banner size. <see cref="SmartBanner"/>: the full screen width, a height the service picks.</summary>
public enum AdSize { SmartBanner }

public enum AdPosition { Bottom, Top }

/// <summary>One ad request. Every load takes a fresh one; the game adds no keywords, test devices or extras.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; } = [];
    public IReadOnlyList<string> TestDevices { get; } = [];
    public IReadOnlyDictionary<string, string> Extras { get; } = new Dictionary<string, string>();
}

/// <summary>Why a load or a show failed.</summary>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a watched rewarded ad earns, as the service reports it.</summary>
public sealed class Reward(double amount, string type) : EventArgs
{
    public double Amount { get; } = amount;
    public string Type { get; } = type;
}

public interface IBannerView
{
    event EventHandler? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler? OnAdOpening;
    event EventHandler? OnAdClosed;
    event EventHandler? OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    /// <summary>Takes the banner off the screen for good.</summary>
    void Destroy();
}

public interface IInterstitialAd
{
    event EventHandler? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler? OnAdOpening;
    event EventHandler? OnAdClosed;
    event EventHandler? OnAdLeavingApplication;

    void LoadAd(AdRequest request);
    bool IsLoaded();

    /// <summary>Opens the ad full screen. It stays on screen until the player closes it, even when the
    /// object is destroyed right after.</summary>
    void Show();

    void Destroy();
}

public interface IRewardedAd
{
    event EventHandler? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler? OnAdOpening;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    event EventHandler<Reward>? OnUserEarnedReward;
    event EventHandler? OnAdClosed;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

/// <summary>
/// The forms of the ads ids and the ids the service publishes for test mode. An application id is a
/// publisher part, a tilde and a ten-digit application number; a unit id is a publisher part, a slash and
/// a ten-digit unit number. The publisher part is lowercase letters, digits and dashes. Test ids always
/// load and never count as real traffic.
/// </summary>
public static partial class AdUnitIds
{
    public const string TestPublisher = "pub-test-0000000000";
    public const string TestAppId = TestPublisher + "~0000000000";
    public const string TestBanner = TestPublisher + "/1000000001";
    public const string TestInterstitial = TestPublisher + "/1000000002";
    public const string TestRewarded = TestPublisher + "/1000000003";

    public static bool IsAppId(string id) => AppIdForm().IsMatch(id);

    public static bool IsUnitId(string id) => UnitIdForm().IsMatch(id);

    public static bool IsTestId(string id) => id.StartsWith(TestPublisher + "/", StringComparison.Ordinal) || id == TestAppId;

    [System.Text.RegularExpressions.GeneratedRegex("^[a-z0-9][a-z0-9-]{0,62}~[0-9]{10}$")]
    private static partial System.Text.RegularExpressions.Regex AppIdForm();

    [System.Text.RegularExpressions.GeneratedRegex("^[a-z0-9][a-z0-9-]{0,62}/[0-9]{10}$")]
    private static partial System.Text.RegularExpressions.Regex UnitIdForm();
}

/// <summary>No ads service: nothing ever loads, so nothing is shown and no reward is paid.</summary>
public sealed class NoAds : IAdsService
{
    public void SetPauseOnBackground(bool pause) { }
    public void Initialize(string appId) { }
    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new Ad();
    public IInterstitialAd CreateInterstitial(string unitId) => new Ad();
    public IRewardedAd CreateRewarded(string unitId) => new Ad();

    sealed class Ad : IBannerView, IInterstitialAd, IRewardedAd
    {
        public event EventHandler? OnAdLoaded { add { } remove { } }
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad { add { } remove { } }
        public event EventHandler? OnAdOpening { add { } remove { } }
        public event EventHandler? OnAdClosed { add { } remove { } }
        public event EventHandler? OnAdLeavingApplication { add { } remove { } }
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow { add { } remove { } }
        public event EventHandler<Reward>? OnUserEarnedReward { add { } remove { } }
        public void LoadAd(AdRequest request) { }
        public bool IsLoaded() => false;
        public void Show() { }
        public void Destroy() { }
    }
}
