using System.Text.Json.Serialization;

namespace Tumblemoor.Game.Content;

/// <summary>The obstacle sets a region may pick from: content/prebuilds/obstacle-sets.json. Points are
/// relative to the region's centre.</summary>
public sealed record ObstacleSetFile
{
    [JsonRequired] public ObstacleSetData[] Sets { get; init; } = [];
}

public sealed record ObstacleSetData
{
    [JsonRequired] public string Name { get; init; } = "";
    /// <summary>How hard the set is to get treasures through, 1 (a careful line) to 3 (traps and turning
    /// parts); the later levels draw harder sets as they go on.</summary>
    public int Tier { get; init; } = 1;
    public StampData[] Stamps { get; init; } = [];
    public ObstacleData[] Obstacles { get; init; } = [];
    public RemoverData[] Removers { get; init; } = [];
}
