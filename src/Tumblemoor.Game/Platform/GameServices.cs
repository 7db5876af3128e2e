using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Ads;
using Tumblemoor.Game.Flow;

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

        /// <summary>The end-of-level and level-start hooks of the full-screen ads.</summary>
        public IInterstitialHooks Interstitial => world.Services.Get<IInterstitialHooks>(static () => new NoInterstitials());

        /// <summary>Scene changes asked for by the level session (continue, restart).</summary>
        public ILevelNavigator Navigator => world.Services.Get<ILevelNavigator>(static () => new DirectLevelNavigator());

        /// <summary>Makes sure the run's persistent objects (splash keeper, bootstrap) exist when a level
        /// scene is created.</summary>
        public IRunObjects RunObjects => world.Services.Get<IRunObjects>(static () => new NoRunObjects());
    }
}
