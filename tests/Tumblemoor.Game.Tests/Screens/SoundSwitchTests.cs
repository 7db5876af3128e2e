/*
 * Loads the scene with the sound setting saved as 0 or 1 and checks that only the matching label
 * is active.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Scenes;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Screens;

/// <summary>The sound switch shows one label from the scene's first frame: the saved setting's.</summary>
[Collection(GameStateCollection.Name)]
public class SoundSwitchTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_sound_switch_shows_the_saved_setting_before_the_scene_s_first_frame(int saved)
    {
        using var world = new World();
        GameContent.Locate().Install(world);
        // Saved before the scene loads, and no frame is run afterwards, so the labels must already
        // be right from loading alone.
        world.Prefs.SetInt(PrefKeys.Sound, saved);
        world.LoadSceneNow(1);

        var sound = world.Find("Sound")!;
        var on = sound.Children.First(c => c.Name == "Face").Children.First(c => c.Name == "On");
        var off = sound.Children.First(c => c.Name == "Face").Children.First(c => c.Name == "Off");
        Assert.Equal((saved == 1, saved == 0), (on.ActiveSelf, off.ActiveSelf));
    }
}
