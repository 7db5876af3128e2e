using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Game.Shared;

/// <summary>
/// The state the game's design keeps at class level, one copy for the process: the singleton instances
/// (the controllers', the bootstrap's, the kept logo's, the sound controller's and the ball-mesh
/// holder's), the level session's win and loss events and its level reward, the box's collected count, the
/// new-treasure flag and the daily reward's flag. Each class with such state registers its clearing here,
/// and all of it is cleared whenever a world starts, so a world never sees what an earlier one left behind.
/// </summary>
public static class ClassLevelState
{
    static readonly List<Action> clears = new();

    /// <summary>Hooks the clearing to every world's start as soon as the game is loaded. Before that no game
    /// class has any state to clear.</summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The game's class-level state must be cleared for every world, including those made before any game code ran.")]
    internal static void Install() => World.Starting += static _ => Clear();

    /// <summary>Adds the clearing of one class's state; each class with such state registers once, when it
    /// is first used.</summary>
    internal static void OnClear(Action clear)
    {
        lock (clears) clears.Add(clear);
    }

    /// <summary>Clears all of it now.</summary>
    public static void Clear()
    {
        lock (clears)
            foreach (var clear in clears) clear();
    }
}
