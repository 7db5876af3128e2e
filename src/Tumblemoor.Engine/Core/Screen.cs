namespace Tumblemoor.Engine.Core;

/// <summary>The screen's size in pixels, set by the window (or by a test).</summary>
public sealed class Screen
{
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Screen size must be positive, got {width} x {height}.");
        Width = width;
        Height = height;
    }
}
