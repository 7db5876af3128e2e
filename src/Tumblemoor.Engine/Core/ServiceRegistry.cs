using System.Collections.Concurrent;
using Tumblemoor.Engine.Logging;

namespace Tumblemoor.Engine.Core;

/// <summary>
/// A world's outside services, one per service type: the program registers its desktop layers, a test
/// its recording fakes. A service nobody registered is whatever fallback its caller names (the game's
/// do-nothing layers), made once and kept, so every part runs without the outside world; the world's log
/// says so once per service type.
/// </summary>
public sealed class ServiceRegistry
{
    readonly ConcurrentDictionary<Type, object> services = new();
    readonly ConcurrentDictionary<Type, bool> reported = new();

    /// <summary>Where a service asked for and never registered is reported; the world sets it.</summary>
    internal Log? Log { get; set; }

    /// <summary>The line logged, once, when <paramref name="service"/> is asked for and nobody registered
    /// one, so <paramref name="fallback"/> stands in.</summary>
    public static string NotRegistered(Type service, Type fallback) => $"no {service.Name} registered: {fallback.Name} stands in";

    /// <summary>Registers <paramref name="service"/> as the world's <typeparamref name="T"/>, replacing any
    /// before it. The service type is always named (<c>Register&lt;IAdsService&gt;(ads)</c>): registered
    /// under its own class, a layer would never be found by the game asking for its interface.</summary>
    public ServiceRegistry Register<T>(object service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (service is not T)
            throw new ArgumentException($"{service.GetType().Name} is not a {typeof(T).Name}", nameof(service));
        services[typeof(T)] = service;
        return this;
    }

    /// <summary>An object the world keeps with its services that nobody registers (a per-world store of the
    /// engine or the game), made by <paramref name="make"/> on first use.</summary>
    public T GetOrMake<T>(Func<T> make) where T : class =>
        (T)services.GetOrAdd(typeof(T), static (_, make) => make(), make);

    public bool TryGet<T>(out T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null!;
        return false;
    }

    /// <summary>The registered <typeparamref name="T"/>, or the fallback made (once) by <paramref name="fallback"/>.</summary>
    public T Get<T>(Func<T> fallback) where T : class
    {
        if (services.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = (T)services.GetOrAdd(typeof(T), static (_, make) => make(), fallback);
        if (reported.TryAdd(typeof(T), true)) Log?.Info(NotRegistered(typeof(T), made.GetType()));
        return made;
    }

    public bool Contains<T>() where T : class => services.ContainsKey(typeof(T));
}
