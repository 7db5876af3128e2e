using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Game.Economy;

/// <summary>The treasure reward panel's parts, filled after a purchase: the new skin's picture, its coins
/// per ball and how many more that is than the skin before it.</summary>
internal static class TreasureRewardFill
{
    /// <summary>Shows the panel and fills it from skins[k − 1] and skins[k − 2], k = "Buy Next". With
    /// fewer than two skins owned there is no earlier skin to compare with, and the increase is the new
    /// skin's whole rate.</summary>
    public static void ShowAndFill(World world, BallDATA[] skins, SceneObject? panel, UIImage? image, UIText? coins, UIText? upCount)
    {
        if (skins.Length == 0) return;
        int k = SavedSkin.BuyNext(world, skins.Length);
        var bought = skins[k - 1];
        int before = k >= 2 ? skins[k - 2].RewardCoins : 0;
        panel?.SetActive(true);
        if (panel?.GetComponent<UIPanel>() is { } shown) shown.Open();
        if (image is not null && bought.icon is { } picture) image.Sprite = picture;
        if (coins is not null) coins.Text = "X" + bought.RewardCoins;
        if (upCount is not null) upCount.Text = "+" + (bought.RewardCoins - before);
    }
}
