using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Flow;

namespace Tumblemoor.Game.Play;

/// <summary>
/// The level scenes' binding of the loss: the level is lost once it can no longer be won — the box has
/// decided short of its goal, or too few balls are left in play to reach it (removers took the rest).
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
        int live = World.Components<Ball>().LiveCount;
        bool decidedShort = !box.isActive && !box.isComplete;
        bool tooFewLeft = box.isActive && !box.isComplete && (box.currentAmount > 0 ? live < box.goal : live == 0);
        if (decidedShort || tooFewLeft) session.PlayerLost();
    }
}
