namespace Tumblemoor.Game.Terrain;

/// <summary>The shape a stamp cuts into its region.</summary>
public enum CutterType
{
    Circle = 0,
    Rectangle = 1,
}
