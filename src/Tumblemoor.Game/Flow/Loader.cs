using System.Globalization;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Flow;

/// <summary>
/// The bootstrap: the first of the game's components to run, alive for the whole run. At its creation it
/// notes where the run came from, starts the social and analytics services, counts the session, sets up
/// the saved state on the very first launch, and opens the level the player reached. Afterwards it is the
/// level session's scene loader: the next level, or the same scene again.
/// </summary>
public sealed class Loader : Component
{
    public const string ObjectName = "Loader";

    static Loader? instance;

    static Loader() => ClassLevelState.OnClear(static () => instance = null);

    /// <summary>The live bootstrap, or null before the first one.</summary>
    public static Loader? Instance => instance;

    /// <summary>The last scene that holds exactly one level.</summary>
    public int lastScene = SceneIndex.LastSingleLevel;

    /// <summary>Level to open at launch: the saved progress.</summary>
    public int lastLevelIndex = 1;

    /// <summary>"App Icon", or "Push: " and the data of the notification whose tap opened the game.</summary>
    public string SessionStartedFrom = "";

    readonly HashSet<int> missingScenesLogged = new();

    protected override void OnCreate()
    {
        var prefs = World.Prefs;

        // 1. Where the run came from.
        SessionStartedFrom = LocalNotifications.LaunchCheck(World);

        // 2. The social service.
        var social = World.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(social.ActivateApp);

        // 3. The analytics service, before any event.
        var analytics = World.Analytics;
        analytics.SetLogging(true);
        analytics.Initialize(World.Settings.Analytics.ApiKey);

        // 4. The session count.
        int session = prefs.HasKey(PrefKeys.SessionNumber) ? Counting.Next(prefs.GetInt(PrefKeys.SessionNumber, 0)) : 1;
        prefs.SetInt(PrefKeys.SessionNumber, session);

        // 5–6. The connection and the session's properties.
        var properties = new Dictionary<string, object>
        {
            ["Session Number"] = session,
            ["Started From"] = SessionStartedFrom,
            ["Internet Connection"] = InternetConnection.Label(World.Reachability.InternetReachability),
        };

        // 7. The first launch sets up the saved state, once per installation.
        if (!prefs.HasKey(PrefKeys.IsFirstRun)) prefs.SetInt(PrefKeys.IsFirstRun, 1);
        if (prefs.GetInt(PrefKeys.IsFirstRun, 0) == 1)
        {
            analytics.SendEvent("First Launch");
            World.Log.Info("First Launch");
            SendSessionStart(analytics, properties, session);
            // A file that lost only this flag (edited, or left by an older build) still holds the player's
            // progress: the set-up fills in what is missing and overwrites nothing.
            prefs.SetInt(PrefKeys.IsFirstRun, 0);
            SetIfMissing(prefs, PrefKeys.TreasureType, 1);
            SetIfMissing(prefs, PrefKeys.BuyNext, 1);
            SetIfMissing(prefs, PrefKeys.SelectedTreasureHelper, 0);
            World.Log.Info("ПРИ ЗАПУСКЕ УСТАНОВИЛИ СОКРОВИЩЕ НА " + 0);
            if (!DailyBonusClock.HasDueTime(prefs)) DailyBonusClock.WriteDueTime(prefs, Counting.After(World.Clock.Now, TimeSpan.FromDays(1)));
            SetIfMissing(prefs, PrefKeys.DailyRewardIsGet, 0);
            LocalNotifications.FirstLaunchSetup(World);
        }
        else SendSessionStart(analytics, properties, session);

        // 8. A fresh launch always counts as a new start.
        prefs.SetInt(PrefKeys.IsReloadLevel, 0);

        // 9. One bootstrap per run; a second one goes at the end of the frame.
        if (!instance.IsLive()) instance = this;
        else Owner.Destroy();

        // 10.
        World.KeepAcrossLoads(Owner);

        // 11. The saved level, or the one asked for on the command line. In the launch scene the change
        // waits for the splash's time; everything else of the start-up is done now.
        // An edited or damaged file may hold a number no level has: that value reads as level 1 (the
        // store says so once, and keeps the file as it was before saving over it).
        lastLevelIndex = prefs.GetInt(PrefKeys.LastLevel, 1, 1, Counting.MaxLevel);
        if (World.Services.TryGet<LaunchRequest>(out var request) && request.Take() is int asked)
        {
            if (SceneIndex.IsLaterLevel(asked, lastScene)) request.LaterLevel = asked;
            Splash.HoldSceneChange(World, () => OpenLevel(asked, SceneOf(asked)));
        }
        else Splash.HoldSceneChange(World, LastLevel);

        // 12.
        prefs.Save();
    }

    protected override void OnStart() => LocalNotifications.SubscribeReceivedLogging(World);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    static void SetIfMissing(Engine.Storage.PreferencesStore prefs, string key, int value)
    {
        if (!prefs.HasKey(key)) prefs.SetInt(key, value);
    }

    void SendSessionStart(IAnalyticsService analytics, Dictionary<string, object> properties, int session)
    {
        analytics.SendEvent("Session Start", properties);
        World.Log.Info("Session Start " + session.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Opens the scene of the saved level.</summary>
    public void LastLevel() => OpenLevel(lastLevelIndex, SceneOf(lastLevelIndex));

    /// <summary>Opens the scene of the level after the live session's.</summary>
    public void NextLevel()
    {
        var session = GameManager.Instance;
        // After a replay from the level map, play on from the furthest level reached.
        if (session.IsLive() && MapReplay.Of(World, session.level) is not null)
        {
            MapReplay.PlayFrontier(World);
            return;
        }
        int next = Counting.NextLevel(session.IsLive() ? session.level : 0);
        OpenLevel(next, SceneOf(next));
    }

    /// <summary>Opens the scene of <paramref name="level"/> (a choice on the level map).</summary>
    public void PlayLevel(int level) => OpenLevel(level, SceneOf(level));

    /// <summary>Loads the scene in play again.</summary>
    public void Restart() => World.LoadScene(World.ActiveSceneIndex);

    /// <summary>Levels up to <see cref="lastScene"/> have a scene each; every later level plays in scene 11.</summary>
    public int SceneOf(int level) => SceneIndex.OfLevel(level, lastScene);

    void OpenLevel(int level, int scene)
    {
        if (World.Scenes.Contains(scene))
        {
            World.LoadScene(scene);
            return;
        }
        // A level whose scene is not in this build: say so once, and keep the game playable where it is
        // (or, from the launch scene, in the last level there is).
        string message = $"Level {level.ToString(CultureInfo.InvariantCulture)} is not here yet. More levels are coming!";
        if (missingScenesLogged.Add(scene))
            World.Log.Warning($"no scene {scene.ToString(CultureInfo.InvariantCulture)} for level {level.ToString(CultureInfo.InvariantCulture)}: {message}");
        ScreenMessage.Show(World, message);
        if (World.ActiveSceneIndex <= SceneIndex.Launch)
        {
            int fallback = World.Scenes.Indices.Where(i => i >= SceneIndex.FirstLevel).DefaultIfEmpty(-1).Max();
            if (fallback >= SceneIndex.FirstLevel) World.LoadScene(fallback);
        }
    }
}
