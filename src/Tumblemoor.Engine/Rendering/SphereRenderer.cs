using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Rendering;

/// <summary>
/// Shows a lit ball at its object's position. The window draws all of them together in one batch, so a
/// level with hundreds of balls costs about as much as one with a few.
/// </summary>
public sealed class SphereRenderer : Component
{
    /// <summary>Radius in world units before the object's scale.</summary>
    public float Radius { get; set; } = 0.5f;

    public Material? Material { get; set; }

    /// <summary>The treasure look the window draws this ball with (the selected skin's, in a level).</summary>
    public TreasureLook Look { get; set; } = TreasureLook.Default;

    /// <summary>The treasure waits to be touched before it moves; the window gives it a faint glint.</summary>
    public bool Waiting { get; set; }

    /// <summary>The radius on screen: <see cref="Radius"/> times the larger of the object's x and y scale.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }
}
