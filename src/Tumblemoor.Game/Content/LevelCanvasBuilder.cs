using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Terrain;

namespace Tumblemoor.Game.Content;

/// <summary>The level's UI canvas: first a full-screen element tagged "Player Input" that takes the presses
/// for the cutter, so everything added later lies over it; then the level's number at the top.</summary>
public static class LevelCanvasBuilder
{
    public static SceneObject Build(World world, int levelNumber)
    {
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var input = world.CreateObject("Input", canvas);
        input.Tag = Cutter.PlayerInputTag;
        input.AddComponent<UIRect>().Stretch();
        input.AddComponent<EventTrigger>();

        BuildLevelLabel(world, canvas, levelNumber);
        return canvas;
    }

    /// <summary>The bar with the level's number. It takes no input: a press on it still reaches the cutter.</summary>
    static void BuildLevelLabel(World world, SceneObject canvas, int levelNumber)
    {
        var bar = world.CreateObject("Level Label", canvas);
        var barRect = bar.AddComponent<UIRect>().Anchor(0.5f, 1f);
        barRect.Pivot = new Vector2(0.5f, 1f);
        barRect.Position = new Vector2(0f, -48f);
        barRect.Size = new Vector2(360f, 110f);
        bar.AddComponent(new UIImage { Color = new Color(0f, 0f, 0f, 0.35f), CornerRadius = 55f });
        var label = world.CreateObject("Text", bar);
        label.AddComponent<UIRect>().Stretch();
        label.AddComponent(new UIText { Text = $"Level {levelNumber}", FontSize = 64f });
    }
}
