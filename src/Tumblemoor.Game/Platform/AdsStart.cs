using Tumblemoor.Engine.Core;

namespace Tumblemoor.Game.Platform;

/// <summary>The ads service's start, the same for every component that shows ads: paused while the game is
/// in the background, initialised with the build's application id.</summary>
public static class AdsStart
{
    /// <summary>Starts the ads service of <paramref name="world"/>; returns the application id it was
    /// initialised with.</summary>
    public static string Run(World world)
    {
        string appId = world.Settings.Ads.AppId;
        world.Ads.SetPauseOnBackground(true);
        world.Ads.Initialize(appId);
        return appId;
    }
}
