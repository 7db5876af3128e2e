using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Scenes;
using Tumblemoor.Game.Screens;

namespace Tumblemoor.Benchmarks;

/// <summary>
/// The level screens' share of a frame, with every panel built (start menu, top bar, win and loss states,
/// the four pop-ups, the message line): the UI components' frame work (panels following their
/// controllers, the coin counter, the red dot, the fitted labels), the window's draw list with each
/// graphic's rectangle, clip and colour, and one hit test as a press makes. The level itself (sand,
/// treasures, physics) is left out, so what is measured is the UI's alone. Target: 0.3 ms and no
/// allocation per frame.
/// </summary>
/// <remarks>Recorded (short job, a machine shared by several builds), with the twelve shipped skins: 11 µs a
/// frame with the start menu up, 15 µs with the win state shown, 104 µs with the shop open (its twelve
/// entries all drawn, clipped to the list) and 25 µs with a 30-level map open (rows out of view are not
/// drawn); nothing allocated.</remarks>
[MemoryDiagnoser]
[ShortRunJob]
public class LevelScreensBenchmark
{
    World world = null!;
    readonly List<UIGraphic> graphics = new();

    /// <summary>"Menu": the start menu up, as a level opens. "Won": the win state over the level, the
    /// most drawn at once. "Shop": the treasure shop open over the menu. "Map": the level map open, 30
    /// levels played, each with its stars.</summary>
    [Params("Menu", "Won", "Shop", "Map")]
    public string State = "Menu";

    [GlobalSetup]
    public void Setup()
    {
        var level = GameContent.Locate().LoadSceneLevel(1);
        world = new World();
        world.Screen.SetSize(1080, 1920);
        // The shipped skins, so the shop lists all twelve as a player sees it.
        GameContent.Locate().LoadSkins().Install(world);
        if (State == "Map")
        {
            world.Prefs.SetInt(Tumblemoor.Game.Shared.PrefKeys.LastLevel, 30);
            for (int l = 1; l < 30; l++) world.Prefs.SetInt(Tumblemoor.Game.Shared.PrefKeys.LevelStars(l), 1 + l % 3);
        }
        world.Scenes.Register(1, w =>
        {
            FlowBuilder.BuildSession(w, level.Level);
            LevelCanvasBuilder.Build(w, level);
        });
        world.LoadSceneNow(1);
        if (State == "Won") world.Find(LevelScreensBuilder.GameOverName)!.GetComponent<Animator>()!.SetBool("Win", true);
        if (State == "Shop") world.Find(ShopPanel.Name)!.GetComponent<Animator>()!.SetTrigger(PopUp.OpenTrigger);
        if (State == "Map") world.Find(LevelMapPanel.Name)!.GetComponent<Animator>()!.SetTrigger(PopUp.OpenTrigger);
        // Let every transition run out: the screens stand.
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public float Frame()
    {
        world.RunFrame(1f / 60f);
        graphics.Clear();
        UITree.CollectGraphics(world, graphics);
        float sum = 0f;
        foreach (var g in graphics)
        {
            if (!g.IsDrawn) continue;
            var r = g.ScreenRect;
            var clip = g.ClipRect;
            sum += r.X + r.Width + g.DrawColor.A + (clip?.Height ?? 0f);
            if (g is UIText t) sum += t.ScreenFontSize;
        }
        var hit = UITree.HitTest(world, new Vector2(540f, 600f));
        return sum + (hit is null ? 0f : 1f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
