using System.Globalization;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Sound;

namespace Tumblemoor.Game.Economy;

/// <summary>
/// The answer to a purchase the coins do not cover: the price shakes, a message says how many coins are
/// missing, and a moment later the coin store opens.
/// </summary>
public static class NotEnoughCoins
{
    /// <summary>Seconds between the answer and the coin store opening.</summary>
    public const float StoreDelay = 0.9f;

    public static string Message(int missing) =>
        "You need " + missing.ToString(CultureInfo.InvariantCulture) + (missing == 1 ? " more coin" : " more coins");

    /// <param name="by">The control that was pressed; it keeps the delayed opening of the store.</param>
    /// <param name="price">The price's element, which shakes; null shakes nothing.</param>
    public static void Answer(Component by, SceneObject? price, int missing, Action openStore)
    {
        if (price.IsLive()) UIShake.Start(price);
        by.World.Components<Toast>().First?.Show(Message(missing), 2.5f);
        if (SoundManager.Instance.IsLive()) SoundManager.Instance!.Denied();
        by.Invoke(openStore, StoreDelay);
    }
}
