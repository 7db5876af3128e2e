using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Economy;

/// <summary>
/// The daily-reward panel: the bonus (a base amount times the coins per ball of the furthest skin owned),
/// a claim button while it can be claimed, and a countdown to the next one while it waits. A claim pays
/// only while the saved flag says claimable, so presses that come faster than the panel refreshes pay once.
/// </summary>
public sealed class DailyRewards : Component
{
    public SceneObject? ButtonGet;
    public SceneObject? ButtonDisabled;
    public UIText? RewardCoinsText;
    public UIText? TimerText;

    /// <summary>Base amount, multiplied by the furthest owned skin's coins per ball.</summary>
    public int RewardCoins = 20;

    public static bool IsGetReward;

    static DailyRewards() => ClassLevelState.OnClear(static () => IsGetReward = false);
    public SceneObject? Shop;
    public int Money;
    public BallDATA[] skins = [];
    public int RewardedCoins;

    long shownSeconds = long.MinValue;

    protected override void OnStart()
    {
        skins = ShopManager.SkinsOf(World, Shop);
        int furthest = SavedSkin.BuyNext(World, skins.Length);
        RewardedCoins = skins.Length == 0 ? 0 : Coins.Times(RewardCoins, skins[furthest - 1].RewardCoins);
        if (RewardCoinsText is not null) RewardCoinsText.Text = RewardedCoins.ToString();
    }

    protected override void OnFrame()
    {
        DailyBonusClock.ResetIfDue(World);
        ShowButtons(DailyBonusClock.IsClaimable(World));
        UpdateTimer();
    }

    /// <summary>The claim button's press.</summary>
    public void GetDailyReward()
    {
        // Already claimed for this due time: a second press in the same frame, or one that beat the
        // panel's refresh, pays nothing.
        if (!DailyBonusClock.IsClaimable(World)) return;
        var now = World.Clock.Now;
        DailyBonusClock.WriteDueTime(World.Prefs, Counting.After(now, TimeSpan.FromDays(1)));
        Coins.Add(World.Prefs, RewardedCoins);
        World.Prefs.SetInt(PrefKeys.DailyRewardIsGet, 1);
        World.Analytics.SendEvent("Get Daily Bonus", new Dictionary<string, object>
        {
            ["Time"] = now.Hour,
            ["Coins Reward"] = RewardedCoins,
        });
        LocalNotifications.ScheduleDailyReward(World);
        ShowButtons(claimable: false);
        UpdateTimer();
    }

    void ShowButtons(bool claimable)
    {
        if (ButtonGet is not null && ButtonGet.ActiveSelf != claimable) ButtonGet.SetActive(claimable);
        if (ButtonDisabled is not null && ButtonDisabled.ActiveSelf == claimable) ButtonDisabled.SetActive(!claimable);
    }

    /// <summary>The countdown, rewritten only when the whole second it shows changes, so a panel at rest
    /// makes no new text each frame.</summary>
    void UpdateTimer()
    {
        if (TimerText is null) return;
        var remaining = DailyBonusClock.Remaining(World);
        long seconds = remaining <= TimeSpan.Zero ? 0 : (long)remaining.TotalSeconds;
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        TimerText.Text = DailyBonusClock.Countdown(remaining);
    }
}
