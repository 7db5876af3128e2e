using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Flow;

/// <summary>
/// The controller of one level: its number, its goal, and its outcome — the first of win and loss is
/// final. A win credits the coins, saves the progress and raises <see cref="OnWin"/>.
/// </summary>
public sealed partial class GameManager : Singleton<GameManager>
{
    public int level;
    public int levelGoal = 20;
    public bool autoBalls = true;
    public bool won;
    public bool lost;

    /// <summary>Raised once per level on a win, with the number of collected balls.</summary>
    public static event Action<int>? OnWin;

    /// <summary>Raised once per level on a loss.</summary>
    public static event Action? OnLose;

    /// <summary>Coins credited for the last won level.</summary>
    public static int LevelReward;

    static GameManager() => ClassLevelState.OnClear(ClearEvents);

    public string LastSelectedBall = "";

    public int GetGoal => levelGoal;

    /// <summary>The goal of the live balls in the scene (<see cref="LevelGoal"/>).</summary>
    public static int GoalFormula(World world) => LevelGoal.Of(world);

    protected override void OnCreate()
    {
        base.OnCreate();
        if (SceneIndex.IsLaterLevel(level)) level = LaterLevelOf(World);
        World.RunObjects.EnsureFor(World);
        if (autoBalls) levelGoal = GoalFormula(World);
        Invoke(CalculatGoal, 0.5f);
    }

    protected override void OnStart()
    {
        LastSelectedBall = World.Prefs.GetString(PrefKeys.Selected, "");
        StartInterstitial();

        var prefs = World.Prefs;
        if (prefs.GetInt(PrefKeys.LastLevel, 0) == 9 && prefs.GetInt(PrefKeys.FeedbackIsRequested, 0) <= 0)
        {
            var feedback = World.Find("Feedback");
            if (feedback is not null)
            {
                feedback.GetComponent<Animator>()?.SetTrigger("Open");
                prefs.SetInt(PrefKeys.FeedbackIsRequested, 1);
            }
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DropInterstitial();
        World.Prefs.Save();
    }

    /// <summary>The level the later-levels scene plays: one asked for on the command line and not yet won
    /// (played, and replayed after a loss, instead of the saved level), else the saved progress.</summary>
    public static int LaterLevelOf(World world) =>
        (world.Services.TryGet<LaunchRequest>(out var request) ? request.LaterLevel : null)
        ?? world.Prefs.GetInt(PrefKeys.LastLevel, SceneIndex.LaterLevels);

    public void CalculatGoal() => levelGoal = GoalFormula(World);

    public void PlayerWon(int collected)
    {
        if (won || lost) return;
        won = true;
        var prefs = World.Prefs;
        // The reward is fixed before the win is announced, so the win panel shows the very coins that
        // are credited right after.
        LevelReward = Coins.Times(collected, prefs.GetInt(PrefKeys.RewardCoins, 0));
        OnWin?.Invoke(collected);

        int balance = Coins.Add(prefs, Math.Max(0, LevelReward));
        World.Analytics.SendEvent("Level Completed", new Dictionary<string, object>
        {
            ["Coins Reward"] = LevelReward,
            ["Level"] = level,
            ["Treasures Collected"] = collected,
        });
        World.Analytics.SetUserProperty("Coins", balance);
        // Progress never moves back: a level replayed from below the saved one (from the level map, or
        // --level) leaves it where it is. The saved level is the later-levels scene's level number, so a
        // next level that is not the saved one goes there through the launch request instead.
        int next = Counting.NextLevel(level);
        int saved = prefs.GetInt(PrefKeys.LastLevel, 1, 1, Counting.MaxLevel);
        if (next >= saved) prefs.SetInt(PrefKeys.LastLevel, next);
        prefs.Save();
        if (World.Services.TryGet<LaunchRequest>(out var request))
            request.LaterLevel = next < saved && next > SceneIndex.LastSingleLevel ? next : null;
        EndOfLevelInterstitial();
    }

    public void PlayerLost()
    {
        if (won || lost) return;
        lost = true;
        OnLose?.Invoke();
        EndOfLevelInterstitial();
    }

    public void NextLevel() => World.Navigator.NextLevel(World, level);

    public void Reload() => World.Navigator.Restart(World);

    public void ReloadLevel()
    {
        World.Prefs.SetInt(PrefKeys.IsReloadLevel, 1);
        World.Analytics.SendEvent("Level Restart", new Dictionary<string, object> { ["Place"] = "Level", ["Level"] = level });
        World.Navigator.Restart(World);
    }

    public void ReloadWinLevel()
    {
        var prefs = World.Prefs;
        prefs.SetInt(PrefKeys.IsReloadLevel, 1);
        World.Analytics.SendEvent("Level Restart", new Dictionary<string, object> { ["Place"] = "Completed", ["Level"] = level });
        // The replay of the level just won takes its progress back to it (undoing the win's advance); a
        // replay of a level further back (from the level map, or --level) had no advance to undo: the
        // saved progress stays and the replay goes through the request.
        if (MapReplay.Of(World, level) is null && prefs.GetInt(PrefKeys.LastLevel, 1, 1, Counting.MaxLevel) <= Counting.NextLevel(level))
            prefs.SetInt(PrefKeys.LastLevel, Math.Min(level, Counting.MaxLevel));
        else if (level > SceneIndex.LastSingleLevel && World.Services.TryGet<LaunchRequest>(out var request)) request.LaterLevel = level;
        prefs.Save();
        World.Navigator.Restart(World);
    }

    public void ReloadSkinsShop()
    {
        var selected = World.Prefs.GetString(PrefKeys.Selected, "");
        if (selected == LastSelectedBall) return;
        LastSelectedBall = selected;
        World.Navigator.Restart(World);
    }

    public void CloseGame() => World.Prefs.Save();

    /// <summary>True while anything listens to <see cref="OnWin"/> or <see cref="OnLose"/>.</summary>
    internal static bool HasListeners => OnWin is not null || OnLose is not null;

    /// <summary>Drops every subscriber of the class-level events and the last reward; every new world
    /// does this.</summary>
    internal static void ClearEvents()
    {
        OnWin = null;
        OnLose = null;
        LevelReward = 0;
    }
}
