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
