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

    /// <summary>The scene that plays level <paramref name="level"/>.</summary>
    public static int OfLevel(int level) => level > LastSingleLevel ? LaterLevels : level;
}
