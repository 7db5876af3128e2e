namespace Tumblemoor.Game.Shared;

/// <summary>
/// The scene layout: scene 0 is the launch scene, scenes 1 to 10 play levels 1 to 10, and scene 11 plays
/// every later level (its level number comes from the saved "LastLevel").
/// </summary>
public static class SceneIndex
{
    public const int Launch = 0;
    public const int FirstLevel = 1;
    public const int LastSingleLevel = 10;
    public const int LaterLevels = 11;

    /// <summary>The first level that plays in the scene of later levels.</summary>
    public const int FirstLaterLevel = LastSingleLevel + 1;

    /// <summary>Whether level <paramref name="level"/> plays in the scene of later levels, when scenes 1 to
    /// <paramref name="lastScene"/> hold one level each.</summary>
    public static bool IsLaterLevel(int level, int lastScene = LastSingleLevel) => level > lastScene;

    /// <summary>The scene that plays level <paramref name="level"/>, when scenes 1 to
    /// <paramref name="lastScene"/> hold one level each.</summary>
    public static int OfLevel(int level, int lastScene = LastSingleLevel) => IsLaterLevel(level, lastScene) ? LaterLevels : level;
}
