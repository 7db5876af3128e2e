using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// Scene 0, the launch scene: the splash — the game's title on the backdrop, a turning wait sign — the
/// splash's timer, and the "Loader", whose start-up runs as the scene is created. The loader's change to
/// the player's level waits for the timer, so the title is seen first.
/// </summary>
public static class LaunchSceneBuilder
{
    public static void Build(World world)
    {
        var style = new ScreenStyle();
        var rig = world.CreateObject("Main Camera");
        rig.AddComponent(new Camera { Background = new Color(0.1f, 0.12f, 0.2f) });

        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        UiKit.Plate(UiKit.Fill(world, canvas, "Backdrop"), new Color(0.1f, 0.12f, 0.2f), 0f);
        var title = UiKit.Element(world, canvas, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(1000f, 330f));
        TitleArt.Build(world, title, style);
        var spinner = UiKit.Element(world, canvas, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(0f, -300f), new Vector2(140f, 140f));
        UiKit.Picture(spinner, "spinner", style.Caption);
        spinner.AddComponent(new Rotate());

        world.CreateObject("Splash").AddComponent<Splash>();
        world.CreateObject(Loader.ObjectName).AddComponent<Loader>();
    }
}
