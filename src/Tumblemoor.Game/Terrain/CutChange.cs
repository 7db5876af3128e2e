namespace Tumblemoor.Game.Terrain;

/// <summary>
/// What one cut did to a region's map: whether any sample went down, the samples it lowered (a box of
/// sample indices, inclusive), and how many sand samples it opened up. A cut that changed nothing leaves
/// the meshes and collider paths as they are.
/// </summary>
public readonly record struct CutChange(bool Changed, int MinX, int MinY, int MaxX, int MaxY, int Opened)
{
    /// <summary>A cut that lowered no sample.</summary>
    public static CutChange None => default;

    /// <summary>The change of two cuts made one after the other.</summary>
    public CutChange With(CutChange other)
    {
        if (!other.Changed) return this with { Opened = Opened + other.Opened };
        if (!Changed) return other with { Opened = Opened + other.Opened };
        return new CutChange(true, Math.Min(MinX, other.MinX), Math.Min(MinY, other.MinY),
            Math.Max(MaxX, other.MaxX), Math.Max(MaxY, other.MaxY), Opened + other.Opened);
    }

    /// <summary>A change of the one sample (x, y).</summary>
    internal static CutChange At(int x, int y, int opened) => new(true, x, y, x, y, opened);
}
