using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Ads;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Screens;

namespace Tumblemoor.Game.ScriptedPlay;

/// <summary>
/// Opens one of the level screens once the first level shows, as a player (or the game) would, so the
/// screen can be looked at and photographed: a pop-up through its button on the start menu, the rate
/// prompt as the level session opens it, the loss state after play has begun; "store-video" opens the
/// coin store and presses its video offer, as a player who wants free coins does.
/// </summary>
public sealed class ScreenTour(World world, string screen)
{
    /// <summary>The screens that can be asked for, as the command line names them.</summary>
    public static readonly string[] Screens = ["shop", "store", "daily", "feedback", "lost", "store-video", "levels"];

    int step;

    public void BeforeFrame()
    {
        if (step >= 2 || ScreenControls.Ready(world, ScreenControls.PlayButton) is null && step == 0) return;
        switch (screen, step)
        {
            case ("shop", 0): ScreenControls.Click(world, "Shop Button"); step = 2; break;
            case ("store", 0): ScreenControls.Click(world, "Store Button"); step = 2; break;
            case ("store-video", 0): ScreenControls.Click(world, "Store Button"); step = 1; break;
            case ("store-video", 1):
                // Pressed once the video has loaded and the store has opened far enough to take it.
                if (VideoReady() && ScreenControls.Click(world, RewardedControls.StoreVideoName)) step = 2;
                break;
            case ("daily", 0): ScreenControls.Click(world, "DailyRewards Button"); step = 2; break;
            case ("levels", 0): ScreenControls.Click(world, StartMenuPanel.LevelsButtonName); step = 2; break;
            case ("feedback", 0):
                world.Find(FeedbackPanel.Name)?.GetComponent<Animator>()?.SetTrigger(PopUp.OpenTrigger);
                step = 2;
                break;
            case ("lost", 0): ScreenControls.Click(world, ScreenControls.PlayButton); step = 1; break;
            case ("lost", 1):
                if (GameManager.Instance.IsLive()) GameManager.Instance.PlayerLost();
                step = 2;
                break;
            default: step = 2; break;
        }
    }

    bool VideoReady() => world.FindObjectOfType<Monetization>()?.rewardedAd?.IsLoaded() == true;
}
