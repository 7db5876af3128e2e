using System.Numerics;

namespace Tumblemoor.Engine.Input;

/// <summary>
/// A UI component that takes presses. The element that takes a press also receives its release, wherever
/// the pointer is lifted.
/// </summary>
public interface IPointerReceiver
{
    void PointerPressed(PointerEvent e);
    void PointerReleased(PointerEvent e);
}

/// <summary>A UI component that follows a press as a drag once the pointer has moved far enough (a scroll
/// list); the press is then no longer a click for the element under it.</summary>
public interface IDragReceiver
{
    void Dragged(PointerEvent e);
}

/// <summary>A UI component that the mouse wheel moves (a scroll list): the nearest one at or above the
/// element under the pointer takes each turn.</summary>
public interface IScrollReceiver
{
    /// <param name="notches">Turns of the wheel: positive away from the player (towards the top of a list).</param>
    void Scrolled(Vector2 position, float notches);
}
