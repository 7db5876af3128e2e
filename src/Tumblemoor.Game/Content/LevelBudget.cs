namespace Tumblemoor.Game.Content;

/// <summary>
/// How much one level may hold, so that no file can ask for more memory or frame time than the game is
/// measured with. The frame benchmark plays 300 balls in two 60 × 50 regions, both cut and rebuilt every
/// frame; the shipped levels use at most 4 regions of 58 × 50 and 16 balls. A file past a limit is refused
/// with one message before anything of its level is built.
/// </summary>
public static class LevelBudget
{
    /// <summary>Largest content file read at all, in bytes.</summary>
    public const long FileBytes = 1024 * 1024;

    public const int Regions = 32;
    /// <summary>Samples of one region (width × height): a cut rebuilds its whole mesh.</summary>
    public const int RegionSamples = 16_384;
    /// <summary>Samples over all regions of a level.</summary>
    public const int TotalSamples = 131_072;
    public const int Balls = 300;
    /// <summary>Stamps over all regions of a level.</summary>
    public const int Stamps = 256;
    public const int Obstacles = 64;
    public const int Removers = 64;
    public const int SolutionStrokes = 256;
    /// <summary>Points over all strokes of the solution.</summary>
    public const int SolutionPoints = 4096;
    /// <summary>Colours in each theme list.</summary>
    public const int Colours = 64;
    /// <summary>How far from the origin any point, size or radius may reach, in world units.</summary>
    public const float Extent = 1000f;
    /// <summary>Obstacle sets in the "Prebuilds" file, and stamps and obstacles in each.</summary>
    public const int ObstacleSets = 64;
    public const int SetStamps = 32;
    public const int SetObstacles = 32;
    /// <summary>Openings of the later-levels scene.</summary>
    public const int Openings = 32;
}
