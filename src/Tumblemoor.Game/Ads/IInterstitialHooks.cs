namespace Tumblemoor.Game.Ads;

/// <summary>The two moments at which the level session involves the full-screen ads.</summary>
public interface IInterstitialHooks
{
    /// <summary>Level <paramref name="level"/> starts: prepare the first full-screen ad.</summary>
    void OnLevelStart(int level);

    /// <summary>Level <paramref name="level"/> was won or lost: show the prepared ad from level 2 on, and
    /// request a new one.</summary>
    void OnLevelEnd(int level);
}

/// <summary>No ads layer yet: nothing is prepared or shown.</summary>
public sealed class NoInterstitials : IInterstitialHooks
{
    public void OnLevelStart(int level) { }

    public void OnLevelEnd(int level) { }
}
