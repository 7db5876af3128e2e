using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Input;

namespace Tumblemoor.Engine.UI;

/// <summary>
/// A vertical list that scrolls: its element is the viewport, which clips what lies below it; the active
/// children of <see cref="Content"/> are laid out from the top down with <see cref="Spacing"/> between them,
/// each keeping its own height and horizontal layout. A drag scrolls, clamped so that the content never
/// leaves a gap at the top or, when it is taller than the viewport, at the bottom.
/// </summary>
/// <remarks>The layout runs in late work every frame, after entries have been added, shown or hidden.</remarks>
public sealed class ScrollList : Component, IPointerReceiver, IDragReceiver, IScrollReceiver
{
    /// <summary>The element under which the entries live; a child of this one.</summary>
    public UIRect? Content;

    /// <summary>Between two entries, reference pixels.</summary>
    public float Spacing = 20f;

    /// <summary>How far one notch of the mouse wheel scrolls, reference pixels.</summary>
    public float WheelStep = 160f;

    /// <summary>Above the first entry and below the last, reference pixels.</summary>
    public float Padding;

    float scrollOffset;
    UIRect? rectField;

    UIRect Rect => rectField ??= UIRect.Of(Owner);

    /// <summary>How far the content is scrolled up from the top, reference pixels, within [0, <see cref="MaxScroll"/>].</summary>
    public float ScrollOffset
    {
        get => scrollOffset;
        set
        {
            scrollOffset = Math.Clamp(value, 0f, MaxScroll);
            if (Content is not null) Content.Position = new Vector2(Content.Position.X, scrollOffset);
        }
    }

    /// <summary>Height of the laid-out content, reference pixels.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>The viewport's height in reference pixels.</summary>
    public float ViewportHeight => Rect.ContentScale > 0f ? Rect.ScreenRect.Height / Rect.ContentScale : 0f;

    public float MaxScroll => MathF.Max(0f, ContentHeight - ViewportHeight);

    public void ScrollBy(float referencePixels) => ScrollOffset = scrollOffset + referencePixels;

    /// <summary>Lays the entries out now (it also happens every frame).</summary>
    public void Relayout()
    {
        if (Content is null) return;
        float y = Padding;
        int placed = 0;
        // By index: this runs every frame, and an iterator over the children would allocate each time.
        var children = Content.Owner.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Owner;
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<UIRect>() is not { } entry) continue;
            if (placed++ > 0) y += Spacing;
            float height = entry.Size.Y;
            entry.AnchorMin = new Vector2(entry.AnchorMin.X, 1f);
            entry.AnchorMax = new Vector2(entry.AnchorMax.X, 1f);
            entry.Pivot = new Vector2(entry.Pivot.X, 1f);
            entry.Position = new Vector2(entry.Position.X, -y);
            y += height;
        }
        ContentHeight = y + Padding;
        Content.AnchorMin = new Vector2(0f, 1f);
        Content.AnchorMax = new Vector2(1f, 1f);
        Content.Pivot = new Vector2(0.5f, 1f);
        Content.Size = new Vector2(0f, ContentHeight);
        ScrollOffset = scrollOffset;
    }

    protected internal override void OnCreate()
    {
        Rect.ClipsChildren = true;
    }

    protected internal override void OnLateFrame() => Relayout();

    void IPointerReceiver.PointerPressed(PointerEvent e) { }
    void IPointerReceiver.PointerReleased(PointerEvent e) { }

    // A turn away from the player moves towards the top of the list.
    void IScrollReceiver.Scrolled(Vector2 position, float notches) => ScrollBy(-notches * WheelStep);

    void IDragReceiver.Dragged(PointerEvent e)
    {
        // Content follows the finger: dragging up (y grows) scrolls further down the list.
        if (Rect.ContentScale > 0f) ScrollBy(e.Delta.Y / Rect.ContentScale);
    }
}
