using System.Text.Json.Serialization;

namespace Tumblemoor.Game.Content;

// The typed form of a level file (content/levels/level-NN.json). Points and sizes are [x, y] pairs in
// world units; colours are "#RRGGBB" texts. LevelLoader checks every field before anything is built.
// A field marked [JsonRequired] must be in the file (a missing one refuses the file, naming it); every
// other field may be left out and takes the default written here.

/// <summary>One level scene's designer data.</summary>
public sealed record LevelFile
{
    [JsonRequired] public int Level { get; init; }
    /// <summary>The designer's sentence on what the level teaches.</summary>
    public string Note { get; init; } = "";
    public float CutterRadius { get; init; } = 0.45f;
    public CameraData Camera { get; init; } = new();
    [JsonRequired] public ThemeData Theme { get; init; } = new();
    public ShaftData Shaft { get; init; } = new();
    [JsonRequired] public RegionData[] Regions { get; init; } = [];
    [JsonRequired] public BallData[] Balls { get; init; } = [];
    public ObstacleData[] Obstacles { get; init; } = [];
    public RemoverData[] Removers { get; init; } = [];
    [JsonRequired] public BoxData Box { get; init; } = new();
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
    [JsonRequired] public string[] Sand { get; init; } = [];
    [JsonRequired] public string[] Wall { get; init; } = [];
    [JsonRequired] public string[] Background { get; init; } = [];
}

/// <summary>The shaft's walls: inner width and the y of its top.</summary>
public sealed record ShaftData
{
    public float Width { get; init; } = 5.4f;
    public float Top { get; init; } = 2.5f;
}

public sealed record RegionData
{
    [JsonRequired] public float[] Position { get; init; } = [0f, 0f];
    [JsonRequired] public int Width { get; init; }
    [JsonRequired] public int Height { get; init; }
    public float Scale { get; init; } = 0.1f;
    public bool RandomObstacle { get; init; }
    /// <summary>An obstacle set named here is copied at the region, as a random draw would copy it.</summary>
    public string? ObstacleSet { get; init; }
    public StampData[] Stamps { get; init; } = [];
}

/// <summary>A circle or rectangle that a region cuts into itself at start. Rotation in degrees.</summary>
public sealed record StampData
{
    [JsonRequired] public string Shape { get; init; } = "circle";
    [JsonRequired] public float[] Position { get; init; } = [0f, 0f];
    /// <summary>A circle's radius: required for a circle.</summary>
    [JsonIgnore] public float Radius { get => radius ?? 1f; init => radius = value; }
    /// <summary>A rectangle's width and height: required for a rectangle.</summary>
    [JsonIgnore] public float[] Size { get => size ?? [1f, 1f]; init => size = value; }

    // What the file gave, so a field its shape needs is known to be missing rather than read as its default.
    [JsonInclude, JsonPropertyName("radius")] internal float? radius;
    [JsonInclude, JsonPropertyName("size")] internal float[]? size;
    public float Rotation { get; init; }
}

public sealed record BallData
{
    [JsonRequired] public float[] Position { get; init; } = [0f, 0f];
    public bool Preactive { get; init; }
}

/// <summary>A solid obstacle: a "box" or a "circle", optionally turning at <see cref="RotatingSpeed"/>
/// degrees per second.</summary>
public sealed record ObstacleData
{
    [JsonRequired] public string Shape { get; init; } = "box";
    [JsonRequired] public float[] Position { get; init; } = [0f, 0f];
    /// <summary>A box's width and height: required for a box.</summary>
    [JsonIgnore] public float[] Size { get => size ?? [1f, 0.2f]; init => size = value; }
    /// <summary>A circle's radius: required for a circle.</summary>
    [JsonIgnore] public float Radius { get => radius ?? 0.3f; init => radius = value; }

    // What the file gave, so a field its shape needs is known to be missing rather than read as its default.
    [JsonInclude, JsonPropertyName("size")] internal float[]? size;
    [JsonInclude, JsonPropertyName("radius")] internal float? radius;
    public float Rotation { get; init; }
    public float RotatingSpeed { get; init; }
}

public sealed record RemoverData
{
    [JsonRequired] public float[] Position { get; init; } = [0f, 0f];
    [JsonRequired] public float[] Size { get; init; } = [0.6f, 0.6f];
}

/// <summary>The collecting box: its centre and inner size.</summary>
public sealed record BoxData
{
    [JsonRequired] public float[] Position { get; init; } = [0f, -10f];
    [JsonRequired] public float[] Size { get; init; } = [3f, 1.2f];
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
    [JsonRequired] public float[][] Points { get; init; } = [];
}
