using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.ScriptedPlay;

/// <summary>
/// Plays the game through its screens as a player would, from the launch scene on: in each level it
/// presses play on the start menu, plays the level's scripted solution, and once the level is decided
/// presses continue after a win or retry after a loss — every press a pointer event at the control's
/// place on the screen. Reports each decided level once.
/// </summary>
public sealed class Autopilot
{
    /// <summary>Game time the player looks at a decided level's screen before pressing on.</summary>
    public const float PauseOnResult = 0.75f;

    /// <summary>Game time after pressing on with the level still there: there is nowhere to go on to.</summary>
    public const float StallTime = 3f;

    readonly World world;
    readonly Func<int, IReadOnlyList<StrokeData>?> solutionOf;
    readonly int frameBudget;

    GameManager? session;
    ScriptedPlayer? player;
    LevelOutcome? outcome;
    int balls;
    int frames;
    float shownFor;
    bool shopping;

    /// <param name="solutionOf">The scripted solution of a level number, or null when it has none.</param>
    /// <param name="frameBudget">Frames a level may take before it counts as not won.</param>
    public Autopilot(World world, Func<int, IReadOnlyList<StrokeData>?> solutionOf, int frameBudget = LevelRun.DefaultFrameBudget)
    {
        this.world = world;
        this.solutionOf = solutionOf;
        this.frameBudget = frameBudget;
    }

    /// <summary>Shopping on each level's start menu before play (buying treasures), or none.</summary>
    public SkinShopper? Shopper { get; set; }

    /// <summary>Whether to press on (continue or retry) once a level is decided; false leaves the result
    /// screen up.</summary>
    public bool PressOn { get; set; } = true;

    /// <summary>After a win, take the offer to double the level's coins with a video first, and press on
    /// once it has paid (or after <see cref="DoublingPatience"/> without).</summary>
    public bool TakeDoubling { get; set; }

    /// <summary>Game time between presses of the doubling offer while it has not paid: the video may still
    /// be loading, or another ad may lie over it.</summary>
    public const float DoublingRetry = 1.5f;

    /// <summary>Seconds of waiting for the doubling, videos included, before pressing on without it.</summary>
    public const float DoublingPatience = 30f;

    float doublingFor;
    float nextDoublingPress;
    bool doublingAsked;

    /// <summary>Raised when a doubling video taken by the autopilot has paid: the level and its reward,
    /// which was paid a second time.</summary>
    public event Action<int, int>? RewardDoubled;

    /// <summary>A level was decided and pressing on has not left it (no next level in this build).</summary>
    public bool Stalled => outcome is not null && PressOn && shownFor >= PauseOnResult + doublingFor + StallTime;

    /// <summary>Raised once for each level decided (or out of frames), with its result line's record.</summary>
    public event Action<LevelOutcome>? LevelDecided;

    /// <summary>Queues this frame's pointer events; call once before every frame of
    /// <paramref name="frameTime"/> seconds.</summary>
    public void BeforeFrame(float frameTime)
    {
        var live = GameManager.Instance;
        if (!live.IsLive()) return;
        if (!ReferenceEquals(live, session)) BeginLevel(live);

        if (outcome is null)
        {
            if (shopping) shopping = Shopper?.BeforePlay() == true;
            if (shopping) return;
            player!.BeforeFrame(frameTime);
            frames++;
            if (Decided() is { } decided)
            {
                outcome = decided;
                shownFor = 0f;
                LevelDecided?.Invoke(decided);
            }
            return;
        }

        // A full-screen ad over the game: the player waits for it (its close is the ads' own business).
        if (world.Covered) return;
        shownFor += frameTime;
        if (shownFor < PauseOnResult) return;
        if (outcome.Won && TakeDoubling && doublingAsked && Doubled())
        {
            doublingAsked = false;
            RewardDoubled?.Invoke(outcome.Level, GameManager.LevelReward);
            // The player looks at the doubled figure before pressing on.
            shownFor = 0f;
            return;
        }
        if (outcome.Won && TakeDoubling && !Doubled())
        {
            // Offline the offer opens its no-internet pop-up: close it and go on without the doubling.
            if (doublingAsked && ScreenControls.Click(world, Screens.RewardedControls.ClosePopUpName))
            {
                doublingAsked = false;
                doublingFor = DoublingPatience;
                return;
            }
            if (doublingFor < DoublingPatience)
            {
                if (doublingFor >= nextDoublingPress && ScreenControls.Click(world, ScreenControls.DoubleButton))
                {
                    nextDoublingPress = doublingFor + DoublingRetry;
                    doublingAsked = true;
                }
                doublingFor += frameTime;
                return;
            }
        }
        if (!PressOn) return;
        ScreenControls.Click(world, outcome.Won ? ScreenControls.ContinueButton : ScreenControls.RetryButton);
    }

    /// <summary>The result line of a doubling: "level 2 reward doubled: +30 coins, 60 for the level; balance 75".</summary>
    public static string DoubledLine(int level, int reward, Engine.Storage.PreferencesStore prefs) =>
        $"level {level} reward doubled: +{reward} coins, {Economy.Coins.Times(2, reward)} for the level; balance {Economy.Coins.Balance(prefs)}";

    /// <summary>The level's coins were doubled, or there is no doubling offer to take.</summary>
    bool Doubled() => world.FindObjectOfType<Ads.Monetization>() is not { } ads || ads.GetMultyADSReward;

    void BeginLevel(GameManager live)
    {
        session = live;
        outcome = null;
        doublingFor = 0f;
        nextDoublingPress = 0f;
        doublingAsked = false;
        frames = 0;
        shopping = Shopper is not null;
        balls = world.Components<Ball>().LiveCount;
        // With no solution the player still presses play, and then leaves the level to itself.
        player = new ScriptedPlayer(world, solutionOf(live.level) ?? []);
    }

    LevelOutcome? Decided()
    {
        var s = session!;
        var box = world.Components<Finish>().First;
        int collected = box?.currentAmount ?? 0;
        if (s.won) return new LevelOutcome(s.level, true, Finish.collectedItems, balls, frames);
        if (s.lost) return new LevelOutcome(s.level, false, collected, balls, frames,
            box is { isActive: false } ? $"the box stopped short of its goal of {box.goal}" : "the level was lost");
        if (frames >= frameBudget) return new LevelOutcome(s.level, false, collected, balls, frames, "the frame budget ran out");
        return null;
    }
}
