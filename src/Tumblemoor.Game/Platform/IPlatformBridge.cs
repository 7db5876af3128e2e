namespace Tumblemoor.Game.Platform;

/// <summary>
/// The bridge to the system's intents: a send intent is built step by step and started. Every handle is
/// disposed when the step that took it is done. A call that fails throws <see cref="PlatformCallException"/>,
/// which ends the operation that made it.
/// </summary>
public interface IPlatformBridge
{
    /// <summary>A new, empty intent.</summary>
    IPlatformIntent NewIntent();

    /// <summary>An intent that lets the user pick the target of <paramref name="target"/>, titled <paramref name="title"/>.</summary>
    IPlatformIntent CreateChooser(IPlatformIntent target, string title);

    void StartActivity(IPlatformIntent intent);
}

/// <summary>An intent under construction.</summary>
public interface IPlatformIntent : IDisposable
{
    void SetAction(string action);
    void SetType(string mimeType);
    void PutExtra(string name, string value);
    /// <summary>Adds a URI extra, parsed from <paramref name="uri"/>.</summary>
    void PutExtraUri(string name, string uri);
}

/// <summary>The names of the intent's action and extras.</summary>
public static class IntentNames
{
    public const string ActionSend = "ACTION_SEND";
    public const string ExtraSubject = "EXTRA_SUBJECT";
    public const string ExtraText = "EXTRA_TEXT";
    public const string ExtraStream = "EXTRA_STREAM";
}

/// <summary>A call through the platform bridge failed.</summary>
public sealed class PlatformCallException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>No platform to share through: intents are built and dropped.</summary>
public sealed class NoPlatformBridge : IPlatformBridge
{
    public IPlatformIntent NewIntent() => new Dropped();

    public IPlatformIntent CreateChooser(IPlatformIntent target, string title) => new Dropped();

    public void StartActivity(IPlatformIntent intent) { }

    sealed class Dropped : IPlatformIntent
    {
        public void SetAction(string action) { }
        public void SetType(string mimeType) { }
        public void PutExtra(string name, string value) { }
        public void PutExtraUri(string name, string uri) { }
        public void Dispose() { }
    }
}
