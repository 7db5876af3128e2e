namespace Tumblemoor.Engine.Rendering;

/// <summary>How a window shades a material's surfaces, beyond its main colour.</summary>
public enum MaterialStyle
{
    /// <summary>Lit by the scene's light.</summary>
    Lit,
    /// <summary>The sand's face: grain keyed to world position, a darker lip along every cut edge.</summary>
    Sand,
    /// <summary>The walls of a channel: shaded by the way they face and darker with depth.</summary>
    SandWall,
    /// <summary>Rock: the shaft's walls and floor.</summary>
    Rock,
    /// <summary>The dark space behind dug channels.</summary>
    Backdrop,
    /// <summary>A trap: a dark swirling pit in a hazard-striped frame, on a quad.</summary>
    Hazard,
    /// <summary>Wood of the treasure chest, with metal bands.</summary>
    Wood,
}

/// <summary>A shared surface look; every holder that uses it changes colour when its main colour does.</summary>
public sealed class Material(string name, Color mainColor, MaterialStyle style = MaterialStyle.Lit)
{
    public string Name { get; } = name;
    public Color MainColor { get; set; } = mainColor;
    public MaterialStyle Style { get; } = style;

    public override string ToString() => Name;
}
