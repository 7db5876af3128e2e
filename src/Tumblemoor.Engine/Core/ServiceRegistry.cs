using System.Collections.Concurrent;

namespace Tumblemoor.Engine.Core;

/// <summary>
/// A world's outside services, one per interface type: the program registers its desktop layers, a test
/// its recording fakes. A service nobody registered is whatever fallback its caller names (the game's
/// do-nothing layers), made once and kept, so every part runs without the outside world.
/// </summary>
public sealed class ServiceRegistry
{
    readonly ConcurrentDictionary<Type, object> services = new();

    /// <summary>Registers <paramref name="service"/> as the world's <typeparamref name="T"/>, replacing any before it.</summary>
    public ServiceRegistry Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
        return this;
    }

    public bool TryGet<T>(out T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null!;
        return false;
    }

    /// <summary>The registered <typeparamref name="T"/>, or the fallback made (once) by <paramref name="fallback"/>.</summary>
    public T Get<T>(Func<T> fallback) where T : class =>
        (T)services.GetOrAdd(typeof(T), static (_, make) => make(), fallback);

    public bool Contains<T>() where T : class => services.ContainsKey(typeof(T));
}
