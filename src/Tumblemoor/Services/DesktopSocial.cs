using Tumblemoor.Engine.Logging;
using Tumblemoor.Game.Platform;

namespace Tumblemoor.Services;

/// <summary>The social network on the desktop: there is no network to talk to, so starting and
/// activating only say so in the log, once each.</summary>
public sealed class DesktopSocial(Log log, string appId) : ISocialService
{
    bool activated;

    public bool IsInitialized { get; private set; }

    public void Init(Action? onInitialized)
    {
        if (!IsInitialized)
        {
            IsInitialized = true;
            log.Info(appId.Length > 0 ? $"social: started for application {appId}" : "social: started (no application id configured)");
        }
        onInitialized?.Invoke();
    }

    public void ActivateApp()
    {
        if (activated) return;
        activated = true;
        log.Info("social: app activated");
    }
}
