using System.Numerics;
using Tumblemoor.Engine.Audio;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Sound;

namespace Tumblemoor.Demo;

/// <summary>
/// What the window shows while no level is registered: a block of sand with a channel and a pocket cut
/// into it, the shaft's back wall behind, balls in the pocket and falling down the channel, a box with its
/// label, and confetti. The stress variant has 300 balls and a 16,000-triangle face rebuilt every frame.
/// </summary>
static class DemoScene
{
    public static readonly Color Background = Color.FromBytes(24, 40, 72);
    public static readonly Color Sand = Color.FromBytes(232, 178, 92);
    public static readonly Color BackWall = Color.FromBytes(120, 80, 52);
    public static readonly Color BallColor = Color.FromBytes(226, 46, 84);
    public static readonly Color BoxColor = Color.FromBytes(96, 150, 70);

    public static readonly Color Wall = Color.FromBytes(196, 138, 66);

    const float WallDepth = 1.0f;

    /// <summary>Registers the demo as scene 0 when the program has no scenes.</summary>
    public static void RegisterIfEmpty(World world, bool stress)
    {
        if (world.Scenes.Indices.Any()) return;
        world.Scenes.Register(0, stress ? BuildStress : Build);
    }

    /// <summary>The camera distance rule: 4.6 × the long/short side ratio, or 10 when that is below 7.</summary>
    static float CameraDistance(Screen screen)
    {
        float aspect = Math.Max(screen.Width, screen.Height) / (float)Math.Min(screen.Width, screen.Height);
        float d = 4.6f * aspect;
        return d < 7f ? 10f : d;
    }

    static void AddCamera(World world, float y)
    {
        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Background = Background;
        camera.Transform.Position = new Vector3(0f, y, -CameraDistance(world.Screen));
    }

    static MeshHolder AddMesh(World world, string name, Material material, DemoMeshes build)
    {
        var holder = world.CreateObject(name).AddComponent<MeshHolder>();
        holder.Material = material;
        build.WriteTo(holder.Mesh);
        return holder;
    }

    static void AddBall(World world, Material material, Vector2 at, float radius, Vector2 velocity = default)
    {
        var ball = world.CreateObject("Ball");
        ball.Tag = "Ball";
        ball.Transform.Position = new Vector3(at, 0f);
        var sphere = ball.AddComponent<SphereRenderer>();
        sphere.Radius = radius;
        sphere.Material = material;
        if (velocity != default) ball.AddComponent<DemoFall>().Velocity = velocity;
    }

    static void AddSound(World world)
    {
        var music = world.CreateObject("Music").AddComponent<AudioSource>();
        music.Clip = new AudioClip(SoundSynth.Music);
        music.Loop = true;
        music.Volume = 0.5f;
        music.PlayWhenEnabled = true;
    }

    static void Build(World world)
    {
        AddCamera(world, -2.6f);
        var sand = new Material("Sand", Sand);
        var back = new Material("Back", BackWall);
        var ballMaterial = new Material("Ball", BallColor);

        // The channel runs from the top down to the right, into a round pocket.
        var channelTop = new Vector2(-1.3f, 2.8f);
        var channelEnd = new Vector2(0.6f, -1.2f);
        const float channelRadius = 0.42f;
        var pocket = new Vector2(0.6f, -2.2f);
        const float pocketRadius = 0.9f;
        bool IsHole(Vector2 p) =>
            DemoMeshes.DistanceToSegment(p, channelTop, channelEnd) < channelRadius || Vector2.Distance(p, pocket) < pocketRadius;

        AddMesh(world, "Region", sand, new DemoMeshes().Face(-2.2f, -4.4f, 2.2f, 3.6f, 0.05f, IsHole));
        AddMesh(world, "Region Walls", new Material("Wall", Wall), new DemoMeshes()
            .Wall(DemoMeshes.Capsule(channelTop, channelEnd, channelRadius, 12), WallDepth, p => Vector2.Distance(p, pocket) < pocketRadius)
            .Wall(DemoMeshes.Circle(pocket, pocketRadius, 40), WallDepth, p => DemoMeshes.DistanceToSegment(p, channelTop, channelEnd) < channelRadius));
        // Behind the sand: the shaft's back, seen through the cuts.
        var backdrop = AddMesh(world, "Environment", back, new DemoMeshes().Face(-2.2f, -4.4f, 2.2f, 3.6f, 0.4f, _ => false));
        backdrop.Transform.Position = new Vector3(0f, 0f, WallDepth);

        // Balls resting in the pocket, and a few falling down the channel.
        for (int i = 0; i < 5; i++) AddBall(world, ballMaterial, pocket + new Vector2(-0.56f + i * 0.28f, -0.62f + MathF.Abs(i - 2) * 0.07f), 0.14f);
        for (int i = 0; i < 3; i++) AddBall(world, ballMaterial, pocket + new Vector2(-0.42f + i * 0.28f, -0.36f), 0.14f);
        AddBall(world, ballMaterial, new Vector2(-0.9f, 1.9f), 0.16f, new Vector2(0.2f, -0.45f));
        AddBall(world, ballMaterial, new Vector2(-0.3f, 0.6f), 0.12f, new Vector2(0.18f, -0.4f));

        // The box below the sand, with the count still needed and confetti.
        var box = new Material("Box", BoxColor);
        AddMesh(world, "Box", box, new DemoMeshes()
            .Block(-1.4f, -7.0f, 1.4f, -6.8f, 0.5f)
            .Block(-1.4f, -6.8f, -1.2f, -5.6f, 0.5f)
            .Block(1.2f, -6.8f, 1.4f, -5.6f, 0.5f));
        var label = world.CreateObject("Box Label").AddComponent<TextLabel3D>();
        label.Transform.Position = new Vector3(0f, -6.2f, 0f);
        label.Text = "8";
        label.Size = 0.7f;
        var confetti = world.CreateObject("Confetti").AddComponent<ParticleEffect>();
        confetti.Transform.Position = new Vector3(0f, -6.6f, -0.2f);
        confetti.Owner.AddComponent<AudioSource>();
        confetti.Owner.AddComponent<DemoRepeat>();

        AddSound(world);
    }

    /// <summary>The speed check: a 16,000-triangle face with a hole that moves every frame, so the whole
    /// mesh is rebuilt and uploaded each frame, and 300 balls in view.</summary>
    static void BuildStress(World world)
    {
        AddCamera(world, 0f);
        var sand = new Material("Sand", Sand);
        var ballMaterial = new Material("Ball", BallColor);
        world.CreateObject("Region").AddComponent<MeshHolder>().Material = sand;
        world.Find("Region")!.AddComponent<DemoDigger>();
        var rng = new Random(7);
        for (int i = 0; i < 300; i++)
        {
            var at = new Vector2((float)rng.NextDouble() * 4.8f - 2.4f, (float)rng.NextDouble() * 9f - 4.5f);
            AddBall(world, ballMaterial, at, 0.06f + 0.05f * (float)rng.NextDouble(), new Vector2(0f, -0.3f - (float)rng.NextDouble()));
        }
        var confetti = world.CreateObject("Confetti").AddComponent<ParticleEffect>();
        confetti.Owner.AddComponent<DemoRepeat>();
        AddSound(world);
    }
}
