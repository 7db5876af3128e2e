using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Economy;

[Collection(GameStateCollection.Name)]
public class DailyRewardsTests
{
    [Fact]
    public void A_claim_pays_base_times_the_furthest_skin_and_counts_down_a_day()
    {
        // Furthest owned skin 003 pays 3 per ball; the base amount is 20. The selected skin does not matter.
        using var f = new EconomyFixture(seed: p => { p.SetInt(PrefKeys.BuyNext, 3); p.SetInt(PrefKeys.Money, 5); });
        var d = f.Daily;
        Assert.Equal(("60", 60), (d.RewardCoinsText!.Text, d.RewardedCoins));
        Assert.True(d.ButtonGet!.ActiveSelf);
        Assert.False(d.ButtonDisabled!.ActiveSelf);

        var claimedAt = f.Clock.Now; // 10:00:00
        d.GetDailyReward();
        Assert.Equal(65, f.Money);
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.DailyRewardIsGet));
        Assert.True(DailyBonusClock.TryDueTime(f.World, out var due));
        Assert.Equal(claimedAt.AddDays(1), due);
        var ev = Assert.Single(f.Events("Get Daily Bonus")).Properties!;
        Assert.Equal((10, 60), ((int)ev["Time"], (int)ev["Coins Reward"]));
        var (note, channel) = Assert.Single(f.Notifications.Sent);
        Assert.Equal((LocalNotifications.DailyRewardsChannelId, LocalNotifications.DailyRewardIntent, claimedAt.AddDays(1)), (channel, note.IntentData, note.FireTime));
        Assert.Null(note.RepeatInterval);

        f.Clock.Advance(TimeSpan.FromMilliseconds(16));
        f.Run();
        Assert.False(d.ButtonGet.ActiveSelf);
        Assert.True(d.ButtonDisabled.ActiveSelf);
        Assert.Equal("23h 59m 59s", d.TimerText!.Text);
        f.Clock.Set(claimedAt.AddHours(18).AddMinutes(56).AddSeconds(51)); // 5 h 3 min 9 s left
        f.Run();
        Assert.Equal("5h 3m 9s", d.TimerText.Text);
    }

    [Theory]
    [InlineData(0, false)]     // exactly at the due time: not yet
    [InlineData(999, false)]
    [InlineData(1000, true)]   // one full second later: back
    [InlineData(90_030_000, true)]   // a day and more later
    public void The_bonus_comes_back_a_second_after_its_due_time(int msAfterDue, bool claimable)
    {
        using var f = new EconomyFixture();
        var due = f.Clock.Now.AddHours(3);
        DailyBonusClock.WriteDueTime(f.Prefs, due);
        f.Prefs.SetInt(PrefKeys.DailyRewardIsGet, 1);
        f.Clock.Set(due.AddMilliseconds(msAfterDue));
        f.Run();
        Assert.Equal(claimable, DailyBonusClock.IsClaimable(f.World));
        Assert.Equal(claimable, f.Daily.ButtonGet!.ActiveSelf);
        if (claimable) Assert.Equal("0h 0m 0s", f.Daily.TimerText!.Text);
    }

    [Fact]
    public void Presses_faster_than_the_panel_refreshes_pay_once()
    {
        using var f = new EconomyFixture();
        var claim = f.Daily.ButtonGet!.GetComponent<Tumblemoor.Engine.UI.UIButton>()!;
        claim.Click();
        claim.Click(); // the same frame
        f.Daily.GetDailyReward(); // wired straight to the claim, as a script would
        f.Run();
        f.Daily.GetDailyReward(); // after the refresh
        Assert.Equal(20, f.Money);
        Assert.Single(f.Events("Get Daily Bonus"));
        Assert.Single(f.Notifications.Sent);
    }

    [Fact]
    public void A_clock_set_back_never_pays_twice_for_one_due_time()
    {
        using var f = new EconomyFixture();
        var claimedAt = f.Clock.Now;
        f.Daily.GetDailyReward();
        // The player turns the clock back two days, then presses and waits a while.
        f.Clock.Set(claimedAt.AddDays(-2));
        for (int i = 0; i < 5; i++)
        {
            f.Run();
            f.Daily.GetDailyReward();
            f.Clock.Advance(TimeSpan.FromMinutes(17));
        }
        Assert.Equal(20, f.Money);
        Assert.False(f.Daily.ButtonGet!.ActiveSelf);
        // The countdown tells the real wait, whole days included, instead of dropping them.
        f.Clock.Set(claimedAt.AddDays(-2));
        f.Run();
        Assert.Equal("72h 0m 0s", f.Daily.TimerText!.Text);
        // Back past the saved due time, the next bonus is there once.
        f.Clock.Set(claimedAt.AddDays(1).AddSeconds(2));
        f.Run();
        f.Daily.GetDailyReward();
        f.Daily.GetDailyReward();
        Assert.Equal(40, f.Money);
    }

    [Theory]
    [InlineData(false)] // due-time keys absent: the due time reads as now, and the flag's default leaves it claimable
    [InlineData(true)]  // components that make no date (month 13): counted as passed, so the bonus is not lost for ever
    public void Due_time_keys_absent_or_broken_never_crash_or_lock_the_bonus_away(bool broken)
    {
        using var f = new EconomyFixture(firstRunDone: false, seed: p =>
        {
            if (!broken) return;
            DailyBonusClock.WriteDueTime(p, new DateTime(2026, 3, 15, 10, 0, 0));
            p.SetInt(PrefKeys.RewardedMonth, 13);
            p.SetInt(PrefKeys.DailyRewardIsGet, 1);
        });
        Assert.Equal(!broken, DailyBonusClock.TryDueTime(f.World, out var due));
        Assert.Equal(f.Clock.Now, due);
        f.Run(3);
        Assert.True(f.Daily.ButtonGet!.ActiveSelf);
        f.Daily.GetDailyReward();
        Assert.Equal(20, f.Money);
        Assert.True(DailyBonusClock.TryDueTime(f.World, out due)); // the claim writes a whole due time again
        Assert.Equal(f.Clock.Now.AddDays(1), due);
    }

    [Fact]
    public void The_red_dot_follows_the_bonus()
    {
        using var f = new EconomyFixture();
        var dot = f.World.Find(Tumblemoor.Game.Screens.UIManager.RedDotName)!;
        Assert.True(dot.ActiveSelf);
        var claimedAt = f.Clock.Now;
        f.Daily.ButtonGet!.GetComponent<Tumblemoor.Engine.UI.UIButton>()!.Click();
        f.Run();
        Assert.False(dot.ActiveSelf);
        f.Clock.Set(claimedAt.AddDays(1));
        f.Run(3);
        Assert.False(dot.ActiveSelf);
        f.Clock.Set(claimedAt.AddDays(1).AddSeconds(1.2));
        f.Run();
        Assert.True(dot.ActiveSelf);
        Assert.True(f.Daily.ButtonGet.ActiveSelf);
    }
}
