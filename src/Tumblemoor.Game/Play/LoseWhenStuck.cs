using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Flow;

namespace Tumblemoor.Game.Play;

/// <summary>
/// The level scenes' binding of the loss: the level is lost once it can no longer be won — the box has
/// decided short of its goal, or the treasures collected plus those still within the player's reach cannot
/// make up the goal (removers took the rest, or the camera left them behind, see <see cref="TreasureReach"/>).
/// So a level never hangs: when nothing moves and nothing more can arrive, the loss follows.
/// </summary>
public sealed class LoseWhenStuck : Component
{
    /// <summary>Seconds before the ball count is trusted: the level's treasures are all in by then.</summary>
    public float settleTime = 1f;

    float elapsed;

    protected override void OnFrame()
    {
        var session = GameManager.Instance;
        if (!session.IsLive() || session.won || session.lost) return;
        var box = World.Components<Finish>().First;
        if (box is null) return;
        if (elapsed < settleTime)
        {
            elapsed += World.Time.DeltaTime;
            return;
        }
        if (!CanStillBeWon(World, box)) session.PlayerLost();
    }

    /// <summary>Whether the box can still decide a win: it has not decided short, and the treasures it has
    /// counted plus those still within reach make up its goal (at least one, as the box decides only after
    /// an arrival). Before the first arrival the box's goal follows the treasures in the level, so it is
    /// taken over those that stay: a treasure on its way out through a remover lowers it.</summary>
    public static bool CanStillBeWon(World world, Finish box)
    {
        if (box.isComplete) return true;
        if (!box.isActive) return false;
        var reach = TreasureReach.Look(world);
        int possible = box.currentAmount, staying = 0;
        foreach (var ball in world.Components<Ball>())
        {
            if (ball.IsDestroyed) continue;
            if (!ball.IsBeingRemoved) staying++;
            if (!box.HasArrived(ball) && !reach.IsOutOfReach(ball)) possible++;
        }
        int goal = box.currentAmount > 0 ? box.goal : LevelGoal.Of(staying);
        return possible >= Math.Max(goal, 1);
    }
}
