using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Input;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Engine.UI;

/// <summary>
/// The one pointer of the game: the window's mouse and touch, or a script, queue events here; the world
/// hands them out at the start of each frame, before any frame work, so game code sees a press in the
/// frame it arrives. A down goes to the topmost UI element under the pointer that takes input; that
/// element also gets the matching up, wherever the pointer is lifted.
/// </summary>
/// <remarks>Positions are screen pixels, x to the right, y up from the bottom-left corner.</remarks>
public sealed class PointerInput
{
    readonly World world;
    readonly Queue<(PointerEventKind Kind, Vector2 Position)> queue = new();
    readonly Queue<(Vector2 Position, float Notches)> scrolls = new();
    readonly List<IPointerReceiver> pressReceivers = new();
    IDragReceiver? dragReceiver;
    Vector2 pressPosition;
    bool dragging;

    internal PointerInput(World world) => this.world = world;

    /// <summary>Where the pointer was at the last event handed out.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>The pointer is pressed (after the events handed out so far).</summary>
    public bool IsDown { get; private set; }

    /// <summary>The element that took the current press; null when none did or the pointer is up.</summary>
    public UIRect? PressedElement { get; private set; }

    /// <summary>How far, in screen pixels, a press must move before a scroll list takes it as a drag.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>Raised when a press goes down on a button that can be clicked (a tap sound plays on it).</summary>
    public event Action<UIButton>? ButtonPressed;

    internal void NotifyButtonPressed(UIButton button) => ButtonPressed?.Invoke(button);

    /// <summary>Events waiting for the next frame.</summary>
    public int QueuedCount => queue.Count;

    public void Press(Vector2 position) => Enqueue(PointerEventKind.Down, position);
    public void Move(Vector2 position) => Enqueue(PointerEventKind.Move, position);
    public void Release(Vector2 position) => Enqueue(PointerEventKind.Up, position);

    /// <summary>A turn of the mouse wheel over <paramref name="position"/>: positive away from the player.</summary>
    public void Scroll(Vector2 position, float notches)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(notches))
            throw new ArgumentOutOfRangeException(nameof(position), position, "A scroll's position and amount must be finite.");
        if (notches != 0f) scrolls.Enqueue((position, notches));
    }

    public void Enqueue(PointerEventKind kind, Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
            throw new ArgumentOutOfRangeException(nameof(position), position, "A pointer position must be finite.");
        queue.Enqueue((kind, position));
    }

    /// <summary>Something covers the game: queued events are dropped, and a press in progress ends where
    /// it is, so nothing stays held down under the cover.</summary>
    internal void Interrupt()
    {
        queue.Clear();
        scrolls.Clear();
        if (IsDown) HandleUp(Position);
    }

    /// <summary>Hands out the queued events in order. Events that handlers queue meanwhile wait for the
    /// next frame.</summary>
    internal void Dispatch()
    {
        for (int n = queue.Count; n > 0; n--)
        {
            var (kind, position) = queue.Dequeue();
            switch (kind)
            {
                case PointerEventKind.Down:
                    // A second down without an up (a lost release) ends the first press where it is.
                    if (IsDown) HandleUp(position);
                    HandleDown(position);
                    break;
                case PointerEventKind.Move:
                    HandleMove(position);
                    break;
                case PointerEventKind.Up:
                    if (IsDown) HandleUp(position);
                    else Position = position;
                    break;
            }
        }
        for (int n = scrolls.Count; n > 0; n--)
        {
            var (position, notches) = scrolls.Dequeue();
            if (UITree.HitTest(world, position) is not { } hit) continue;
            for (var o = hit.Owner; o is not null; o = o.Parent)
                if (ScrollReceiver(o) is { } receiver)
                {
                    receiver.Scrolled(position, notches);
                    break;
                }
        }
    }

    static IScrollReceiver? ScrollReceiver(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is IScrollReceiver r && c.IsActiveAndEnabled) return r;
        return null;
    }

    void HandleDown(Vector2 position)
    {
        var delta = position - Position;
        Position = position;
        IsDown = true;
        pressPosition = position;
        dragging = false;
        var hit = UITree.HitTest(world, position);
        PressedElement = hit;
        dragReceiver = null;
        pressReceivers.Clear();
        if (hit is null) return;

        for (var o = hit.Owner; o is not null && pressReceivers.Count == 0; o = o.Parent)
            foreach (var c in o.Components)
                if (c is IPointerReceiver r && c.IsActiveAndEnabled) pressReceivers.Add(r);
        for (var o = hit.Owner; o is not null && dragReceiver is null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is IDragReceiver d && c.IsActiveAndEnabled) { dragReceiver = d; break; }

        var e = new PointerEvent(PointerEventKind.Down, position, position, delta);
        foreach (var r in pressReceivers.ToArray())
            if (IsLive(r)) r.PointerPressed(e);
    }

    void HandleMove(Vector2 position)
    {
        var delta = position - Position;
        Position = position;
        if (!IsDown || dragReceiver is null) return;
        if (!dragging)
        {
            if (Vector2.Distance(position, pressPosition) < DragThreshold) return;
            dragging = true;
            // The whole way from the press counts, so the content stays under the finger.
            delta = position - pressPosition;
        }
        if (IsLive(dragReceiver))
            dragReceiver.Dragged(new PointerEvent(PointerEventKind.Move, position, pressPosition, delta));
    }

    void HandleUp(Vector2 position)
    {
        var delta = position - Position;
        Position = position;
        IsDown = false;
        var e = new PointerEvent(PointerEventKind.Up, position, pressPosition, delta, TakenByScroll: dragging);
        var receivers = pressReceivers.ToArray();
        pressReceivers.Clear();
        dragReceiver = null;
        dragging = false;
        PressedElement = null;
        foreach (var r in receivers)
            if (IsLive(r)) r.PointerReleased(e);
    }

    static bool IsLive(object receiver) => receiver is not Component c || !c.IsDestroyed;
}
