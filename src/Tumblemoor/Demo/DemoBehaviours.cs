using System.Numerics;
using Tumblemoor.Engine.Audio;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Sound;

namespace Tumblemoor.Demo;

/// <summary>Moves a demo ball at a steady velocity, wrapping from the bottom of the view back to the top.</summary>
sealed class DemoFall : Component
{
    public Vector2 Velocity { get; set; }

    protected override void OnFrame()
    {
        var p = Transform.Position + new Vector3(Velocity, 0f) * World.Time.DeltaTime;
        if (p.Y < -5f) p.Y += 10f;
        Transform.Position = p;
    }
}

/// <summary>Plays the object's particle effect every few seconds, with the sounds of a ball arriving and
/// of a win.</summary>
sealed class DemoRepeat : Component
{
    static readonly AudioClip Ball = new(SoundSynth.Ball);
    static readonly AudioClip Win = new(SoundSynth.Win);
    float wait;

    protected override void OnFrame()
    {
        wait -= World.Time.DeltaTime;
        if (wait > 0f) return;
        wait = 1.5f;
        GetComponent<ParticleEffect>()?.Play();
        var sfx = GetComponent<AudioSource>();
        sfx?.PlayOneShot(Ball);
        sfx?.PlayOneShot(Win, 0.6f);
    }
}

/// <summary>Rebuilds its region's face every frame with a hole that wanders, about 16,000 triangles, the
/// way a region being cut rebuilds its mesh.</summary>
sealed class DemoDigger : Component
{
    readonly DemoMeshes build = new();

    protected override void OnFrame()
    {
        float t = (float)World.Time.Now;
        var hole = new Vector2(1.5f * MathF.Sin(t * 0.9f), 3f * MathF.Sin(t * 0.37f));
        build.Clear();
        build.Face(-2.6f, -5f, 2.6f, 5f, 0.08f, p => Vector2.Distance(p, hole) < 0.5f)
             .Wall(DemoMeshes.Circle(hole, 0.5f, 32), 0.6f);
        build.WriteTo(GetComponent<MeshHolder>()!.Mesh);
    }
}
