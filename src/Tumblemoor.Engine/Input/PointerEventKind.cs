namespace Tumblemoor.Engine.Input;

/// <summary>What happened to the one pointer (the mouse's left button or the primary touch).</summary>
public enum PointerEventKind
{
    Down,
    Up,
    Move,
}
