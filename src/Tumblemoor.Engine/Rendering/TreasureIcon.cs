using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Rendering;

/// <summary>A treasure's picture standing in the world (a counter's icon): drawn like a treasure, with its
/// look, but no treasure itself — nothing counts or moves it.</summary>
public sealed class TreasureIcon : Component
{
    /// <summary>Radius in world units before the object's scale.</summary>
    public float Radius { get; set; } = 0.1f;

    public TreasureLook Look { get; set; } = TreasureLook.Default;

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }
}
