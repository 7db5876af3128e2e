namespace Tumblemoor.Game.Flow;

/// <summary>Creates the run's persistent companions of a level scene: the "Logo Controller" every time, and
/// a "Loader" when none is live.</summary>
public interface IRunObjects
{
    void EnsureFor(GameManager session);
}

/// <summary>A run without the bootstrap: nothing to create.</summary>
public sealed class NoRunObjects : IRunObjects
{
    public void EnsureFor(GameManager session) { }
}
