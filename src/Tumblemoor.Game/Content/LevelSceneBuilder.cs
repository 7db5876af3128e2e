using System.Numerics;
using Tumblemoor.Engine.Audio;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Services;
using Tumblemoor.Game.Terrain;

namespace Tumblemoor.Game.Content;

/// <summary>
/// Builds a level scene from its file: the pieces every level shares (camera rig, cutter, input area,
/// level manager, theme, sound controller, the shaft) and the level's own regions, balls, obstacles,
/// removers and box. Tests, benchmarks and the window all build levels through here.
/// </summary>
public static class LevelSceneBuilder
{
    public const string CameraName = "Main Camera";
    public const string BoxName = "Finish";

    /// <summary>Builds <paramref name="level"/> into <paramref name="world"/>. Call inside a scene
    /// build (or a creation batch), so every object exists before any creation hook runs.</summary>
    public static void Build(World world, LevelFile level)
    {
        // The camera follower comes first: pre-active balls register with it as they are created.
        var rig = world.CreateObject(CameraName);
        float distance = Cutter.CameraDistance(world.Screen.Width, world.Screen.Height);
        rig.Transform.Position = new Vector3(level.Camera.Start[0], level.Camera.Start[1], -distance);
        rig.AddComponent(new Camera { BackgroundMaterial = LevelMaterials.Background });
        rig.AddComponent(new CameraController { offset = level.Camera.Offset, smooth = level.Camera.Smooth });

        var session = world.CreateObject("GameManager");
        session.AddComponent(new GameManager { level = level.Level });

        BuildInputArea(world, level.Level);
        var cutter = world.CreateObject("Cutter");
        cutter.Transform.Position = new Vector3(0f, level.Camera.Start[1], 0f);
        cutter.AddComponent(new Cutter { radius = level.CutterRadius });

        var environment = BuildShaft(world, level);
        var manager = world.CreateObject("LevelManager");
        manager.AddComponent(new LevelManager { enviroment = environment });
        manager.AddComponent(new LevelTheme
        {
            sandColors = Colours(level.Theme.Sand),
            wallColors = Colours(level.Theme.Wall),
            bgColors = Colours(level.Theme.Background),
            wall = LevelMaterials.Wall,
            sand = LevelMaterials.Sand,
            sandWall = LevelMaterials.SandWall,
            bg = LevelMaterials.Background,
        });

        BuildSound(world);

        for (int i = 0; i < level.Regions.Length; i++) BuildRegion(world, level.Regions[i], i);
        foreach (var o in level.Obstacles) BuildObstacle(world, o, null);
        foreach (var r in level.Removers) BuildRemover(world, r);
        foreach (var b in level.Balls) BuildBall(world, b);
        BuildBox(world, level.Box);
    }

    static Color[] Colours(string[] hex) => hex.Select(h => Color.TryParseHex(h)!.Value).ToArray();

    static Vector3 At(float[] p, float z = 0f) => new(p[0], p[1], z);

