using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.ScriptedPlay;

/// <summary>
/// Plays a level at a fixed frame rate, fed by a script (or by nothing), until the level is won, the box
/// has stopped deciding, or the frame budget runs out.
/// </summary>
public sealed class LevelRun
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Frames a scripted run may take when no budget is given: three minutes of play.</summary>
    public const int DefaultFrameBudget = 60 * 180;

    readonly World world;
    readonly ScriptedPlayer? player;
    readonly int level;
    readonly int balls;

    /// <summary>Loads the scene of <paramref name="level"/> into <paramref name="world"/> (its content
    /// already installed) and gets ready to play it, with <paramref name="solution"/> when given.</summary>
    public LevelRun(World world, int level, IReadOnlyList<StrokeData>? solution, bool human = false)
    {
        this.world = world;
        this.level = level;
        // Levels above 10 share one scene, which plays the saved progress: set it as a player reaching
        // this level would have.
        if (SceneIndex.IsLaterLevel(level)) world.Prefs.SetInt(PrefKeys.LastLevel, level);
        world.LoadSceneNow(SceneIndex.OfLevel(level));
        balls = world.Components<Ball>().LiveCount;
        player = solution is null ? null : new ScriptedPlayer(world, solution, human);
    }

    public int Frames { get; private set; }

    /// <summary>True once the script has played its last stroke (or when there is none).</summary>
    public bool ScriptDone => player?.Finished ?? true;

    /// <summary>Why a human hand could not play the script on (see <see cref="ScriptedPlayer.Fault"/>).</summary>
    public string? Fault => player?.Fault;

    /// <summary>Runs one frame; returns the outcome once the level has ended, else null.</summary>
    public LevelOutcome? Step()
    {
        player?.BeforeFrame(FrameTime);
        world.RunFrame(FrameTime);
        Frames++;
        var session = GameManager.Instance;
        var box = world.Components<Finish>().First;
        int collected = box?.currentAmount ?? 0;
        if (session.IsLive() && session.won) return new LevelOutcome(level, true, Finish.collectedItems, balls, Frames);
        if (box is { isActive: false }) return new LevelOutcome(level, false, collected, balls, Frames, $"the box stopped short of its goal of {box.goal}");
        // Lost before the box decided: too few treasures are left within its reach, and the level shows
        // its loss panel; playing on to the frame budget would only pass the time.
        if (session.IsLive() && session.lost) return new LevelOutcome(level, false, collected, balls, Frames, "too few treasures are left within reach of the chest's goal");
        return null;
    }

    /// <summary>Plays until the level ends or <paramref name="frameBudget"/> frames have run.</summary>
    public LevelOutcome Play(int frameBudget = DefaultFrameBudget)
    {
        while (Frames < frameBudget)
        {
            if (Step() is { } outcome) return outcome;
        }
        int collected = world.Components<Finish>().First?.currentAmount ?? 0;
        return new LevelOutcome(level, false, collected, balls, Frames, "the frame budget ran out");
    }
}
