namespace Tumblemoor.Engine.UI;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>A text label, laid out inside its rectangle by its alignment; "\n" breaks lines.</summary>
public sealed class UIText : UIGraphic
{
    public string Text = "";

    /// <summary>Line height in reference pixels.</summary>
    public float FontSize = 48f;

    public HorizontalAlign HorizontalAlign = HorizontalAlign.Center;
    public VerticalAlign VerticalAlign = VerticalAlign.Middle;

    /// <summary>Line height in screen pixels.</summary>
    public float ScreenFontSize => FontSize * Rect.ContentScale;
}
