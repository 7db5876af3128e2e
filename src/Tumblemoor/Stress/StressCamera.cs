using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Play;

namespace Tumblemoor.Stress;

/// <summary>
/// Keeps the measuring level's camera where the level starts it, on the chamber of treasures and the
/// cutting loop. The follower would otherwise go after the first treasures that fall out of the loop
/// and leave an empty screen to measure.
/// </summary>
sealed class StressCamera : Component
{
    protected override void OnStart()
    {
        if (CameraController.Instance is { } follower) follower.Enabled = false;
    }
}
