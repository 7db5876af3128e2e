using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Input;

namespace Tumblemoor.Engine.UI;

/// <summary>One entry of an event trigger: the kind of pointer event and the handlers it calls, in order.</summary>
public sealed class EventTriggerEntry
{
    public PointerEventKind Kind;
    public readonly List<Action<PointerEvent>> Callback = new();
}

/// <summary>
/// Takes presses on its element and calls the handlers of its entries: the down entries on a press, the
/// up entries on the release of a press that began here, wherever the pointer is lifted. An input area is
/// an element with one of these and no picture.
/// </summary>
public sealed class EventTrigger : Component, IPointerReceiver
{
    public readonly List<EventTriggerEntry> Triggers = new();

    /// <summary>Appends an entry with one handler.</summary>
    public EventTriggerEntry Add(PointerEventKind kind, Action<PointerEvent> handler)
    {
        var entry = new EventTriggerEntry { Kind = kind };
        entry.Callback.Add(handler);
        Triggers.Add(entry);
        return entry;
    }

    protected internal override void OnCreate() => UIRect.Of(Owner);

    void IPointerReceiver.PointerPressed(PointerEvent e) => Raise(e);
    void IPointerReceiver.PointerReleased(PointerEvent e) => Raise(e);

    void Raise(PointerEvent e)
    {
        foreach (var entry in Triggers.ToArray())
            if (entry.Kind == e.Kind)
                foreach (var handler in entry.Callback.ToArray()) handler(e);
    }
}
