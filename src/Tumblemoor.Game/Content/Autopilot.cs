using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Content;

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

    /// <summary>A level was decided and pressing on has not left it (no next level in this build).</summary>
    public bool Stalled => outcome is not null && PressOn && shownFor >= PauseOnResult + StallTime;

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

        if (!PressOn) return;
        shownFor += frameTime;
        if (shownFor < PauseOnResult) return;
        ScreenControls.Click(world, outcome.Won ? ScreenControls.ContinueButton : ScreenControls.RetryButton);
    }

    void BeginLevel(GameManager live)
    {
        session = live;
        outcome = null;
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
