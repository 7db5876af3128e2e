using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;

namespace Tumblemoor.Game.Scenes;

/// <summary>
/// The materials the level scenes of one world share. The theme recolours sand, sand wall, wall and
/// background at every level start; whatever that world draws with them changes colour with them, and no
/// other world's.
/// </summary>
public sealed class LevelMaterials
{
    /// <summary>The level materials of <paramref name="world"/>, made on first use and kept with it.</summary>
    public static LevelMaterials Of(World world) => world.Services.GetOrMake(static () => new LevelMaterials());

    public readonly Material Sand = new("Sand", Color.FromBytes(232, 190, 120), MaterialStyle.Sand);
    public readonly Material SandWall = new("Sand Wall", Color.FromBytes(232, 190, 120), MaterialStyle.SandWall);
    public readonly Material Wall = new("Wall", Color.FromBytes(92, 70, 58), MaterialStyle.Rock);
    public readonly Material Background = new("Background", Color.FromBytes(40, 52, 80), MaterialStyle.Backdrop);
    public readonly Material Ball = new("Ball", Color.FromBytes(255, 200, 40));
    public readonly Material Obstacle = new("Obstacle", Color.FromBytes(150, 150, 162), MaterialStyle.Rock);
    public readonly Material Remover = new("Remover", Color.FromBytes(30, 20, 28), MaterialStyle.Hazard);
    public readonly Material Box = new("Box", Color.FromBytes(150, 92, 48), MaterialStyle.Wood);
    public readonly Material BoxInside = new("Box Inside", Color.FromBytes(84, 50, 30), MaterialStyle.Wood);
    public readonly Material BoxMetal = new("Box Metal", Color.FromBytes(236, 184, 64));
    public readonly Material BoxFill = new("Box Fill", Color.FromBytes(255, 214, 90));
}
