using System.Numerics;

namespace Tumblemoor.Engine.Input;

/// <summary>
/// One pointer event as the UI receives it. Positions are screen pixels with x to the right and y up
/// from the bottom-left corner of the screen, the same convention as the camera's screen points; the
/// window converts from its own top-left origin.
/// </summary>
/// <param name="Kind">Down, up or move.</param>
/// <param name="Position">Where the pointer is now.</param>
/// <param name="PressPosition">Where the current press went down (the position itself for a down).</param>
/// <param name="Delta">Movement since the previous event of the pointer.</param>
/// <param name="TakenByScroll">On an up: the press turned into a scroll drag, so a button does not count it as a
/// click.</param>
public readonly record struct PointerEvent(
    PointerEventKind Kind,
    Vector2 Position,
    Vector2 PressPosition,
    Vector2 Delta,
    bool TakenByScroll = false);
