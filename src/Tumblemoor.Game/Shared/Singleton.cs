using Tumblemoor.Engine.Core;

namespace Tumblemoor.Game.Shared;

/// <summary>
/// Base of the controllers of which one live instance is reachable at a time through
/// <see cref="Instance"/>. Each level scene brings its own; a second live one is reported and left
/// working, unregistered.
/// </summary>
/// <typeparam name="T">The derived controller class itself.</typeparam>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    public const string SecondInstanceError = "[Singleton] Trying to instantiate a second instance of a singleton class";

    static T? instance;

    static Singleton() => ClassLevelState.OnClear(static () => instance = null);

    /// <summary>The registered instance exactly as stored; never searches the scene. May be stale (its
    /// object destroyed) until the destruction step has run: test liveness with
    /// <see cref="IsInitialized"/>.</summary>
    public static T? Instance => instance;

    /// <summary>True while the registered instance is live.</summary>
    public static bool IsInitialized => instance.IsLive();

    /// <summary>Registers this instance unless a live one exists. Derived classes call this first.</summary>
    protected override void OnCreate()
    {
        if (instance.IsLive())
        {
            World.Log.Error(SecondInstanceError);
            return;
        }
        instance = (T)this;
    }

    /// <summary>Clears the registration if it is this very instance. Derived classes call this first.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
