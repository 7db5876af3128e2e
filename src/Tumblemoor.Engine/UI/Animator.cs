using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.UI;

/// <summary>
/// An animation controller's parameters by name: bools, floats, integers and triggers. Game code sets
/// them; the elements that follow the controller (<see cref="UIPanel"/>) and the window read them. A name
/// never set reads as false, 0 or not set.
/// </summary>
/// <remarks>A trigger stays set until something consumes it (a panel's open transition) or it is reset.</remarks>
public sealed class Animator : Component
{
    readonly Dictionary<string, bool> bools = new();
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, int> ints = new();
    readonly HashSet<string> triggers = new();

    /// <summary>Goes up on every change of a parameter, so a reader can tell cheaply that something moved.</summary>
    public int Version { get; private set; }

    public void SetBool(string name, bool value) => Set(bools, name, value);
    public bool GetBool(string name) => bools.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => Set(floats, name, value);
    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => Set(ints, name, value);
    public int GetInteger(string name) => ints.GetValueOrDefault(name);

    public void SetTrigger(string name)
    {
        if (triggers.Add(name)) Version++;
    }

    public void ResetTrigger(string name)
    {
        if (triggers.Remove(name)) Version++;
    }

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>True when the trigger was set; it is cleared in the same call.</summary>
    public bool ConsumeTrigger(string name)
    {
        if (!triggers.Remove(name)) return false;
        Version++;
        return true;
    }

    void Set<T>(Dictionary<string, T> into, string name, T value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (into.TryGetValue(name, out var old) && EqualityComparer<T>.Default.Equals(old, value)) return;
        into[name] = value;
        Version++;
    }
}
