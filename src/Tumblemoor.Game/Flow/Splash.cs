using Tumblemoor.Engine.Core;

namespace Tumblemoor.Game.Flow;

/// <summary>The launch scene's timer: once the title has shown for <see cref="seconds"/> of game time, it
/// puts the scene's "Loader" in place, whose start-up opens the level.</summary>
public sealed class Splash : Component
{
    public float seconds = 1.2f;

    protected override void OnStart() => Invoke(StartLoader, seconds);

    void StartLoader()
    {
        if (Loader.Instance.IsLive()) return;
        World.CreateObject(Loader.ObjectName).AddComponent<Loader>();
    }
}
