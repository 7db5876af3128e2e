/*
 * Plays confetti bursts in a world advanced by hand at 60 frames a second. One test follows a
 * single burst from launch through its fall to its end; the other compares two effects through
 * Snapshot, to show that equal seeds and equal play counts give equal bursts.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;

namespace Tumblemoor.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    static ParticleEffect MakeEffect(World world, Vector3 at)
    {
        var effect = world.CreateObject("Confetti").AddComponent<ParticleEffect>();
        effect.Transform.Position = at;
        effect.Count = 50;
        // The whole width of the cone, so a particle may leave at up to 30° on either side of
        // straight up.
        effect.SpreadAngle = 60f;
        return effect;
    }

    /// <summary>
    /// Rounds to five decimals and covers only part of each particle's state, so equal text means
    /// equal in these values.
    /// </summary>
    static string Snapshot(ParticleEffect e) =>
        string.Join(";", e.Particles.ToArray().Select(p => $"{p.Position.X:F5},{p.Position.Y:F5},{p.Velocity.Z:F5},{p.Color}"));

    [Fact]
    public void A_burst_leaves_upward_within_its_cone_falls_and_is_gone_after_its_lifetime()
    {
        using var world = new World();
        var origin = new Vector3(0, -20, 0);
        var effect = MakeEffect(world, origin);
        world.RunFrame(1 / 60f);

        effect.Play();
        Assert.Equal(50, effect.Particles.Length);
        Assert.True(effect.IsPlaying);
        foreach (var p in effect.Particles)
        {
            Assert.Equal(origin, p.Position);
            // The angle from up in the x-y plane, ignoring z: the cosine is y over the length. The
            // clamp keeps a rounding error just past 1 from turning Acos into NaN.
            float fromUp = MathF.Acos(Math.Clamp(new Vector2(p.Velocity.X, p.Velocity.Y).Y / new Vector2(p.Velocity.X, p.Velocity.Y).Length(), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(fromUp <= 30.01f, $"left {fromUp}° from up");
        }

        float meanVy0 = effect.Particles.ToArray().Average(p => p.Velocity.Y);
        for (int i = 0; i < 30; i++) world.RunFrame(1 / 60f);
        Assert.True(effect.Particles.ToArray().Average(p => p.Velocity.Y) < meanVy0 - 1f);
        Assert.True(effect.Particles.ToArray().All(p => p.Position.Y > origin.Y), "half a second in, the burst is still above its start");

        // The longest life is 1.25 × Lifetime.
        for (int i = 0; i < (int)(effect.Lifetime * 1.25f * 60f) + 2; i++) world.RunFrame(1 / 60f);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void Bursts_repeat_exactly_for_the_same_seed_and_differ_between_plays()
    {
        using var world = new World();
        var a = MakeEffect(world, Vector3.Zero);
        var b = MakeEffect(world, Vector3.Zero);
        world.RunFrame(1 / 60f);
        a.Play();
        b.Play();
        for (int i = 0; i < 20; i++) world.RunFrame(1 / 60f);
        // Neither seed was set, so this also needs new effects to start with the same one.
        Assert.Equal(Snapshot(a), Snapshot(b));

        a.Stop();
        b.Stop();
        a.Play();
        var second = Snapshot(a);
        // Both effects are on their second play, so the seed is the only difference between them.
        b.Seed = a.Seed + 1;
        b.Play();
        Assert.NotEqual(second, Snapshot(b));
        a.Stop();
        a.Play();
        // The seed of a is unchanged, so the difference must come from playing again.
        Assert.NotEqual(second, Snapshot(a));
    }
}
