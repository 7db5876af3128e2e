using Tumblemoor.Engine.Rendering;

namespace Tumblemoor.Game.Scenes;

/// <summary>
/// The shared materials of the level scenes. The theme recolours sand, sand wall, wall and background at
/// every level start; whatever is drawn with them changes colour with them.
/// </summary>
public static class LevelMaterials
{
    public static readonly Material Sand = new("Sand", Color.FromBytes(232, 190, 120), MaterialStyle.Sand);
    public static readonly Material SandWall = new("Sand Wall", Color.FromBytes(232, 190, 120), MaterialStyle.SandWall);
    public static readonly Material Wall = new("Wall", Color.FromBytes(92, 70, 58), MaterialStyle.Rock);
    public static readonly Material Background = new("Background", Color.FromBytes(40, 52, 80), MaterialStyle.Backdrop);
    public static readonly Material Ball = new("Ball", Color.FromBytes(255, 200, 40));
    public static readonly Material Obstacle = new("Obstacle", Color.FromBytes(150, 150, 162), MaterialStyle.Rock);
    public static readonly Material Remover = new("Remover", Color.FromBytes(30, 20, 28), MaterialStyle.Hazard);
    public static readonly Material Box = new("Box", Color.FromBytes(150, 92, 48), MaterialStyle.Wood);
    public static readonly Material BoxInside = new("Box Inside", Color.FromBytes(84, 50, 30), MaterialStyle.Wood);
    public static readonly Material BoxMetal = new("Box Metal", Color.FromBytes(236, 184, 64));
    public static readonly Material BoxFill = new("Box Fill", Color.FromBytes(255, 214, 90));
}
