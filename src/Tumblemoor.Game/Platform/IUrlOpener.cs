namespace Tumblemoor.Game.Platform;

/// <summary>The system's open-URL operation: the page opens outside the game.</summary>
public interface IUrlOpener
{
    void OpenURL(string url);
}

/// <summary>Opens nothing.</summary>
public sealed class NoUrlOpener : IUrlOpener
{
    public void OpenURL(string url) { }
}
