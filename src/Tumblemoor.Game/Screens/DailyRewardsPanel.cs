using System.Numerics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Game.Screens;

/// <summary>The daily bonus pop-up, "DailyRewards": the bonus to claim, or the time until the next one. The start menu's daily button opens it, and so does a launch from its notification.</summary>
public static class DailyRewardsPanel
{
    public const string Name = "DailyRewards";

    public static PopUpParts Build(World world, SceneObject canvas, ScreenStyle style)
    {
        var parts = PopUp.Build(world, canvas, Name, "DAILY BONUS", style, new Vector2(960f, 1200f));
        AddContents(world, parts, style);
        return parts;
    }

    /// <summary>The daily bonus's contents go here: the claim button and the countdown in <c>parts.Contents</c>, its controller on <c>parts.Root</c>.</summary>
    static void AddContents(World world, PopUpParts parts, ScreenStyle style) =>
        EconomyUIBuilder.BuildDailyRewards(world, parts.Root, parts.Contents, shop: null, style);
}
