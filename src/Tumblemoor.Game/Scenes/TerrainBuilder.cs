using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Terrain;
using static Tumblemoor.Game.Scenes.BuildMath;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.Scenes;

/// <summary>The terrain of a level: the cutter, the shaft with the level manager and theme, the regions and
/// their stamps.</summary>
public static class TerrainBuilder
{
    public static SceneObject BuildCutter(World world, LevelFile level)
    {
        var cutter = world.CreateObject("Cutter");
        cutter.Transform.Position = new Vector3(0f, level.Camera.Start[1], 0f);
        var tool = cutter.AddComponent(new Cutter { radius = level.CutterRadius });
        var puff = world.CreateObject("Sand Grains", cutter);
        var grains = puff.AddComponent(new ParticleEffect
        {
            Count = 6, MinSpeed = 0.8f, MaxSpeed = 2.4f, SpreadAngle = 360f, Lifetime = 0.5f, Gravity = 5f, Drag = 2f, Size = 0.045f, Seed = 7,
        });
        cutter.AddComponent(new DigFeedback { cutter = tool, grains = grains, sand = LevelMaterials.Of(world).Sand });
        return cutter;
    }

    /// <summary>The shaft and the level manager that stretches it to the stack of regions, with the theme
    /// that colours the level.</summary>
    public static SceneObject BuildShaftAndManager(World world, LevelFile level)
    {
        var environment = BuildShaft(world, level);
        var manager = world.CreateObject("LevelManager");
        manager.AddComponent(new LevelManager { enviroment = environment });
        manager.AddComponent(new LevelTheme
        {
            sandColors = Colours(level.Theme.Sand),
            wallColors = Colours(level.Theme.Wall),
            bgColors = Colours(level.Theme.Background),
            wall = LevelMaterials.Of(world).Wall,
            sand = LevelMaterials.Of(world).Sand,
            sandWall = LevelMaterials.Of(world).SandWall,
            bg = LevelMaterials.Of(world).Background,
        });
        return manager;
    }

    /// <summary>The shaft: side walls and the backdrop, as one environment object whose height is one
    /// unit per region plus one; the level manager stretches it to the stack of regions.</summary>
    static SceneObject BuildShaft(World world, LevelFile level)
    {
        float top = level.Shaft.Top;
        float bottom = level.Box.Position[1] - level.Box.Size[1];
        float unit = (top - bottom) / (level.Regions.Length + 1);
        float halfWidth = level.Shaft.Width / 2f;
        const float wallThickness = 1.5f;

        var environment = world.CreateObject("Environment");
        environment.Transform.Position = new Vector3(0f, top, 0f);
        foreach (float side in new[] { -1f, 1f })
        {
            var wall = world.CreateObject(side < 0 ? "Left Wall" : "Right Wall", environment);
            wall.Transform.LocalPosition = new Vector3(side * (halfWidth + wallThickness / 2f), -unit / 2f, 0.2f);
            wall.AddComponent(new MeshHolder { Mesh = Shapes.Box(new Vector3(wallThickness, unit, 1.4f)), Material = LevelMaterials.Of(world).Wall });
            wall.AddComponent(new BoxCollider { Size = new Vector2(wallThickness, unit) });
        }
        // Below the box the shaft ends in rock, so the box view does not look out into nothing.
        var floor = world.CreateObject("Floor");
        // Its top is the chest's bottom, so the chest stands on the rock.
        floor.Transform.Position = new Vector3(0f, level.Box.Position[1] - level.Box.Size[1] / 2f - 4f, 0.2f);
        floor.AddComponent(new MeshHolder { Mesh = Shapes.Box(new Vector3(level.Shaft.Width + 2 * wallThickness + 4f, 8f, 1.4f)), Material = LevelMaterials.Of(world).Wall });
        floor.AddComponent(new BoxCollider { Size = new Vector2(level.Shaft.Width + 2 * wallThickness, 8f) });

        var backdrop = world.CreateObject("Backdrop", environment);
        backdrop.Transform.LocalPosition = new Vector3(0f, -unit / 2f, 0.9f);
        backdrop.AddComponent(new MeshHolder { Mesh = Shapes.Quad(new Vector2(level.Shaft.Width + 2 * wallThickness, unit)), Material = LevelMaterials.Of(world).Background });
        return environment;
    }

    public static SceneObject BuildRegion(World world, RegionData data, int index)
    {
        var region = world.CreateObject($"Region {index + 1}");
        region.Transform.Position = At(data.Position);
        region.AddComponent(new RegionGenerator
        {
            scale = data.Scale,
            width = data.Width,
            height = data.Height,
            randomObstacle = data.RandomObstacle,
            obstacleSet = data.ObstacleSet ?? "",
        });
        region.AddComponent(new MeshHolder { Material = LevelMaterials.Of(world).Sand });
        var walls = world.CreateObject(MeshGenerator.WallsObjectName, region);
        var wallHolder = walls.AddComponent(new MeshHolder { Material = LevelMaterials.Of(world).SandWall });
        var collider = region.AddComponent(new PolygonCollider());
        region.AddComponent(new MeshGenerator { walls = wallHolder, wallCollider = collider });
        foreach (var s in data.Stamps) BuildStamp(world, s, region, relative: false);
        return region;
    }

    /// <summary>A stamp under <paramref name="parent"/>, at a world point or (in obstacle sets) at a point
    /// relative to the parent.</summary>
    public static SceneObject BuildStamp(World world, StampData data, SceneObject parent, bool relative)
    {
        var stamp = world.CreateObject("Stamp", parent);
        if (relative) stamp.Transform.LocalPosition = At(data.Position);
        else stamp.Transform.Position = At(data.Position);
        stamp.Transform.Rotation = data.Rotation;
        stamp.AddComponent(new Stamp
        {
            cutterType = data.Shape == "rectangle" ? CutterType.Rectangle : CutterType.Circle,
            radius = data.Radius,
            size = new Vector2(data.Size[0], data.Size[1]),
        });
        return stamp;
    }
}
