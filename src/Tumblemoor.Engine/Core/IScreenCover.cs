namespace Tumblemoor.Engine.Core;

/// <summary>
/// Something outside the game that may cover the whole screen for a while — a full-screen ad. The world
/// asks it at the start of every frame; while it covers the game, the frame only moves the cover on: no
/// game time passes, no component runs, and the pointer's events are dropped (a press in progress ends
/// where it is), as when the game is sent to the background.
/// </summary>
public interface IScreenCover
{
    /// <summary>Moves the cover on by <paramref name="deltaTime"/> seconds of the frame (called every
    /// frame, covered or not); true while it covers the game.</summary>
    bool Covers(float deltaTime);
}
