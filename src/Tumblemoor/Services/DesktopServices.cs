using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Timing;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Platform;
using Tumblemoor.Services.Ads;
using Tumblemoor.Services.Analytics;
using Tumblemoor.Services.Notifications;
using Tumblemoor.Shared;

namespace Tumblemoor.Services;

/// <summary>
/// The program's layers of the outside services, made once per run and registered in the world's
/// registry: build settings, analytics, notifications, sharing, the URL opener, the social layer and
/// reachability. Disposing stops their background work and keeps what is still queued.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    readonly List<IDisposable> owned = new();
    readonly Log log;
    World? world;
    /// <summary>The start on another thread, when there is one; null once started here.</summary>
    Task? starting;

    DesktopServices(Log log) => this.log = log;

    public ServiceRegistry Registry { get; } = new();

    /// <summary>The ads service; the world it serves takes it as its screen cover.</summary>
    public DesktopAds Ads { get; private set; } = null!;

    public DesktopNotificationService? Notifications { get; private set; }

    public static DesktopServices Start(BuildSettings settings, GameOptions options, Log log, IClock? clock = null)
    {
        var s = new DesktopServices(log);
        s.StartAll(settings, options, clock ?? new SystemClock());
        return s;
    }

    /// <summary>Starts the services on another thread (the window opens meanwhile). <see cref="Registry"/> is
    /// there at once and fills as they start: nothing may ask it for them before <see cref="WaitStarted"/>
    /// or <see cref="Attach"/>, which wait for the start and throw what stopped it.</summary>
    public static DesktopServices StartInBackground(BuildSettings settings, GameOptions options, Log log)
    {
        var s = new DesktopServices(log);
        s.starting = Task.Run(() => s.StartAll(settings, options, new SystemClock()));
        return s;
    }

    /// <summary>Loads the database library on another thread, ahead of the services' start, which opens the
    /// analytics outbox: loading it is a good part of that start.</summary>
    public static void BeginLoading() =>
        Task.Run(() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Microsoft.Data.Sqlite.SqliteConnection).TypeHandle));

    /// <summary>Waits until the services have started; what kept one from starting is thrown here, as
    /// <see cref="Start"/> would have thrown it.</summary>
    public void WaitStarted() => starting?.GetAwaiter().GetResult();

    void StartAll(BuildSettings settings, GameOptions options, IClock clock)
    {
        Registry.Register<BuildSettings>(settings);

        // The notification schedule is read while the analytics outbox opens: each costs the start tens
        // of milliseconds. What stops the outbox is told first, as when they started in turn.
        var readingSchedule = Task.Run(() => new DesktopNotificationService(options.DataDir, clock, log,
            new DBusNotificationPresenter(log), options.FromNotification));
        try
        {
            var analytics = new AnalyticsClient(options.DataDir, log, new AnalyticsClientOptions { Endpoint = settings.Analytics.Endpoint });
            owned.Add(analytics);
            Registry.Register<IAnalyticsService>(analytics);
        }
        catch
        {
            try
            {
                readingSchedule.GetAwaiter().GetResult().Dispose();
            }
            catch (Exception)
            {
                // the outbox's failure is the one the run ends with
            }
            throw;
        }
        // Scripted play closes each ad as a player would, once its close control shows.
        // With no internet the ads cannot load either, unless --ads asks for something else.
        var adsBehaviour = AdsBehaviour.FromSettings(settings.Ads).WithMode(options.Ads ?? (options.Offline ? "offline" : null)) with { ClosesByItself = options.Autoplay };
        Ads = new DesktopAds(settings.Ads, adsBehaviour, log);
        owned.Add(Ads);
        Registry.Register<IAdsService>(Ads);

        var notifications = readingSchedule.GetAwaiter().GetResult();
        notifications.StartTimer(TimeSpan.FromSeconds(1));
        owned.Add(notifications);
        Notifications = notifications;
        Registry.Register<INotificationService>(notifications);

        Registry.Register<ISocialService>(new DesktopSocial(log, settings.Social.AppId));
        Registry.Register<IReachability>(options.Offline ? new FixedReachability(NetworkReachability.NotReachable) : new InterfaceReachability());
        // The opener learns of a failure on another thread; the toast goes up on the main loop.
        Registry.Register<IUrlOpener>(new DesktopUrlOpener(log, toast: message => world?.Dispatcher.Post(() => Toast(message))));
        Registry.Register<IPlatformBridge>(new DesktopShareBridge(log, DesktopShareBridge.SystemClipboard, Toast));
    }

    /// <summary>The world these services serve, for the toasts they show; a full-screen ad covers it. <paramref name="bringUp"/> raises the
    /// game's window when the player chooses "open" on one of its notifications; it runs on the main loop.</summary>
    public void Attach(World world, Action? bringUp = null)
    {
        WaitStarted();
        this.world = world;
        if (Notifications is { } n)
            n.OpenRequested += id => world.Dispatcher.Post(() =>
            {
                log.Info($"notification {id} opened");
                bringUp?.Invoke();
            });
        // The ad that ends a level opens over the finished result panel, not over it half-open.
        Ads.Serve(world);
    }

    /// <summary>A message on the scene's toast, or in the log when the scene has none.</summary>
    void Toast(string message)
    {
        var toast = world?.FindObjectOfType<Toast>();
        if (toast is not null) toast.Show(message, 2.5f);
        else log.Info(message);
    }

    /// <summary>Stops what has started, however far a start on another thread got.</summary>
    public void Dispose()
    {
        try
        {
            starting?.Wait();
        }
        catch (AggregateException)
        {
            // what stopped the start was told where it was waited for; what did start stops below
        }
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        owned.Clear();
    }
}
