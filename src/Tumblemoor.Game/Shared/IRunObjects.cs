using Tumblemoor.Engine.Core;

namespace Tumblemoor.Game.Shared;

/// <summary>Creates the run's persistent companions of a level scene in <c>world</c>: the "Logo Controller"
/// every time, and a "Loader" when none is live.</summary>
public interface IRunObjects
{
    void EnsureFor(World world);
}

/// <summary>A run without the bootstrap: nothing to create.</summary>
public sealed class NoRunObjects : IRunObjects
{
    public void EnsureFor(World world) { }
}
