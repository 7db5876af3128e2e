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
    public StampData[] Stamps { get; init; } = [];
    public ObstacleData[] Obstacles { get; init; } = [];
    public RemoverData[] Removers { get; init; } = [];
}
