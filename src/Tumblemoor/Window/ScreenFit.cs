namespace Tumblemoor.Window;

/// <summary>
/// The size of the game's screen for a window of any size and shape. The game is made for a portrait
/// screen: a window wider than 3 : 4 or taller than 9 : 20 gets a screen of the nearest of those shapes,
/// shown centred between bars, so the shaft and the screens never leave the view. A window so small that
/// the screens' text would no longer read gets a screen of the smallest readable size, shown scaled down
/// to fit the window.
/// </summary>
public static class ScreenFit
{
    /// <summary>The widest shape (width / height) the game lays itself out for.</summary>
    public const float WidestAspect = 3f / 4f;

    /// <summary>The tallest shape (width / height).</summary>
    public const float TallestAspect = 9f / 20f;

    /// <summary>The smallest screen the game draws at: a quarter of the 1080 × 1920 layout, where the
    /// smallest captions are still 10 pixels high.</summary>
    public const int SmallestWidth = 270;
    public const int SmallestHeight = 480;

    /// <summary>The game's screen for an area of <paramref name="width"/> × <paramref name="height"/> pixels
    /// (the window, less the banner's strip).</summary>
    public static (int Width, int Height) GameScreen(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        float w = width, h = height;
        float aspect = w / h;
        if (aspect > WidestAspect) w = h * WidestAspect;
        else if (aspect < TallestAspect) h = w / TallestAspect;
        float grow = MathF.Max(1f, MathF.Max(SmallestWidth / w, SmallestHeight / h));
        return ((int)MathF.Round(w * grow), (int)MathF.Round(h * grow));
    }
}
