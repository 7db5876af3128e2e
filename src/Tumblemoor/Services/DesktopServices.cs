using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Game.Platform;
using Tumblemoor.Services.Analytics;

namespace Tumblemoor.Services;

/// <summary>
/// The program's layers of the outside services, made once per run and registered in the world's
/// registry: build settings, analytics, notifications, sharing, the URL opener, the social layer and
/// reachability. Disposing stops their background work and keeps what is still queued.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    readonly List<IDisposable> owned = new();

    public ServiceRegistry Registry { get; } = new();

    public static DesktopServices Start(BuildSettings settings, GameOptions options, Log log)
    {
        var s = new DesktopServices();
        s.Registry.Register(settings);
        var analytics = new AnalyticsClient(options.DataDir, log, new AnalyticsClientOptions { Endpoint = settings.Analytics.Endpoint });
        s.owned.Add(analytics);
        s.Registry.Register<IAnalyticsService>(analytics);
        return s;
    }

    public void Dispose()
    {
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        owned.Clear();
    }
}
