/*
 * Appends events in the order sent, repeats included, and keeps the property dictionary itself
 * rather than a copy, while a user property set twice keeps just its last value.
 */
using Tumblemoor.Game.Platform;

namespace Tumblemoor.Game.Tests.Support;

/// <summary>Remembers every event and user property sent.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<(string Name, IReadOnlyDictionary<string, object>? Properties)> Events { get; } = new();
    public Dictionary<string, object> UserProperties { get; } = new();

    public void SendEvent(string name, IReadOnlyDictionary<string, object>? properties = null) => Events.Add((name, properties));
    public void SetUserProperty(string name, object value) => UserProperties[name] = value;
}
