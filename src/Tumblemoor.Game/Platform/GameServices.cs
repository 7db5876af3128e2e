using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Platform;

/// <summary>
/// The outside services the game talks to, read from the world's service registry: the program registers
/// the desktop layers, a test its recording fakes. A service nobody registered is a layer that does
/// nothing, so every part runs without them. New services add one line here and register the same way.
/// </summary>
public static class GameServices
{
    extension(World world)
    {
        public IAnalyticsService Analytics => world.Services.Get<IAnalyticsService>(static () => new NullAnalyticsService());

        /// <summary>The ads service: banner, interstitial and rewarded ads.</summary>
        public IAdsService Ads => world.Services.Get<IAdsService>(static () => new NoAds());

        /// <summary>Makes sure the run's persistent objects (splash keeper, bootstrap) exist when a level
        /// scene is created.</summary>
        public IRunObjects RunObjects => world.Services.Get<IRunObjects>(static () => new NoRunObjects());

        /// <summary>Local notifications: channels, scheduled notifications, the one that opened the game.</summary>
        public INotificationService Notifications => world.Services.Get<INotificationService>(static () => new NoNotifications());

        /// <summary>The social network's service, started at launch.</summary>
        public ISocialService Social => world.Services.Get<ISocialService>(static () => new NoSocial());

        /// <summary>The bridge to the system's intents, for sharing.</summary>
        public IPlatformBridge Bridge => world.Services.Get<IPlatformBridge>(static () => new NoPlatformBridge());

        /// <summary>Opens a web page outside the game.</summary>
        public IUrlOpener UrlOpener => world.Services.Get<IUrlOpener>(static () => new NoUrlOpener());

        /// <summary>How the machine reaches the internet.</summary>
        public IReachability Reachability => world.Services.Get<IReachability>(static () => new FixedReachability());

        /// <summary>The build settings (service keys and ids, store and feedback URLs); empty when none were read.</summary>
        public BuildSettings Settings => world.Services.Get<BuildSettings>(static () => new BuildSettings());
    }
}
