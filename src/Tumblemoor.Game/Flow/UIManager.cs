using System.Globalization;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Flow;

/// <summary>
/// Drives the level screens from the game's state: opens the daily-reward panel after a launch from its
/// notification, keeps the red dot on the daily-reward button up to date, hides the start menu when play
/// begins (reporting the level start), and fills and shows the win or loss state when the level session
/// decides. The visual states live in the screens' animation controllers; this only sets their
/// parameters: the start menu's "Show", the game-over area's "Win" and "Lose", a panel's "Open".
/// </summary>
public sealed class UIManager : Component
{
    public const string DailyRewardsName = "DailyRewards";
    public const string RedDotName = "NotificationRedDotImage";

    public Animator? gameOverAnim;
    public UIText? collectedPointsText;
    public UIText? levelCompletdText;
    public UIText? goal;
    public UIText? rewardInfo;
    public UIImage? ImageObjectTreasureImage;
    public SceneObject? Shop;

    /// <summary>Set by a shop purchase, read and cleared by the treasure reward panel.</summary>
    public static bool BuyTreasureNow;

    public Animator? menuAnim;
    public SceneObject? NotificationRedDotImage;

    protected override void OnEnable()
    {
        GameManager.OnWin += ShowWinPanel;
        GameManager.OnLose += ShowLostPanel;
    }

    protected override void OnDisable()
    {
        GameManager.OnWin -= ShowWinPanel;
        GameManager.OnLose -= ShowLostPanel;
    }

    protected override void OnStart()
    {
        var prefs = World.Prefs;
        if (prefs.GetInt(PrefKeys.PushDailyRewardIsOpen, 0) == 1 && World.Find(DailyRewardsName) is { } daily)
        {
            daily.GetComponent<Animator>()?.SetTrigger("Open");
            prefs.SetInt(PrefKeys.PushDailyRewardIsOpen, 0);
        }
        NotificationRedDotImage ??= World.Find(RedDotName);
        ShowRedDot();
    }

    protected override void OnFrame()
    {
        if (DailyBonusIsDue(World)) World.Prefs.SetInt(PrefKeys.DailyRewardIsGet, 0);
        ShowRedDot();
    }

    void ShowRedDot()
    {
        if (!NotificationRedDotImage.IsLive()) return;
        bool show = World.Prefs.GetInt(PrefKeys.DailyRewardIsGet, 0) == 0;
        if (NotificationRedDotImage.ActiveSelf != show) NotificationRedDotImage.SetActive(show);
    }

    /// <summary>
    /// The daily bonus's availability test: the due time from its six saved components (each missing one
    /// taken from now), minus now; due when the span's seconds component is negative. Checked every
    /// frame, that turns true within a second of the due time. A due time that is no real date counts
    /// as due, so a damaged saved value cannot keep the bonus away for ever.
    /// </summary>
    public static bool DailyBonusIsDue(World world)
    {
        var prefs = world.Prefs;
        var now = world.Clock.Now;
        int year = prefs.GetInt(PrefKeys.RewardedYear, now.Year);
        int month = prefs.GetInt(PrefKeys.RewardedMonth, now.Month);
        int day = prefs.GetInt(PrefKeys.RewardedDay, now.Day);
        int hour = prefs.GetInt(PrefKeys.RewardedHour, now.Hour);
        int minute = prefs.GetInt(PrefKeys.RewardedMinute, now.Minute);
        int second = prefs.GetInt(PrefKeys.RewardedSecond, now.Second);
        if (year is < 1 or > 9999 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)
            || hour is < 0 or > 23 || minute is < 0 or > 59 || second is < 0 or > 59) return true;
        var span = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Local) - now;
        return span.Seconds < 0;
    }

    /// <summary>Fills the win state with the level's figures and shows it.</summary>
    public void ShowWinPanel(int points)
    {
        if (gameOverAnim is not null)
        {
            gameOverAnim.SetBool("Win", true);
            gameOverAnim.SetBool("Lose", false);
        }
        int rewardCoins = World.Prefs.GetInt(PrefKeys.RewardCoins, 0);
        if (collectedPointsText is not null) collectedPointsText.Text = Decimal(rewardCoins * points);
        if (levelCompletdText is not null) levelCompletdText.Text = "LEVEL " + Decimal(SessionLevel());
        if (goal is not null) goal.Text = Decimal(Finish.collectedItems);
        if (rewardInfo is not null) rewardInfo.Text = Decimal(rewardCoins);
    }

    public void ShowLostPanel()
    {
        if (gameOverAnim is null) return;
        gameOverAnim.SetBool("Win", false);
        gameOverAnim.SetBool("Lose", true);
    }

    /// <summary>Hides the start menu and reports the level's start, unless the level is a replay.</summary>
    public void HideMenu()
    {
        menuAnim?.SetBool("Show", false);
        var prefs = World.Prefs;
        int level = SessionLevel();
        if (prefs.GetInt(PrefKeys.IsReloadLevel, 0) != 0) prefs.SetInt(PrefKeys.IsReloadLevel, 0);
        else World.Analytics.SendEvent("Level Start", new Dictionary<string, object> { ["Level"] = Decimal(level) });
        World.Log.Info("Level Number " + Decimal(level));
    }

    public void Next()
    {
        if (GameManager.Instance.IsLive()) GameManager.Instance.NextLevel();
    }

    public void GetReward(bool reward)
    {
        if (reward) Next();
    }

    public void NextRewarded() =>
        World.Analytics.SendEvent("AD Request", new Dictionary<string, object> { ["Place"] = "Victory Screen" });

    public void MoneyForVideoAds() =>
        World.Analytics.SendEvent("AD Request", new Dictionary<string, object> { ["Place"] = "Shop" });

    static int SessionLevel() => GameManager.Instance.IsLive() ? GameManager.Instance.level : 0;

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
