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
        if (CanStillBeWon(World, box)) return;
        // Why, for whoever reads the log after a surprising loss.
        var count = Count(World, box);
        World.Log.Info(box.isActive
            ? $"level {session.level} can no longer be won: {box.currentAmount} in the chest, {count.InReach} within reach, {count.Removed} taken by pits, {count.LeftBehind} left behind, goal {count.Goal}"
            : $"level {session.level} lost: the chest decided with {box.currentAmount} of its goal of {box.goal}");
        session.PlayerLost();
    }

    /// <summary>Whether the box can still decide a win: it has not decided short, and the treasures it has
    /// counted plus those still within reach make up its goal (at least one, as the box decides only after
    /// an arrival). Before the first arrival the box's goal follows the treasures in the level, so it is
    /// taken over those that stay: a treasure on its way out through a remover lowers it.</summary>
    public static bool CanStillBeWon(World world, Finish box)
    {
        if (box.isComplete) return true;
        if (!box.isActive) return false;
        var count = Count(world, box);
        return box.currentAmount + count.InReach >= Math.Max(count.Goal, 1);
    }

    /// <summary>The treasures not yet in the box, by where they stand, and the goal they are counted against.</summary>
    public readonly record struct Tally(int InReach, int Removed, int LeftBehind, int Goal);

    static Tally Count(World world, Finish box)
    {
        var reach = TreasureReach.Look(world);
        int inReach = 0, removed = 0, behind = 0, staying = 0;
        foreach (var ball in world.Components<Ball>())
        {
            if (ball.IsDestroyed) continue;
            if (!ball.IsBeingRemoved) staying++;
            if (box.HasArrived(ball)) continue;
            if (ball.IsBeingRemoved) removed++;
            else if (reach.IsOutOfReach(ball)) behind++;
            else inReach++;
        }
        return new Tally(inReach, removed, behind, box.currentAmount > 0 ? box.goal : LevelGoal.Of(staying));
    }
}
