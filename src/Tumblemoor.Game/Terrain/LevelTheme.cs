using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;

namespace Tumblemoor.Game.Terrain;

/// <summary>Gives the level a random colour scheme by recolouring the four shared materials.</summary>
public sealed class LevelTheme : Component
{
    public Color[] sandColors = Array.Empty<Color>();
    public Color[] wallColors = Array.Empty<Color>();
    public Color[] bgColors = Array.Empty<Color>();
    public Material? wall;
    public Material? sand;
    public Material? sandWall;
    public Material? bg;

    protected override void OnEnable()
    {
        // Three draws in a fixed order (wall, sand, background), whatever materials are missing, so the
        // shared sequence stays the same; sand and its walls share one colour. Level files refuse empty
        // colour lists.
        if (wallColors.Length > 0)
        {
            var c = wallColors[World.Random.Range(0, wallColors.Length)];
            if (wall is not null) wall.MainColor = c;
        }
        if (sandColors.Length > 0)
        {
            var c = sandColors[World.Random.Range(0, sandColors.Length)];
            if (sandWall is not null) sandWall.MainColor = c;
            if (sand is not null) sand.MainColor = c;
        }
        if (bgColors.Length > 0)
        {
            var c = bgColors[World.Random.Range(0, bgColors.Length)];
            if (bg is not null) bg.MainColor = c;
        }
    }
}
