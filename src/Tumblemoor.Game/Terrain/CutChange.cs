namespace Tumblemoor.Game.Terrain;

/// <summary>
/// What one cut did to a region's map: whether any sample went down, and how many sand samples it opened
/// up. A cut that changed nothing leaves the meshes and collider paths as they are.
/// </summary>
public readonly record struct CutChange(bool Changed, int Opened)
{
    /// <summary>A cut that lowered no sample.</summary>
    public static CutChange None => default;

    /// <summary>The change of two cuts made one after the other.</summary>
    public CutChange With(CutChange other) => new(Changed || other.Changed, Opened + other.Opened);

    /// <summary>A change of one sample, which it opened up or not.</summary>
    internal static CutChange Lowered(int opened) => new(true, opened);
}
