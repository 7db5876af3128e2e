using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.UI;

/// <summary>
/// The root of a UI tree: it covers the whole screen and scales the layout, designed at a reference
/// resolution, to the screen's size.
/// </summary>
/// <remarks>
/// The scale is the smaller of screen width / reference width and screen height / reference height, so
/// a layout made for the reference size always fits on screen whole; on a screen of another shape the
/// canvas is wider or taller than the reference in reference units, and elements anchored to its edges
/// follow them. Canvases draw in <see cref="SortOrder"/> (then creation order); a later one lies on top
/// and takes the pointer first. A canvas below another canvas draws as part of that one.
/// </remarks>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1080f;
    public float ReferenceHeight = 1920f;

    /// <summary>Higher draws later, on top.</summary>
    public int SortOrder;

    /// <summary>Screen pixels per reference pixel at the current screen size.</summary>
    public float ScaleFactor => MathF.Min(World.Screen.Width / ReferenceWidth, World.Screen.Height / ReferenceHeight);

    protected internal override void OnCreate()
    {
        if (!(ReferenceWidth > 0) || !(ReferenceHeight > 0))
            throw new InvalidOperationException($"Canvas '{Name}' needs a positive reference size, got {ReferenceWidth} x {ReferenceHeight}.");
        if (GetComponent<UIRect>() is null) Owner.AddComponent<UIRect>();
    }
}
