using System.Numerics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Game.Screens;

/// <summary>The skins shop pop-up, "Shop": the treasure skins to buy and choose.</summary>
public static class ShopPanel
{
    public const string Name = "Shop";

    /// <summary>Opens the scene's shop, as its door on the start menu does (the house banner's press).</summary>
    public static void Open(World world) =>
        world.Find(Name)?.GetComponent<Engine.UI.Animator>()?.SetTrigger(PopUp.OpenTrigger);

    public static PopUpParts Build(World world, SceneObject canvas, ScreenStyle style)
    {
        var parts = PopUp.Build(world, canvas, Name, "TREASURES", style, new Vector2(960f, 1500f));
        AddContents(world, parts, style);
        return parts;
    }

    /// <summary>The shop's contents go here: the list of skins in <c>parts.Contents</c>, the shop's controller on <c>parts.Root</c>.</summary>
    static void AddContents(World world, PopUpParts parts, ScreenStyle style) =>
        EconomyUIBuilder.BuildShop(world, parts.Root, parts.Contents, style);
}
