using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;

namespace Tumblemoor.Game.Flow;

/// <summary>Two events that scenes send from their own triggers: the level's start and a banner shown.</summary>
public sealed class Analitycs : Component
{
    public void LevelStart()
    {
        // The level number of the live level session; none in the scene counts as level 0.
        int level = GameManager.Instance.IsLive() ? GameManager.Instance!.level : 0;
        World.Analytics.SendEvent("Level Start", new Dictionary<string, object> { ["Level"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        World.Log.Info("Level Number " + level);
    }

    public void ShowBannerAD() =>
        World.Analytics.SendEvent("AD Shown", new Dictionary<string, object> { ["Type"] = "Banner" });
}
