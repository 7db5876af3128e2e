using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// The look every screen of a level shares: its palette, drawn from the level's theme so the screens sit
/// with the sand and the shaft, and the type sizes (reference pixels of the 1080 × 1920 canvas). Every
/// panel builds with these, so the whole game reads as one.
/// </summary>
public sealed record ScreenStyle
{
    /// <summary>Pop-up cards and bars: the level's backdrop colour, nearly opaque.</summary>
    public Color Card { get; init; } = new(0.16f, 0.2f, 0.31f, 0.96f);

    /// <summary>The card's rim and the lips of the secondary buttons: the level's wall colour.</summary>
    public Color Edge { get; init; } = new(0.36f, 0.27f, 0.23f);

    /// <summary>The main buttons' face (play, continue, retry): one bright blue in every level, so the
    /// main action is always the same button; the theme colours the rest.</summary>
    public Color Accent { get; init; } = new(0.2f, 0.5f, 0.95f);

    /// <summary>Secondary buttons' face (shop, store, close).</summary>
    public Color Secondary { get; init; } = new(0.36f, 0.27f, 0.23f);

    /// <summary>Text on the main buttons.</summary>
    public Color AccentText { get; init; } = Color.White;

    public Color Text { get; init; } = Color.White;

    /// <summary>The level's sand colour, for highlights on the dark cards.</summary>
    public Color Sand { get; init; } = new(0.91f, 0.75f, 0.47f);

    /// <summary>Captions under numbers: white, a little dimmed.</summary>
    public Color Caption { get; init; } = new(1f, 1f, 1f, 0.72f);

    /// <summary>Coins and coin amounts.</summary>
    public Color Gold { get; init; } = new(1f, 0.78f, 0.24f);

    /// <summary>The darkening behind an open pop-up.</summary>
    public Color Shade { get; init; } = new(0f, 0f, 0f, 0.55f);

    /// <summary>The rewarded-video buttons: a green that reads as "free".</summary>
    public Color Reward { get; init; } = new(0.3f, 0.74f, 0.38f);

    // ── type sizes, line heights in reference pixels ──
    public const float TitleSize = 124f;
    public const float HeadingSize = 96f;
    public const float NumberSize = 88f;
    public const float ButtonSize = 64f;
    public const float BodySize = 52f;
    public const float CaptionSize = 40f;

    // ── shapes ──
    public const float CornerRadius = 36f;
    /// <summary>How far a button's lip shows below its face: what makes it look pressable.</summary>
    public const float ButtonLip = 14f;

    /// <summary>The screens' style for a level: its first sand, wall and backdrop colours.</summary>
    public static ScreenStyle ForTheme(ThemeData theme)
    {
        var style = new ScreenStyle();
        var sand = First(theme.Sand) ?? style.Sand;
        var wall = First(theme.Wall) ?? style.Edge;
        var background = First(theme.Background) ?? style.Card;
        return style with
        {
            Card = background with { A = 0.96f },
            Edge = wall,
            Secondary = Lighten(wall, 0.12f),
            Sand = sand,
        };
    }

    /// <summary>A darker shade of <paramref name="c"/>, for the lip under a button's face.</summary>
    public static Color Darken(Color c, float by = 0.35f) => new(c.R * (1f - by), c.G * (1f - by), c.B * (1f - by), c.A);

    public static Color Lighten(Color c, float by) => new(c.R + (1f - c.R) * by, c.G + (1f - c.G) * by, c.B + (1f - c.B) * by, c.A);

    static Color? First(string[]? hex) => hex is { Length: > 0 } ? Color.TryParseHex(hex[0]) : null;
}
