using System.Numerics;
using Raylib_cs;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Window;

/// <summary>
/// The window's side of placing UI: the engine's rectangles have y up from the bottom of the screen,
/// raylib draws with y down from the top.
/// </summary>
static class UILayout
{
    /// <summary>The rectangle in raylib's pixels: the same x, its top at screen height − (Y + Height).</summary>
    public static Rectangle ToTopDown(ScreenRect r, float screenHeight) => new(r.X, screenHeight - r.Top, r.Width, r.Height);

    /// <summary>A point (y up) in raylib's pixels.</summary>
    public static Vector2 ToTopDown(Vector2 p, float screenHeight) => new(p.X, screenHeight - p.Y);

    /// <summary>A clip rectangle as whole pixels for the scissor: grown outwards to cover every pixel the
    /// rectangle touches, never negative in size.</summary>
    public static (int X, int Y, int Width, int Height) ScissorBox(ScreenRect clip, float screenHeight)
    {
        var r = ToTopDown(clip, screenHeight);
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>raylib's roundness for a corner radius: the radius as a fraction of half the shorter
    /// side, so a square with half its size as radius is a disc.</summary>
    public static float Roundness(float radius, float width, float height)
    {
        float shorter = MathF.Min(width, height);
        if (!(radius > 0f) || !(shorter > 0f)) return 0f;
        return MathF.Min(1f, 2f * radius / shorter);
    }

    /// <summary>Two rectangles, a cross, that lie inside a rounded rectangle of corner radius
    /// <paramref name="cornerRadius"/> (within <paramref name="clip"/>) with a pixel to spare on every side,
    /// so every pixel they touch is one the rectangle paints; the count written, 0 to 2.</summary>
    public static int InsideRounded(ScreenRect rect, float cornerRadius, ScreenRect? clip, Span<ScreenRect> into)
    {
        float r = Math.Clamp(cornerRadius, 0f, MathF.Min(rect.Width, rect.Height) / 2f) + 1f;
        int count = 0;
        foreach (var part in (ReadOnlySpan<ScreenRect>)[
            new(rect.X + r, rect.Y + 1f, rect.Width - 2f * r, rect.Height - 2f),
            new(rect.X + 1f, rect.Y + r, rect.Width - 2f, rect.Height - 2f * r)])
        {
            var inside = clip is { } c ? part.Intersect(new ScreenRect(c.X + 1f, c.Y + 1f, c.Width - 2f, c.Height - 2f)) : part;
            if (inside.Width > 0f && inside.Height > 0f) into[count++] = inside;
        }
        return count;
    }

    /// <summary>The largest rectangle of the picture's shape that fits inside <paramref name="r"/>, centred.</summary>
    public static Rectangle FitInside(Rectangle r, float pictureWidth, float pictureHeight)
    {
        if (!(pictureWidth > 0f) || !(pictureHeight > 0f)) return r;
        float scale = MathF.Min(r.Width / pictureWidth, r.Height / pictureHeight);
        float w = pictureWidth * scale, h = pictureHeight * scale;
        return new Rectangle(r.X + (r.Width - w) / 2f, r.Y + (r.Height - h) / 2f, w, h);
    }

    /// <summary>Where line <paramref name="line"/> of <paramref name="lineCount"/> (each
    /// <paramref name="lineHeight"/> high, this one <paramref name="lineWidth"/> wide) starts, top-left,
    /// inside <paramref name="r"/> (raylib's pixels). Each line is aligned on its own; the block of lines
    /// as a whole is aligned vertically, and may stick out of a rectangle too small for it.</summary>
    public static Vector2 LineOrigin(Rectangle r, HorizontalAlign horizontal, VerticalAlign vertical,
        int line, int lineCount, float lineWidth, float lineHeight)
    {
        float block = lineCount * lineHeight;
        float top = vertical switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.Y + r.Height - block,
            _ => r.Y + (r.Height - block) / 2f,
        };
        float x = horizontal switch
        {
            HorizontalAlign.Left => r.X,
            HorizontalAlign.Right => r.X + r.Width - lineWidth,
            _ => r.X + (r.Width - lineWidth) / 2f,
        };
        return new Vector2(x, top + line * lineHeight);
    }
}
