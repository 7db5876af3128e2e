namespace Tumblemoor.Game.Platform;

/// <summary>The social network's service: started and activated at launch, nothing else.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }

    /// <summary>Starts the service; <paramref name="onInitialized"/> runs once it is ready.</summary>
    void Init(Action? onInitialized);

    /// <summary>Tells the network the game was opened.</summary>
    void ActivateApp();
}

/// <summary>No social network: always ready, activating does nothing.</summary>
public sealed class NoSocial : ISocialService
{
    public bool IsInitialized => true;

    public void Init(Action? onInitialized) => onInitialized?.Invoke();

    public void ActivateApp() { }
}
