using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Sound;

namespace Tumblemoor.Game.Screens;

/// <summary>A lost level is heard as well as seen: the loss sound plays as the loss state shows.</summary>
public sealed class LossSound : Component
{
    protected override void OnEnable() => GameManager.OnLose += Play;

    protected override void OnDisable() => GameManager.OnLose -= Play;

    static void Play()
    {
        if (SoundManager.Instance.IsLive()) SoundManager.Instance!.Lose();
    }
}
