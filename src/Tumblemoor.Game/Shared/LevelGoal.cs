using Tumblemoor.Engine.Core;

namespace Tumblemoor.Game.Shared;

/// <summary>A treasure of the level: the goal counts the live ones.</summary>
public interface ITreasure
{
}

/// <summary>The level's goal: 80 % of its treasures, a 32-bit float product cut toward zero (10 give 8,
/// 7 give 5, 1 gives 0).</summary>
public static class LevelGoal
{
    public static int Of(int treasures) => (int)(treasures * 0.8f);

    /// <summary>The goal of the live treasures in <paramref name="world"/>, active or not. The world keeps
    /// their count, so this costs nothing per frame.</summary>
    public static int Of(World world) => Of(world.Components<ITreasure>().LiveCount);
}
