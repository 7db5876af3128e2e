/*
 * Polls the static purchase flag each frame and, when it is set, fills the reward panel from the
 * skins array fetched at start.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Game.Economy;

/// <summary>Shows the treasure reward panel on the frame after a purchase in the shop list.</summary>
public sealed class ShowNewTreasure : Component
{
    public BallDATA[] skins = [];
    public SceneObject? Shop;
    public SceneObject? TreasireReward;
    public UIImage? TreasireRewardImage;
    public UIText? TreasireRewardCoinsText;
    public UIText? TreasireRewardUpCountText;

    protected override void OnStart() => skins = ShopManager.SkinsOf(World, Shop);

    protected override void OnFrame()
    {
        if (!NewTreasure.BuyTreasureNow) return;
        TreasureRewardFill.ShowAndFill(World, skins, TreasireReward, TreasireRewardImage, TreasireRewardCoinsText, TreasireRewardUpCountText);
        // Cleared after the fill so one purchase shows once; left set, the panel would reopen and
        // refill every frame.
        NewTreasure.BuyTreasureNow = false;
    }
}