    /// <summary>The level's canvas: first a full-screen element tagged "Player Input" that takes the
    /// presses for the cutter, so everything added later lies over it; then the level's number at the top.</summary>
    static void BuildInputArea(World world, int levelNumber)
    {
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var input = world.CreateObject("Input", canvas);
        input.Tag = Cutter.PlayerInputTag;
        input.AddComponent<UIRect>().Stretch();
        input.AddComponent<EventTrigger>();

        // The bar takes no input: a press on it still reaches the cutter.
        var bar = world.CreateObject("Level Label", canvas);
        var barRect = bar.AddComponent<UIRect>().Anchor(0.5f, 1f);
        barRect.Pivot = new Vector2(0.5f, 1f);
        barRect.Position = new Vector2(0f, -48f);
        barRect.Size = new Vector2(360f, 110f);
        bar.AddComponent(new UIImage { Color = new Color(0f, 0f, 0f, 0.35f), CornerRadius = 55f });
        var label = world.CreateObject("Text", bar);
        label.AddComponent<UIRect>().Stretch();
        label.AddComponent(new UIText { Text = $"Level {levelNumber}", FontSize = 64f });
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
            wall.AddComponent(new MeshHolder { Mesh = Shapes.Box(new Vector3(wallThickness, unit, 1.4f)), Material = LevelMaterials.Wall });
            wall.AddComponent(new BoxCollider { Size = new Vector2(wallThickness, unit) });
        }
        // Below the box the shaft ends in rock, so the box view does not look out into nothing.
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, bottom - 4f, 0.2f);
        floor.AddComponent(new MeshHolder { Mesh = Shapes.Box(new Vector3(level.Shaft.Width + 2 * wallThickness + 4f, 8f, 1.4f)), Material = LevelMaterials.Wall });
        floor.AddComponent(new BoxCollider { Size = new Vector2(level.Shaft.Width + 2 * wallThickness, 8f) });

        var backdrop = world.CreateObject("Backdrop", environment);
        backdrop.Transform.LocalPosition = new Vector3(0f, -unit / 2f, 0.9f);
        backdrop.AddComponent(new MeshHolder { Mesh = Shapes.Quad(new Vector2(level.Shaft.Width + 2 * wallThickness, unit)), Material = LevelMaterials.Background });
        return environment;
    }

    static void BuildSound(World world)
    {
        var sound = world.CreateObject("SoundManager");
        var sfx = sound.AddComponent(new AudioSource());
        var music = sound.AddComponent(new AudioSource { Clip = GameClips.Music, Loop = true, PlayWhenEnabled = true, Volume = 0.35f });
        sound.AddComponent(new SoundManager
        {
            sfxSource = sfx,
            musicSource = music,
            winSound = GameClips.Win,
            ballSound = GameClips.Ball,
            hitSound = GameClips.Hit,
        });
    }

    static void BuildRegion(World world, RegionData data, int index)
    {
        var region = world.CreateObject($"Region {index + 1}");
        region.Transform.Position = At(data.Position);
        region.AddComponent(new RegionGenerator
        {
            scale = data.Scale,
            width = data.Width,
            height = data.Height,
            randomObstacle = data.RandomObstacle,
        });
        region.AddComponent(new MeshHolder { Material = LevelMaterials.Sand });
        var walls = world.CreateObject(MeshGenerator.WallsObjectName, region);
        var wallHolder = walls.AddComponent(new MeshHolder { Material = LevelMaterials.SandWall });
        var collider = region.AddComponent(new PolygonCollider());
        region.AddComponent(new MeshGenerator { walls = wallHolder, wallCollider = collider });
        foreach (var s in data.Stamps) BuildStamp(world, s, region, relative: false);
    }

    /// <summary>A stamp under <paramref name="parent"/>, at a world point or (in obstacle sets) at a point
    /// relative to the parent.</summary>
    internal static void BuildStamp(World world, StampData data, SceneObject parent, bool relative)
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
    }

    /// <summary>An obstacle at a world point, or relative to <paramref name="parent"/> when given.</summary>
    internal static void BuildObstacle(World world, ObstacleData data, SceneObject? parent)
    {
        var o = world.CreateObject("Obstacle", parent);
        if (parent is null) o.Transform.Position = At(data.Position);
        else o.Transform.LocalPosition = At(data.Position);
        o.Transform.Rotation = data.Rotation;
        if (data.Shape == "circle")
        {
            o.AddComponent(new CircleCollider { Radius = data.Radius });
            o.AddComponent(new MeshHolder { Mesh = Shapes.Box(new Vector3(data.Radius * 2, data.Radius * 2, 0.5f)), Material = LevelMaterials.Obstacle });
        }
        else
        {
            o.AddComponent(new BoxCollider { Size = new Vector2(data.Size[0], data.Size[1]) });
            o.AddComponent(new MeshHolder { Mesh = Shapes.Box(new Vector3(data.Size[0], data.Size[1], 0.5f)), Material = LevelMaterials.Obstacle });
        }
        if (data.RotatingSpeed != 0f)
        {
            o.AddComponent(new Rigidbody { IsKinematic = true });
            o.AddComponent(new Rotating { speed = data.RotatingSpeed });
        }
    }

    static void BuildRemover(World world, RemoverData data)
    {
        var o = world.CreateObject("Remover");
        o.Transform.Position = At(data.Position);
        o.AddComponent(new BoxCollider { Size = new Vector2(data.Size[0], data.Size[1]), IsTrigger = true });
        o.AddComponent(new MeshHolder { Mesh = Shapes.Box(new Vector3(data.Size[0], data.Size[1], 0.3f)), Material = LevelMaterials.Remover });
        o.AddComponent<Destroyer>();
    }

    /// <summary>A ball: a unit-radius-0.5 body that the ball itself scales to 0.1–0.2 at creation.</summary>
    public static SceneObject BuildBall(World world, BallData data)
    {
        var o = world.CreateObject("Ball");
        o.Tag = Ball.Tag;
        o.Transform.Position = At(data.Position);
        o.AddComponent(new Rigidbody());
        o.AddComponent(new CircleCollider { Radius = 0.5f, Friction = 0.3f, Restitution = 0.2f });
        o.AddComponent(new SphereRenderer { Radius = 0.5f, Material = LevelMaterials.Ball });
        o.AddComponent(new Ball { isPreactive = data.Preactive });
        return o;
    }

    /// <summary>The collecting box: an open-topped box whose inside is the counting trigger, with its
    /// label and confetti.</summary>
    static void BuildBox(World world, BoxData data)
    {
        float w = data.Size[0], h = data.Size[1];
        const float t = 0.15f;
        var box = world.CreateObject(BoxName);
        box.Transform.Position = At(data.Position);
        box.AddComponent(new BoxCollider { Size = new Vector2(w - 2 * t, h - t), Offset = new Vector2(0f, t / 2f), IsTrigger = true });
        var animator = box.AddComponent<Animator>();

        void Side(string name, Vector2 centre, Vector2 size)
        {
            var side = world.CreateObject(name, box);
            side.Transform.LocalPosition = new Vector3(centre, 0f);
            side.AddComponent(new BoxCollider { Size = size });
            side.AddComponent(new MeshHolder { Mesh = Shapes.Box(new Vector3(size, 0.8f)), Material = LevelMaterials.Box });
        }
        Side("Box Left", new Vector2(-w / 2 + t / 2, 0f), new Vector2(t, h));
        Side("Box Right", new Vector2(w / 2 - t / 2, 0f), new Vector2(t, h));
        Side("Box Bottom", new Vector2(0f, -h / 2 + t / 2), new Vector2(w, t));

        var label = world.CreateObject("Label", box);
        label.Transform.LocalPosition = new Vector3(0f, 0f, -0.5f);
        var text = label.AddComponent(new TextLabel3D { Size = 0.6f, Color = Color.White });

        var confetti = world.CreateObject("Confetti", box);
        confetti.Transform.LocalPosition = new Vector3(0f, h / 2, -0.3f);
        var burst = confetti.AddComponent(new ParticleEffect());

        box.AddComponent(new Finish { waitTimer = data.WaitTimer, boxAnim = animator, textMesh = text, confetti = burst });
    }
}
