using Tumblemoor.Game.Ads;
using Tumblemoor.Game.Flow;

namespace Tumblemoor.Game.Platform;

/// <summary>
/// The outside services the game talks to, set by the program at start-up (desktop layers) or by a test
/// (recording fakes). Each starts as a layer that does nothing, so every part runs without them.
/// </summary>
public static class GameServices
{
    public static IAnalyticsService Analytics { get; set; } = new NullAnalyticsService();

    /// <summary>The end-of-level and level-start hooks of the full-screen ads.</summary>
    public static IInterstitialHooks Interstitial { get; set; } = new NoInterstitials();

    /// <summary>Scene changes asked for by the level session (continue, restart).</summary>
    public static ILevelNavigator Navigator { get; set; } = new DirectLevelNavigator();

    /// <summary>Makes sure the run's persistent objects (splash keeper, bootstrap) exist when a level
    /// scene is created.</summary>
    public static IRunObjects RunObjects { get; set; } = new NoRunObjects();

    /// <summary>Back to the do-nothing layers; tests call this between cases.</summary>
    public static void Reset()
    {
        Analytics = new NullAnalyticsService();
        Interstitial = new NoInterstitials();
        Navigator = new DirectLevelNavigator();
        RunObjects = new NoRunObjects();
    }
}
