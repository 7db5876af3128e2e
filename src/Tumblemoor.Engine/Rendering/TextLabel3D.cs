using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Rendering;

/// <summary>A line of text standing in the world, centred on its object's position, facing the camera.</summary>
public sealed class TextLabel3D : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units (before the object's scale).</summary>
    public float Size { get; set; } = 0.5f;
}
