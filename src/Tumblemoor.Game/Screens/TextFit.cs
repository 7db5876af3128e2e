namespace Tumblemoor.Game.Screens;

/// <summary>
/// How wide a line of text runs in the game's type (a broad sans-serif), estimated from the kinds of its
/// characters, a little on the generous side; and the largest size at which a text fits a box.
/// </summary>
public static class TextFit
{
    /// <summary>Estimated width of the widest line of <paramref name="text"/> at line height
    /// <paramref name="size"/>.</summary>
    public static float Width(string text, float size)
    {
        float widest = 0f, line = 0f;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                continue;
            }
            line += Advance(c) * size;
        }
        return MathF.Max(widest, line);
    }

    /// <summary>Lines of <paramref name="text"/>.</summary>
    public static int Lines(string text) => text.Count(static c => c == '\n') + 1;

    /// <summary><paramref name="size"/>, or smaller so that <paramref name="text"/> fits
    /// <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static float Fit(string text, float size, float width, float height)
    {
        float w = Width(text, size);
        if (w > width) size *= width / w;
        float h = Lines(text) * size;
        if (h > height) size *= height / h;
        return size;
    }

    static float Advance(char c) => c switch
    {
        ' ' => 0.33f,
        'M' or 'W' or 'm' or 'w' => 0.9f,
        'I' or 'i' or 'l' or 'j' or '!' or '.' or ',' or ':' or '\'' or '|' => 0.32f,
        >= 'A' and <= 'Z' => 0.74f,
        >= '0' and <= '9' => 0.66f,
        >= 'a' and <= 'z' => 0.62f,
        _ => 0.8f,
    };
}
