using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;

namespace Tumblemoor.Engine.UI;

/// <summary>
/// Something the window draws for a UI element: an image or a text. Everything the window needs is
/// resolved here: where (<see cref="ScreenRect"/>, <see cref="ClipRect"/>), in which colour
/// (<see cref="DrawColor"/>, alpha included) and whether at all (<see cref="IsDrawn"/>); the order comes
/// from <see cref="UITree.CollectGraphics"/>.
/// </summary>
public abstract class UIGraphic : Component
{
    UIRect? rect;

    public Color Color = Color.White;

    /// <summary>Takes the pointer, so that a press on it does not reach what lies below (a pop-up's
    /// backdrop). Buttons, event triggers and scroll lists take it without this.</summary>
    public bool TakesInput;

    /// <summary>Multiplies <see cref="Color"/>; buttons set it for their pressed and disabled looks.</summary>
    public Color Tint { get; set; } = Color.White;

    public UIRect Rect => rect ??= UIRect.Of(Owner);

    public ScreenRect ScreenRect => Rect.ScreenRect;

    /// <summary>The clip rectangle of a scroll list above, or null.</summary>
    public ScreenRect? ClipRect => Rect.ClipRect;

    /// <summary>The colour to draw with: colour × tint, alpha times the alphas of the elements above.</summary>
    public Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A * Rect.EffectiveAlpha);

    /// <summary>Enabled, and its element shown.</summary>
    public bool IsDrawn => IsActiveAndEnabled && Rect.IsShown;

    protected internal override void OnCreate() => _ = Rect;
}
