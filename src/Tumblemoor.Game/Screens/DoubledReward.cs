using System.Globalization;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Ads;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// Once a video has doubled the level's coins, the win state says so: a "×2" beside the coins, and the
/// per-treasure figure at its doubled rate.
/// </summary>
public sealed class DoubledReward : Component
{
    public UIRect? badge;
    public UIText? rewardInfo;
    public UIText? rewardCaption;

    bool shown;

    protected override void OnCreate()
    {
        if (badge is not null) badge.Visible = false;
    }

    protected override void OnLateFrame()
    {
        if (shown || World.Components<Monetization>().First is not { GetMultyADSReward: true }) return;
        shown = true;
        if (badge is not null) badge.Visible = true;
        int rate = World.Prefs.GetInt(PrefKeys.RewardCoins, 0);
        if (rewardInfo is not null) rewardInfo.Text = ((long)rate * 2).ToString(CultureInfo.InvariantCulture);
        if (rewardCaption is not null) rewardCaption.Text = "COINS EACH ×2";
    }
}
