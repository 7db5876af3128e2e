using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Flow;

namespace Tumblemoor.Game.Screens;

/// <summary>The coin store pop-up, "Store": coin offers, the rewarded video that pays coins among them.</summary>
public static class StorePanel
{
    public const string Name = "Store";

    public static PopUpParts Build(World world, SceneObject canvas, ScreenStyle style, UIManager ui)
    {
        var parts = PopUp.Build(world, canvas, Name, "COINS", style, new Vector2(960f, 1300f));
        AddContents(world, parts, style, ui);
        return parts;
    }

    /// <summary>The store's offers go here, in <c>parts.Contents</c> (the get-coins rewarded video among them).</summary>
    static void AddContents(World world, PopUpParts parts, ScreenStyle style, UIManager ui)
    {
        RewardedControls.AddToStore(world, parts, style, ui);
    }
}
