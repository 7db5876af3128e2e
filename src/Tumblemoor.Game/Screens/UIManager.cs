using System.Globalization;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Flow;

namespace Tumblemoor.Game.Screens;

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

    /// <summary>The shop's skins, taken from <see cref="Shop"/> when the UI starts.</summary>
    public BallDATA[] skins = [];

    public Animator? menuAnim;
    public SceneObject? NotificationRedDotImage;

    /// <summary>The position in <see cref="skins"/> whose picture shows, or −1 before the first.</summary>
    int shownTreasure = -1;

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
        skins = ShopManager.SkinsOf(World, Shop);
        ShowTreasurePicture();
    }

    protected override void OnFrame()
    {
        DailyBonusClock.ResetIfDue(World);
        ShowRedDot();
        ShowTreasurePicture();
    }

    /// <summary>The selected treasure's picture, changed in the frame the selection changes (a shop
    /// press, a buy-next purchase) rather than at the next scene load.</summary>
    void ShowTreasurePicture()
    {
        if (skins.Length == 0 || ImageObjectTreasureImage is null) return;
        int position = SavedSkin.Helper(World, skins.Length);
        if (position == shownTreasure) return;
        shownTreasure = position;
        if (skins[position].icon is not { } picture) return;
        // The picture is painted in the treasure's own colours: no tint over it.
        ImageObjectTreasureImage.Sprite = picture;
        ImageObjectTreasureImage.Color = Tumblemoor.Engine.Rendering.Color.White;
    }

    void ShowRedDot()
    {
        if (!NotificationRedDotImage.IsLive()) return;
        bool show = World.Prefs.GetInt(PrefKeys.DailyRewardIsGet, 0) == 0;
        if (NotificationRedDotImage.ActiveSelf != show) NotificationRedDotImage.SetActive(show);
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
        // The session's own reward, fixed before it raises the win: one rule for what is shown and paid.
        if (collectedPointsText is not null) collectedPointsText.Text = Decimal(GameManager.LevelReward);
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
