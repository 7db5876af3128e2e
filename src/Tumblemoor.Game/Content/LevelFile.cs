namespace Tumblemoor.Game.Content;

// The typed form of a level file (content/levels/level-NN.json). Points and sizes are [x, y] pairs in
// world units; colours are "#RRGGBB" texts. LevelLoader checks every field before anything is built.

/// <summary>One level scene's designer data.</summary>
public sealed record LevelFile
{
    public int Level { get; init; }
    /// <summary>The designer's sentence on what the level teaches.</summary>
    public string Note { get; init; } = "";
    public float CutterRadius { get; init; } = 0.45f;
    public CameraData Camera { get; init; } = new();
    public ThemeData Theme { get; init; } = new();
    public ShaftData Shaft { get; init; } = new();
    public RegionData[] Regions { get; init; } = [];
    public BallData[] Balls { get; init; } = [];
    public ObstacleData[] Obstacles { get; init; } = [];
    public RemoverData[] Removers { get; init; } = [];
    public BoxData Box { get; init; } = new();
    public StrokeData[] Solution { get; init; } = [];
    /// <summary>The later-levels scene only: the ways its top region may open, each level drawing one.</summary>
    public OpeningData[] Openings { get; init; } = [];
}

/// <summary>One opening of the later levels: the pockets cut into the top region and their treasures.</summary>
public sealed record OpeningData
{
    public string Name { get; init; } = "";
    public StampData[] Stamps { get; init; } = [];
    public BallData[] Balls { get; init; } = [];
}

/// <summary>Where the camera starts (x, y; its distance comes from the screen) and how far above the
/// followed ball it rides.</summary>
public sealed record CameraData
{
    public float[] Start { get; init; } = [0f, 0f];
    public float Offset { get; init; } = -1f;
    public float Smooth { get; init; } = 0.5f;
}

/// <summary>Candidate colours; each level draws one of each list.</summary>
public sealed record ThemeData
{
    public string[] Sand { get; init; } = [];
    public string[] Wall { get; init; } = [];
    public string[] Background { get; init; } = [];
}

/// <summary>The shaft's walls: inner width and the y of its top.</summary>
public sealed record ShaftData
{
    public float Width { get; init; } = 5.4f;
    public float Top { get; init; } = 2.5f;
}

public sealed record RegionData
{
    public float[] Position { get; init; } = [0f, 0f];
    public int Width { get; init; }
    public int Height { get; init; }
    public float Scale { get; init; } = 0.1f;
    public bool RandomObstacle { get; init; }
    /// <summary>An obstacle set named here is copied at the region, as a random draw would copy it.</summary>
    public string? ObstacleSet { get; init; }
    public StampData[] Stamps { get; init; } = [];
}

/// <summary>A circle or rectangle that a region cuts into itself at start. Rotation in degrees.</summary>
public sealed record StampData
{
    public string Shape { get; init; } = "circle";
    public float[] Position { get; init; } = [0f, 0f];
    public float Radius { get; init; } = 1f;
    public float[] Size { get; init; } = [1f, 1f];
    public float Rotation { get; init; }
}

public sealed record BallData
{
    public float[] Position { get; init; } = [0f, 0f];
    public bool Preactive { get; init; }
}

/// <summary>A solid obstacle: a "box" or a "circle", optionally turning at <see cref="RotatingSpeed"/>
/// degrees per second.</summary>
public sealed record ObstacleData
{
    public string Shape { get; init; } = "box";
    public float[] Position { get; init; } = [0f, 0f];
    public float[] Size { get; init; } = [1f, 0.2f];
    public float Radius { get; init; } = 0.3f;
    public float Rotation { get; init; }
    public float RotatingSpeed { get; init; }
}

public sealed record RemoverData
{
    public float[] Position { get; init; } = [0f, 0f];
    public float[] Size { get; init; } = [0.6f, 0.6f];
}

/// <summary>The collecting box: its centre and inner size.</summary>
public sealed record BoxData
{
    public float[] Position { get; init; } = [0f, -10f];
    public float[] Size { get; init; } = [3f, 1.2f];
    public float WaitTimer { get; init; } = 2f;

    /// <summary>Where the camera's box view centres, from the box's centre: above it, so the chest sits
    /// low on the screen under the last of the sand.</summary>
    public float[] View { get; init; } = [0f, 2.9f];
}

/// <summary>One stroke of the scripted solution: wait, press at the first point, drag through the
/// points at <see cref="Speed"/> world units per second, release.</summary>
public sealed record StrokeData
{
    public float Wait { get; init; }
    public float Speed { get; init; } = 4f;
    public float[][] Points { get; init; } = [];
}
