namespace Tumblemoor.Engine.Rendering;

/// <summary>
/// What the window needs to shade the walls and edges of a mesh traced from a density field: the samples
/// the outline was traced from (which side of an edge is sand), their spacing, and the lines along which a
/// neighbouring field's sand covers this one's top or bottom edge. Positions are in the mesh's own frame.
/// </summary>
public sealed class SandField
{
    /// <summary>Density per sample, [x, y], x from left to right, y from bottom to top; sample (x, y) sits
    /// at (x·<see cref="Scale"/>, y·<see cref="Scale"/>). The same array the field is cut in.</summary>
    public float[,]? Samples { get; set; }

    public float Scale { get; set; }

    /// <summary>The line below which the edges lie under a neighbour's sand; NaN when nothing is below.</summary>
    public float CoveredBelow { get; set; } = float.NaN;

    /// <summary>The line above which the edges lie under a neighbour's sand; NaN when nothing is above.</summary>
    public float CoveredAbove { get; set; } = float.NaN;
}
