using Tumblemoor.Engine.Audio;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Engine.Timing;

namespace Tumblemoor.Engine.Core;

/// <summary>The outside pieces a world is made with; the defaults suit a test (a log nobody reads, a
/// store in memory only, the machine's clock).</summary>
public sealed class WorldServices
{
    public Log Log { get; init; } = new();
    public IClock Clock { get; init; } = new SystemClock();
    public PreferencesStore Prefs { get; init; } = PreferencesStore.InMemory();
    public GameRandom Random { get; init; } = new();
    public Screen Screen { get; init; } = new();
    public IAudioBackend Audio { get; init; } = SilentAudioBackend.Instance;

    /// <summary>False for a world made on the side while another is in play (the window's warm-up): its
    /// making does not raise <see cref="World.Starting"/>, so state a game keeps for the world in play is
    /// left alone.</summary>
    public bool Announced { get; init; } = true;

    /// <summary>The outside services (ads, analytics, notifications, ...) the world starts with.</summary>
    public ServiceRegistry Registry { get; init; } = new();
}
