namespace Tumblemoor.Engine.UI;

/// <summary>
/// A picture tinted by its colour. <see cref="Sprite"/> names the picture; the window resolves the name
/// to a PNG file or a picture it generates. Without a sprite the image is a plain filled rectangle with
/// rounded corners (a round red dot is a square with its corner radius half its size).
/// </summary>
public sealed class UIImage : UIGraphic
{
    public string? Sprite;

    /// <summary>Corner radius of the plain rectangle, reference pixels.</summary>
    public float CornerRadius;

    /// <summary>Fit the sprite inside the rectangle keeping its shape, instead of stretching it.</summary>
    public bool PreserveAspect;

    /// <summary>When above 0, only a frame this thick (reference pixels) is drawn, inside the rectangle's
    /// edge and round at the corners, instead of the filled rectangle.</summary>
    public float Outline;

    public float ScreenCornerRadius => CornerRadius * Rect.ContentScale;

    public float ScreenOutline => Outline * Rect.ContentScale;
}
