using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Terrain;

/// <summary>
/// Keeps the regions near the cutter (vertically) active, so only those are cut, and stretches the
/// level's environment to the height of the stacked regions.
/// </summary>
public sealed class LevelManager : Singleton<LevelManager>
{
    public SceneObject? enviroment;
    public List<RegionGenerator> activeRegions = new();
    public RegionGenerator[] regions = Array.Empty<RegionGenerator>();
    public float detectionRadius = 4f;
    public Cutter? player;

    /// <summary>First in the frame: the cutter cuts the regions found here.</summary>
    public override int FrameOrder => GameFrameOrder.Regions;

    protected override void OnCreate()
    {
        base.OnCreate();
        regions = World.FindObjectsOfType<RegionGenerator>().ToArray();
        player = World.FindObjectOfType<Cutter>();
        detectionRadius = 4f - (player?.radius ?? 0f);
        if (enviroment.IsLive()) enviroment.Transform.LocalScale = new Vector3(1f, regions.Length + 1, 1f);
    }

    protected override void OnFrame() => SetActiveRegions();

    public void SetActiveRegions()
    {
        if (!player.IsLive()) return;
        float cutterY = player.Transform.Position.Y;
        foreach (var region in regions)
        {
            if (!region.IsLive())
            {
                activeRegions.Remove(region);
                continue;
            }
            float dy = MathF.Abs(region.Transform.Position.Y - cutterY);
            if (dy <= detectionRadius)
            {
                if (!activeRegions.Contains(region)) activeRegions.Add(region);
            }
            else
            {
                activeRegions.Remove(region);
            }
        }
    }
}
