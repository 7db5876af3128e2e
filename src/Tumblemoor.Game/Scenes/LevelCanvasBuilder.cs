using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Terrain;
using Tumblemoor.Game.Screens;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.Scenes;

/// <summary>The level's UI canvas: first a full-screen element tagged "Player Input" that takes the presses
/// for the cutter, so everything added later lies over it; then the level's screens.</summary>
public static class LevelCanvasBuilder
{
    public static SceneObject Build(World world, LevelFile level) => Build(world, level, out _);

    public static SceneObject Build(World world, LevelFile level, out LevelScreens screens)
    {
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var input = world.CreateObject("Input", canvas);
        input.Tag = Cutter.PlayerInputTag;
        input.AddComponent<UIRect>().Stretch();
        input.AddComponent<EventTrigger>();

        screens = LevelScreensBuilder.Build(world, canvas, level);
        return canvas;
    }
}
