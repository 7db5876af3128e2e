namespace Tumblemoor.Engine.Rendering;

/// <summary>A shared surface look; every holder that uses it changes colour when its main colour does.</summary>
public sealed class Material(string name, Color mainColor)
{
    public string Name { get; } = name;
    public Color MainColor { get; set; } = mainColor;

    public override string ToString() => Name;
}
