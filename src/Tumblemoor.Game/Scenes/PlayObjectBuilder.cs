using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Play;
using static Tumblemoor.Game.Scenes.BuildMath;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.Scenes;

/// <summary>The level's play objects besides the box: balls, obstacles (fixed or turning) and removers.</summary>
public static class PlayObjectBuilder
{
    /// <summary>The treasure template's radius before the ball's own random scale of 0.1–0.2: a treasure
    /// is 16 to 32 pixels across on a 540 × 960 screen.</summary>
    public const float TreasureRadius = 0.8f;

    /// <summary>Obstacles stand in the channels, set back from the sand's face to this depth.</summary>
    const float ObstacleFront = 0.03f, ObstacleBack = 0.5f;

    /// <summary>A trap's pit lies deep in its hole, just in front of the channel's far end.</summary>
    const float PitDepth = 0.46f;

    /// <summary>A ball: a body of <see cref="TreasureRadius"/> that the ball itself scales to 0.1–0.2 at creation, drawn
    /// with <paramref name="look"/> (a skin's treasure look), under <paramref name="parent"/> when given.</summary>
    public static SceneObject BuildBall(World world, BallData data, TreasureLook? look = null, SceneObject? parent = null)
    {
        var o = world.CreateObject("Ball", parent);
        o.Tag = Ball.Tag;
        o.Transform.Position = At(data.Position);
        o.AddComponent(new Rigidbody());
        o.AddComponent(new CircleCollider { Radius = Ball.BaseRadius, Friction = 0.3f, Restitution = 0.2f });
        o.AddComponent(new SphereRenderer { Radius = Ball.BaseRadius, Material = LevelMaterials.Of(world).Ball, Look = look ?? TreasureLook.Default });
        o.AddComponent(new Ball { isPreactive = data.Preactive });
        return o;
    }

    public const string BallAssetsName = "BallAssets";

    /// <summary>The run's ball-mesh holder, made by the first level scene of a run (later scenes find it
    /// alive). Its one mesh is a disc of the treasures' size. The treasures are drawn by their sphere
    /// renderer and carry no mesh of their own, so the holder leaves their look as it is.</summary>
    public static SceneObject? BuildBallAssets(World world)
    {
        if (BallAssets.Instance.IsLive()) return null;
        var o = world.CreateObject(BallAssetsName);
        o.AddComponent(new BallAssets { meshes = [Shapes.Prism(TreasureRadius, -TreasureRadius, TreasureRadius)] });
        return o;
    }

    /// <summary>An obstacle at a world point, or relative to <paramref name="parent"/> when given.</summary>
    public static SceneObject BuildObstacle(World world, ObstacleData data, SceneObject? parent)
    {
        var o = world.CreateObject("Obstacle", parent);
        if (parent is null) o.Transform.Position = At(data.Position);
        else o.Transform.LocalPosition = At(data.Position);
        o.Transform.Rotation = data.Rotation;
        if (data.Shape == "circle")
        {
            o.AddComponent(new CircleCollider { Radius = data.Radius });
            o.AddComponent(new MeshHolder { Mesh = Shapes.Prism(data.Radius, ObstacleFront, ObstacleBack), Material = LevelMaterials.Of(world).Obstacle });
        }
        else
        {
            o.AddComponent(new BoxCollider { Size = new Vector2(data.Size[0], data.Size[1]) });
            var depth = new Vector3(0f, 0f, (ObstacleFront + ObstacleBack) / 2f);
            o.AddComponent(new MeshHolder { Mesh = Shapes.Box(new Vector3(data.Size[0], data.Size[1], ObstacleBack - ObstacleFront), depth), Material = LevelMaterials.Of(world).Obstacle });
        }
        if (data.RotatingSpeed != 0f)
        {
            o.AddComponent(new Rigidbody { IsKinematic = true });
            o.AddComponent(new Rotating { speed = data.RotatingSpeed });
        }
        return o;
    }

    /// <summary>A remover at a world point, or relative to <paramref name="parent"/> when given.</summary>
    public static SceneObject BuildRemover(World world, RemoverData data, SceneObject? parent = null)
    {
        var o = world.CreateObject("Remover", parent);
        if (parent is null) o.Transform.Position = At(data.Position);
        else o.Transform.LocalPosition = At(data.Position);
        o.AddComponent(new BoxCollider { Size = new Vector2(data.Size[0], data.Size[1]), IsTrigger = true });
        o.AddComponent(new MeshHolder { Mesh = Shapes.Quad(new Vector2(data.Size[0], data.Size[1]), PitDepth), Material = LevelMaterials.Of(world).Remover });
        o.AddComponent<Destroyer>();
        return o;
    }
}
