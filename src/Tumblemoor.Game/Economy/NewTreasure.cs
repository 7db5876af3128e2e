using Tumblemoor.Game.Shared;
namespace Tumblemoor.Game.Economy;

/// <summary>
/// The new-treasure flag: set by a purchase in the shop list so that the treasure reward panel shows on
/// the next frame, cleared by the panel once it is filled. Class-level: it outlives the scene.
/// </summary>
public static class NewTreasure
{
    public static bool BuyTreasureNow;

    static NewTreasure() => ClassLevelState.OnClear(static () => BuyTreasureNow = false);
}
