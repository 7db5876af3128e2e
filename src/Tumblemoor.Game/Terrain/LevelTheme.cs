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
        // Three draws in a fixed order (wall, sand, background); sand and its walls share one colour.
        // Level files refuse empty colour lists, so every draw happens.
        if (wallColors.Length > 0 && wall is not null) wall.MainColor = wallColors[World.Random.Range(0, wallColors.Length)];
        if (sandColors.Length > 0)
        {
            var c = sandColors[World.Random.Range(0, sandColors.Length)];
            if (sandWall is not null) sandWall.MainColor = c;
            if (sand is not null) sand.MainColor = c;
        }
        if (bgColors.Length > 0 && bg is not null) bg.MainColor = bgColors[World.Random.Range(0, bgColors.Length)];
    }
}
