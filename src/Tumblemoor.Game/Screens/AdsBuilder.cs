using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Ads;
using Tumblemoor.Game.Platform;

namespace Tumblemoor.Game.Screens;

/// <summary>The ads controller of a level scene: banner and rewarded videos. The level screens hand it
/// their rewarded controls, labels and pop-ups as they are built.</summary>
public static class AdsBuilder
{
    public const string ObjectName = "Monetization";

    public static Monetization Build(World world)
    {
        var o = world.CreateObject(ObjectName);
        return o.AddComponent(new Monetization { AdsTestMode = world.Settings.Ads.TestMode });
    }

    /// <summary>The scene's ads controller, made on first asking; the screens hand it their controls.</summary>
    public static Monetization For(World world) => world.FindObjectOfType<Monetization>() ?? Build(world);
}
