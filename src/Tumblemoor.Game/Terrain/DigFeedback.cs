using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Sound;

namespace Tumblemoor.Game.Terrain;

/// <summary>
/// Digging answered on screen and by ear: while the cutter opens new sand, a puff of grains in the sand's
/// colour flies from it and a soft scrape plays through the sound controller (silent when sound is off).
/// Sweeping space already dug, or holding still, makes neither.
/// </summary>
public sealed class DigFeedback : Component
{
    public Cutter? cutter;
    public ParticleEffect? grains;
    /// <summary>The sand's material, whose colour (the level's theme) the grains take.</summary>
    public Material? sand;
    /// <summary>Shortest time between two scrapes, seconds: one per few frames of digging, not one a frame.</summary>
    public float soundInterval = 0.09f;

    float sinceSound = float.PositiveInfinity;
    Color grainsOf;

    protected override void OnFrame()
    {
        sinceSound += World.Time.DeltaTime;
        if (cutter is null || cutter.opened <= 0) return;
        int opened = cutter.opened;
        if (grains is not null)
        {
            Recolour();
            grains.Count = Math.Clamp(2 + opened / 3, 2, 14);
            grains.Play();
        }
        if (sinceSound >= soundInterval && SoundManager.Instance.IsLive())
        {
            sinceSound = 0f;
            SoundManager.Instance.Dig(Math.Clamp(0.25f + opened / 80f, 0.25f, 0.6f));
        }
    }

    void Recolour()
    {
        if (sand is null || sand.MainColor == grainsOf) return;
        grainsOf = sand.MainColor;
        var c = grainsOf;
        grains!.Colors = [c, Shade(c, 0.78f), Shade(c, 1.12f), Shade(c, 0.6f)];
    }

    static Color Shade(Color c, float k) => new(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k), c.A);
}
