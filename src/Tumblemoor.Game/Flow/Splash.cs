using Tumblemoor.Engine.Core;

namespace Tumblemoor.Game.Flow;

/// <summary>The launch scene's minimum showing time. The scene's "Loader" starts the run at once; only its
/// change to the player's level waits here until the title has shown for <see cref="seconds"/> of game
/// time, so the splash is seen on every launch.</summary>
public sealed class Splash : Component
{
    public float seconds = 1.2f;

    Action? heldChange;
    bool timeIsUp;

    protected override void OnStart() => Invoke(Release, seconds);

    /// <summary>Runs <paramref name="sceneChange"/> now, or, while a splash of <paramref name="world"/> is
    /// still within its time, when that time is up.</summary>
    public static void HoldSceneChange(World world, Action sceneChange)
    {
        foreach (var splash in world.Components<Splash>())
        {
            if (!splash.IsLive() || splash.timeIsUp) continue;
            splash.heldChange = sceneChange;
            return;
        }
        sceneChange();
    }

    void Release()
    {
        timeIsUp = true;
        var change = heldChange;
        heldChange = null;
        change?.Invoke();
    }
}
