using System.Numerics;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Terrain;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.Scenes;
using Tumblemoor.Game.Sound;

namespace Tumblemoor.Game.Tests.Terrain;

/// <summary>Grains and the digging sound answer new sand being cut, and nothing else.</summary>
[Collection(GameStateCollection.Name)]
public class DigFeedbackTests
{
    static PlayFixture Level() => new(PlayFixture.SmallLevel([new BallData { Position = [1.3f, 5f], Preactive = true }]));

    static Vector2 Screen(PlayFixture f, float x, float y)
    {
        var p = Camera.Current(f.World)!.WorldToScreenPoint(new Vector3(x, y, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Drags from left to right across the sand at y = 0.2 in small steps; returns how many frames
    /// showed new grains and how many dig sounds played.</summary>
    static (int GrainFrames, int Sounds) Stroke(PlayFixture f)
    {
        var grains = f.Single<DigFeedback>().grains!;
        int before = f.Audio.Played.Count(p => p.Clip == GameClips.Dig.Name);
        int grainFrames = 0;
        f.World.Pointer.Press(Screen(f, -0.9f, 0.2f));
        for (float x = -0.9f; x <= 0.9f; x += 0.05f)
        {
            f.World.Pointer.Move(Screen(f, x, 0.2f));
            int had = grains.Particles.Length;
            f.Run(1);
            if (grains.Particles.Length > had) grainFrames++;
        }
        // Held still at the end: the circle there is already dug.
        int still = grains.Particles.Length;
        f.Run(3);
        Assert.True(grains.Particles.Length <= still, "holding still threw grains");
        f.World.Pointer.Release(Screen(f, 0.9f, 0.2f));
        f.Run(60); // the last grains settle
        Assert.Equal(0, grains.Particles.Length);
        return (grainFrames, f.Audio.Played.Count(p => p.Clip == GameClips.Dig.Name) - before);
    }

    [Fact]
    public void Cutting_sand_throws_grains_and_scrapes_and_sweeping_the_dug_channel_again_does_neither()
    {
        using var f = Level();
        SoundManager.Instance!.IsOn = true;
        f.Run(1);

        var first = Stroke(f);
        Assert.True(first.GrainFrames > 20, $"only {first.GrainFrames} frames of digging threw grains");
        // One scrape every few frames of digging, not one a frame.
        Assert.InRange(first.Sounds, 3, first.GrainFrames / 3);

        var again = Stroke(f);
        Assert.Equal((0, 0), again);
    }

    [Fact]
    public void With_sound_off_digging_still_throws_grains_but_plays_nothing()
    {
        using var f = Level();
        f.Run(1);
        Assert.False(SoundManager.Instance!.IsOn); // a fresh install starts silent
        var stroke = Stroke(f);
        Assert.True(stroke.GrainFrames > 20);
        Assert.Equal(0, stroke.Sounds);
        Assert.DoesNotContain(f.Audio.Played, p => p.Clip == GameClips.Dig.Name);
    }
}
