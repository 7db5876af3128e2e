/*
 * Steps a stroke plan through a world built for that one trial and reports how it ended. Run vets
 * a human plan first, then installs the content and steps a LevelRun until an outcome, a fault,
 * the settle countdown or the frame budget stops it. Those endings go through Result, which counts
 * balls near the probe before the world is disposed.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.ScriptedPlay;
using Tumblemoor.Game.Scenes;

namespace Tumblemoor.Game.Solving;

/// <summary>Plays one trial headless in a fresh world, so the same trial always ends the same way.</summary>
public static class TrialRunner
{
    /// <summary>Frames one trial may take: a minute and a half of play.</summary>
    public const int FrameBudget = 60 * 90;

    /// <summary>How far from the probe a treasure still counts as gathered there.</summary>
    public const float ProbeReach = 1.2f;

    public static TrialResult Run(GameContent content, Trial trial)
    {
        GameManager.ClearEvents();
        // Checks the strokes as planned, before any wobble; a broken rule returns with 0 frames
        // and no world built.
        if (trial.Human && HumanHand.CheckPlan(trial.Strokes) is { } broken) return new TrialResult { Fault = broken };
        using var world = new World(new WorldServices { Log = new Log(), Prefs = PreferencesStore.InMemory() });
        content.Install(world);
        var run = new LevelRun(world, trial.Level, HumanHand.Wobble(trial.Strokes, trial.Wobble), trial.Human);
        int settle = trial.SettleFrames;
        while (run.Frames < FrameBudget)
        {
            if (run.Step() is { } outcome) return Result(world, trial, outcome.Won, outcome.Collected, run.Frames);
            if (run.Fault is { } fault) return Result(world, trial, false, world.FindObjectOfType<Finish>()?.currentAmount ?? 0, run.Frames) with { Fault = fault, Near = 0 };
            // The countdown moves only once the script is done: 90 stops on the 90th such pass,
            // while 0 and 1 both stop on the first.
            if (trial.Probe is not null && run.ScriptDone && --settle <= 0) break;
        }
        // Reached by settling or by spending the budget, so a loss here carries no Fault.
        return Result(world, trial, false, world.FindObjectOfType<Finish>()?.currentAmount ?? 0, run.Frames);
    }

    static TrialResult Result(World world, Trial trial, bool won, int collected, int frames)
    {
        int near = 0;
        if (trial.Probe is { } p)
        {
            var probe = new Vector2(p[0], p[1]);
            foreach (var ball in world.FindObjectsOfType<Ball>())
            {
                if (!ball.IsActive || ball.Owner.IsDestroyed) continue;
                var at = ball.Transform.Position;
                // Depth is ignored, and a ball exactly 1.2 away still counts.
                if (Vector2.Distance(new Vector2(at.X, at.Y), probe) <= ProbeReach) near++;
            }
        }
        return new TrialResult { Won = won, Collected = collected, Near = near, Frames = frames };
    }
}
