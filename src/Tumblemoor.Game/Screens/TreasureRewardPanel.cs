using System.Numerics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Game.Screens;

/// <summary>The new-treasure pop-up, "TreasureReward": the skin just bought, what it pays per ball and how
/// much more that is. A purchase opens it, from the shop or the start menu's buy-next control.</summary>
public static class TreasureRewardPanel
{
    public const string Name = "TreasureReward";

    public static TreasureRewardParts Build(World world, SceneObject canvas, ScreenStyle style)
    {
        var parts = PopUp.Build(world, canvas, Name, "NEW TREASURE!", style, new Vector2(960f, 1200f));
        var panel = parts.Panel;
        return EconomyUIBuilder.BuildTreasureReward(world, parts.Root, parts.Contents, style, panel.Close);
    }
}
