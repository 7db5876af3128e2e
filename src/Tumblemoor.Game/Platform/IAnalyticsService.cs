namespace Tumblemoor.Game.Platform;

/// <summary>The product-analytics service: named events with optional property maps, and user
/// properties. Names and keys are literal, case-sensitive texts. One service object per run, registered
/// in the world; the bootstrap switches its own logging on and initialises it with the API key before any
/// event is sent.</summary>
public interface IAnalyticsService
{
    /// <summary>The service's own diagnostic logging.</summary>
    void SetLogging(bool enabled) { }

    /// <summary>Starts the service for this run with the build setting's API key.</summary>
    void Initialize(string apiKey) { }

    void SendEvent(string name, IReadOnlyDictionary<string, object>? properties = null);

    void SetUserProperty(string name, object value);
}

/// <summary>Sends nothing; the service of a run that has none.</summary>
public sealed class NullAnalyticsService : IAnalyticsService
{
    public void SendEvent(string name, IReadOnlyDictionary<string, object>? properties = null) { }

    public void SetUserProperty(string name, object value) { }
}
