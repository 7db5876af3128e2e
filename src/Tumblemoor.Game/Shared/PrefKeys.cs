namespace Tumblemoor.Game.Shared;

/// <summary>
/// Every key the game keeps in the preferences store. These exact texts are the saved format: a key
/// renamed here loses the players' values under the old one.
/// </summary>
public static class PrefKeys
{
    /// <summary>Coin balance (integer).</summary>
    public const string Money = "Money";
    /// <summary>Number of the furthest skin owned in sequence (integer).</summary>
    public const string BuyNext = "Buy Next";
    /// <summary>Name of the selected skin (text).</summary>
    public const string Selected = "Selected";
    /// <summary>Coins per collected ball of the selected skin (integer).</summary>
    public const string RewardCoins = "RewardCoins";
    /// <summary>Number of the selected skin, 1-based (integer). The spelling is the saved format.</summary>
    public const string TreasureType = "Tresure Type";
    /// <summary>0-based position of the skin shown as the current treasure (integer). The spelling is
    /// the saved format.</summary>
    public const string SelectedTreasureHelper = "Selected Teasure Helper";
    /// <summary>0 = the daily bonus can be claimed (integer).</summary>
    public const string DailyRewardIsGet = "Daily Reward Is Get";
    /// <summary>1 = this launch came from the daily-reward notification (integer).</summary>
    public const string PushDailyRewardIsOpen = "Push Daily Reward Is Open";
    /// <summary>Level to continue from (integer).</summary>
    public const string LastLevel = "LastLevel";
    /// <summary>Launches so far, this one included (integer).</summary>
    public const string SessionNumber = "Session Number";
    /// <summary>1 until the first-run set-up has run (integer).</summary>
    public const string IsFirstRun = "Is First Run";
    /// <summary>1 = the level now starting is a replay (integer).</summary>
    public const string IsReloadLevel = "Is Reload Level";
    /// <summary>1 = the rate prompt has been opened once (integer).</summary>
    public const string FeedbackIsRequested = "Feedback Is Requested";
    /// <summary>1 = sound on (integer).</summary>
    public const string Sound = "Sound";

    /// <summary>The daily bonus's due time, as six local calendar components, always written together.</summary>
    public const string RewardedYear = "RewardedYear";
    public const string RewardedMonth = "RewardedMonth";
    public const string RewardedDay = "RewardedDay";
    public const string RewardedHour = "RewardedHour";
    public const string RewardedMinute = "RewardedMinute";
    public const string RewardedSecond = "RewardedSecond";

    const string UnlockSuffix = "IsUnlocked";

    /// <summary>The key that marks a skin owned: its asset name followed by "IsUnlocked".</summary>
    public static string Unlock(string skinName) => skinName + UnlockSuffix;

    /// <summary>The most stars a level has been won with (1 to 3; absent until it is won): "Level 5 Stars".</summary>
    public static string LevelStars(int level) => "Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Stars";
}
