using System.Text;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Platform;

namespace Tumblemoor.Game.Economy;

/// <summary>
/// The game's notifications: the two channels, the reminder (12 hours after the first launch, then every
/// three days) and the daily-reward notification (a day after each claim), and the check of which
/// notification, if any, opened the game.
/// </summary>
public static class LocalNotifications
{
    public const string DailyRewardsChannelId = "daily_rewards";
    public const string RemindChannelId = "remind";
    public const string RemindIntent = "Remind";
    public const string DailyRewardIntent = "Daily Reward";
    public const string AppIconSource = "App Icon";

    public static readonly NotificationChannel DailyRewardsChannel = new()
    {
        Id = DailyRewardsChannelId,
        Name = "Daily Rewards",
        Description = "Do not miss your daily reward.",
        Importance = 4,
        CanBypassDoNotDisturb = true,
        CanShowBadge = true,
        EnableLights = true,
        EnableVibration = true,
        LockScreenVisibility = 1,
    };

    public static readonly NotificationChannel RemindChannel = DailyRewardsChannel with
    {
        Id = RemindChannelId,
        Name = "Reminders",
        Description = "Do not miss your important events.",
    };

    static readonly Color Magenta = new(1f, 0f, 1f, 1f);

    /// <summary>The reminder, first shown at <paramref name="fireTime"/>.</summary>
    public static GameNotification Reminder(DateTime fireTime) => new()
    {
        Title = "Pirates \u2620\uFE0F go ahead 📣",
        Text = "Fill the treasure chest 💎💰",
        SmallIcon = "small_notifications_icon",
        LargeIcon = "large_notifications_icon",
        FireTime = fireTime,
        RepeatInterval = TimeSpan.FromDays(3),
        Color = Magenta,
        IntentData = RemindIntent,
    };

    /// <summary>The daily-reward notification, shown once at <paramref name="fireTime"/>.</summary>
    public static GameNotification DailyReward(DateTime fireTime) => new()
    {
        Title = "Daily reward is ready 🎁",
        Text = "Take it now 🕑",
        SmallIcon = "small_notifications_icon",
        LargeIcon = "large_notifications_icon",
        FireTime = fireTime,
        Color = Magenta,
        IntentData = DailyRewardIntent,
    };

    /// <summary>Where this run came from: "App Icon", or "Push: " and the intent data of the notification
    /// whose tap opened the game, which is then taken off the screen. A tapped daily-reward notification
    /// writes "Push Daily Reward Is Open" := 1, so the level UI opens the daily-rewards panel.</summary>
    public static string LaunchCheck(World world)
    {
        var service = world.Notifications;
        var intent = service.GetLastIntent();
        if (intent is null) return AppIconSource;
        string data = intent.Notification.IntentData ?? "";
        if (data == DailyRewardIntent) world.Prefs.SetInt(PrefKeys.PushDailyRewardIsOpen, 1);
        service.CancelDisplayed(intent.Id);
        return "Push: " + data;
    }

    /// <summary>The first launch: both channels, then the reminder 12 hours from now.</summary>
    public static void FirstLaunchSetup(World world)
    {
        var service = world.Notifications;
        service.RegisterChannel(DailyRewardsChannel);
        service.RegisterChannel(RemindChannel);
        service.SendNotification(Reminder(Counting.After(world.Clock.Now, TimeSpan.FromHours(12))), RemindChannelId);
    }

    /// <summary>After a claim of the daily reward: its notification a day from now.</summary>
    public static void ScheduleDailyReward(World world) =>
        world.Notifications.SendNotification(DailyReward(Counting.After(world.Clock.Now, TimeSpan.FromDays(1))), DailyRewardsChannelId);

    /// <summary>Logs every notification that arrives while the game runs; nothing else.</summary>
    public static void SubscribeReceivedLogging(World world)
    {
        var log = world.Log;
        world.Notifications.NotificationReceived += intent => log.Info(ReceivedLine(intent));
    }

    public static string ReceivedLine(NotificationIntent intent) => new StringBuilder()
        .Append("Notification received : ").Append(intent.Id).Append('\n')
        .Append("\n Notification received: ")
        .Append("\n .Title: ").Append(intent.Notification.Title)
        .Append("\n .Body: ").Append(intent.Notification.Text)
        .Append("\n .Channel: ").Append(intent.ChannelId)
        .ToString();
}
