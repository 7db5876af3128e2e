using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Scenes;
using Tumblemoor.Game.Screens;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Play;

/// <summary>A level at rest — the start menu up, the treasures settled, nobody touching the screen —
/// allocates nothing per frame, so it never makes work for the garbage collector.</summary>
[Collection(GameStateCollection.Name)]
public class RestFrameTests
{
    [Fact]
    public void A_level_at_rest_with_the_start_menu_up_allocates_nothing_per_frame()
    {
        using var world = new World();
        GameContent.Locate().Install(world);
        world.LoadSceneNow(1);
        var graphics = new List<UIGraphic>();
        void Frame()
        {
            world.RunFrame(1f / 60f);
            graphics.Clear();
            UITree.CollectGraphics(world, graphics);
        }

        // Fifteen seconds: the pre-active treasures have fallen onto the sand and the camera has caught up.
        for (int i = 0; i < 900; i++) Frame();
        Assert.True(world.Find(StartMenuPanel.Name)!.ActiveInHierarchy, "the start menu is not up");

        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} B over {frames} frames at rest ({allocated / (double)frames:0.#} B a frame)");
    }
}
