namespace Tumblemoor.Game.Platform;

/// <summary>The product-analytics service: named events with optional property maps, and user
/// properties. Names and keys are literal, case-sensitive texts.</summary>
public interface IAnalyticsService
{
    void SendEvent(string name, IReadOnlyDictionary<string, object>? properties = null);

    void SetUserProperty(string name, object value);
}

/// <summary>Sends nothing; the service of a run that has none.</summary>
public sealed class NullAnalyticsService : IAnalyticsService
{
    public void SendEvent(string name, IReadOnlyDictionary<string, object>? properties = null) { }

    public void SetUserProperty(string name, object value) { }
}
