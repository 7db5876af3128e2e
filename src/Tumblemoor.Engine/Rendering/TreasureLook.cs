namespace Tumblemoor.Engine.Rendering;

/// <summary>The pattern a treasure is drawn with: what kind of treasure it reads as.</summary>
public enum TreasurePattern
{
    /// <summary>A plain lit bead.</summary>
    Bead,
    /// <summary>A struck coin: rim, face and a stamped mark.</summary>
    Coin,
    /// <summary>A faceted gem, cut round.</summary>
    RoundGem,
    /// <summary>A faceted gem, cut as a square step.</summary>
    SquareGem,
    /// <summary>A faceted gem, cut as a heart.</summary>
    HeartGem,
    /// <summary>A pearl: soft sheen, no facets.</summary>
    Pearl,
    /// <summary>A star-cut gem.</summary>
    StarGem,
}

/// <summary>
/// How a treasure is drawn: its colours and pattern. Every treasure with an equal look is drawn in one
/// batch, so a level full of one skin costs as much as a level of plain balls.
/// </summary>
public sealed record TreasureLook(string Name, Color Base, Color Highlight, Color Shade, TreasurePattern Pattern)
{
    /// <summary>The look of a treasure nobody dressed: a gold bead.</summary>
    public static readonly TreasureLook Default = new("default", new Color(0.98f, 0.78f, 0.22f), new Color(1f, 0.97f, 0.8f), new Color(0.62f, 0.38f, 0.06f), TreasurePattern.Bead);
}
