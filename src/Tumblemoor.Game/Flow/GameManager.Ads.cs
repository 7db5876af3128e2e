using Tumblemoor.Game.Platform;

namespace Tumblemoor.Game.Flow;

/// <summary>
/// The level session's full-screen ad: one interstitial is requested when the level starts and shown when
/// the level ends, won or lost, from level 2 on; the next one is requested at once. The handlers only log,
/// so they run wherever the ads service calls them.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The ads service's application id (build setting).</summary>
    public static string AppID = "";

    /// <summary>The interstitial's unit id (build setting); the service's test id in test mode.</summary>
    public static string leInterstitialID = "";

    /// <summary>Use the ads service's published test ad instead of the real unit.</summary>
    public bool AdsTestMode;

    public IInterstitialAd? interstitial;

    /// <summary>Runs when the level starts, before the rate-prompt check.</summary>
    void StartInterstitial()
    {
        leInterstitialID = AdsTestMode ? AdUnitIds.TestInterstitial : World.Settings.Ads.InterstitialUnitId;
        AppID = AdsStart.Run(World);
        RequestInterstitial();
        World.Log.Info("Interstitial ADS Request");
    }

    /// <summary>Runs once per level, at the very end of the win or the loss handling.</summary>
    void EndOfLevelInterstitial()
    {
        if (level >= 2)
        {
            ShowInterstitial();
            World.Log.Info("Interstitial ADS Show");
            RequestInterstitial();
            World.Log.Info("Interstitial ADS Request");
        }
        else
        {
            // No interstitial is ever shown on level 1.
            RequestInterstitial();
        }
    }

    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        var ad = World.Ads.CreateInterstitial(leInterstitialID);
        interstitial = ad;
        var log = World.Log;
        ad.OnAdLoaded += (_, _) => log.Info("HandleInterstitialLoaded event received");
        ad.OnAdFailedToLoad += (_, e) => log.Info("HandleInterstitialFailedToLoad event received with message: " + e.Message);
        ad.OnAdOpening += (_, _) => log.Info("HandleInterstitialOpened event received");
        ad.OnAdClosed += (_, _) => log.Info("HandleInterstitialClosed event received");
        ad.OnAdLeavingApplication += (_, _) => log.Info("HandleInterstitialLeftApplication event received");
        ad.LoadAd(CreateAdRequest());
    }

    public static AdRequest CreateAdRequest() => new();

    public void ShowInterstitial()
    {
        if (interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
        else World.Log.Info("Interstitial is not ready yet");
    }

    /// <summary>The scene ends: the unshown ad it requested last is let go (one that is on screen stays
    /// until it is closed).</summary>
    void DropInterstitial()
    {
        interstitial?.Destroy();
        interstitial = null;
    }
}
