using System.Numerics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Rendering;

/// <summary>
/// A burst of particles from its object's position (confetti, dust), simulated on the frame loop so it
/// behaves the same with or without a window. Its own seeded generator keeps every burst repeatable
/// without drawing from the game's shared random sequence.
/// </summary>
public sealed class ParticleEffect : Component
{
    readonly List<Particle> particles = new();
    uint state;
    int plays;

    /// <summary>Particles per burst.</summary>
    public int Count { get; set; } = 80;

    public float MinSpeed { get; set; } = 3f;
    public float MaxSpeed { get; set; } = 7f;

    /// <summary>Width in degrees of the cone the burst leaves in, centred on the object's up axis; 360 sends
    /// particles every way.</summary>
    public float SpreadAngle { get; set; } = 70f;

    public float Lifetime { get; set; } = 2.5f;

    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; } = 6f;

    /// <summary>Share of the velocity lost per second to the air.</summary>
    public float Drag { get; set; } = 0.8f;

    public float Size { get; set; } = 0.12f;

    /// <summary>Colours the particles pick from in turn.</summary>
    public IReadOnlyList<Color> Colors { get; set; } = new[]
    {
        Color.FromBytes(255, 82, 82), Color.FromBytes(255, 214, 64), Color.FromBytes(64, 196, 255),
        Color.FromBytes(105, 240, 174), Color.FromBytes(224, 64, 251),
    };

    public int Seed { get; set; } = 12345;

    public ReadOnlySpan<Particle> Particles => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(particles);

    public bool IsPlaying => particles.Count > 0;

    /// <summary>Starts a burst; particles of an earlier burst still in the air keep flying.</summary>
    public void Play()
    {
        state = (uint)(Seed * 747796405 + plays * 2891336453u) | 1u;
        plays++;
        var origin = Transform.Position;
        var up = Transform.Up;
        float baseAngle = MathF.Atan2(up.Y, up.X);
        float halfSpread = Math.Clamp(SpreadAngle, 0f, 360f) * MathF.PI / 360f;
        var colors = Colors;
        for (int i = 0; i < Count; i++)
        {
            float angle = baseAngle + (Next() * 2f - 1f) * halfSpread;
            float speed = MinSpeed + (MaxSpeed - MinSpeed) * Next();
            particles.Add(new Particle
            {
                Position = origin,
                Velocity = new Vector3(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed, (Next() - 0.5f) * speed * 0.2f),
                Color = colors.Count > 0 ? colors[i % colors.Count] : Color.White,
                Size = Size * (0.7f + 0.6f * Next()),
                Rotation = Next() * 360f,
                Spin = (Next() * 2f - 1f) * 540f,
                Lifetime = Lifetime * (0.75f + 0.5f * Next()),
            });
        }
    }

    /// <summary>Removes every particle at once.</summary>
    public void Stop() => particles.Clear();

    protected internal override void OnFrame() => Advance(World.Time.DeltaTime);

    void Advance(float dt)
    {
        if (particles.Count == 0 || dt <= 0f) return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(particles);
        float keep = MathF.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < span.Length; i++)
        {
            ref var p = ref span[i];
            p.Velocity = p.Velocity * keep - new Vector3(0f, Gravity * dt, 0f);
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            p.Age += dt;
        }
        particles.RemoveAll(static p => p.Age >= p.Lifetime);
    }

    /// <summary>A number in [0, 1) from the effect's own sequence (xorshift).</summary>
    float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (1f / (1 << 24));
    }
}
