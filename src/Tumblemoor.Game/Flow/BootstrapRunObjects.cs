using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Flow;

/// <summary>The run's persistent companions of a level scene: a "Logo Controller" at every level start,
/// and a "Loader" with its full start-up when the run has none yet (a level scene opened without the
/// launch scene).</summary>
public sealed class BootstrapRunObjects : IRunObjects
{
    public const string LogoControllerName = "Logo Controller";

    public void EnsureFor(World world)
    {
        world.CreateObject(LogoControllerName).AddComponent<Logo>();
        if (!Loader.Instance.IsLive()) world.CreateObject(Loader.ObjectName).AddComponent<Loader>();
    }
}
