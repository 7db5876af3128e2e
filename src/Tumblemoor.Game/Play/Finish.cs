using System.Globalization;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Terrain;
using Tumblemoor.Game.Sound;

namespace Tumblemoor.Game.Play;

/// <summary>
/// The collecting box. It counts the balls that fall in, shows how many are still needed, fills as the
/// count nears the goal, and decides once, after a quiet period with no arrivals: won if its goal was
/// reached, otherwise it stops deciding for the rest of the level. Short of its goal it does not give up
/// while treasures are still on their way: the quiet period then also needs every active treasure that has
/// not yet been in the box to be still (<see cref="TreasureReach.StillSpeed"/>) and the player not to be
/// digging, and only <see cref="movingCap"/> seconds after the last arrival does it decide regardless, so
/// a treasure carried round for ever cannot hold the level open.
/// </summary>
public sealed class Finish : Component
{
    /// <summary>The count at the moment of the win; the win panel reads it.</summary>
    public static int collectedItems;

    static Finish() => ClassLevelState.OnClear(static () => collectedItems = 0);

    /// <summary>Quiet period before the decision, seconds.</summary>
    public float waitTimer = 2f;
    public Animator? boxAnim;
    public TextLabel3D? textMesh;
    public ParticleEffect? confetti;
    public int currentAmount;
    public float currentPercent;
    public float goalPercent;
    public float timer;
    public bool isComplete;
    public bool isActive = true;
    public int goal;
    public Animator? anim;

    /// <summary>Short of the goal, the longest the box waits after the last arrival while treasures still
    /// move, seconds.</summary>
    public float movingCap = 10f;

    /// <summary>Short of the goal: time since the last arrival, the last treasure on its way or the last
    /// moment of digging, seconds.</summary>
    float stillTimer;

    readonly HashSet<Ball> arrived = new();

    public override int FrameOrder => GameFrameOrder.Box;

    protected override void OnCreate() => anim = GetComponent<Animator>();

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Owner.Tag != Ball.Tag) return;
        timer = 0f;
        stillTimer = 0f;
        if (other.Owner.GetComponent<Ball>() is { } ball) arrived.Add(ball);
        currentAmount++;
        SetLabel(goal - currentAmount);
        if (currentAmount >= goal)
        {
            isComplete = true;
            textMesh?.Owner.SetActive(false);
        }
        World.Components<CameraController>().First?.Finish(Transform.Position);
        boxAnim?.SetTrigger("Ball In");
        if (SoundManager.Instance.IsLive()) SoundManager.Instance.Ball();
    }

    protected override void OnFrame()
    {
        if (currentAmount == 0)
        {
            int g = GameManager.GoalFormula(World);
            if (g != goal)
            {
                goal = g;
                SetLabel(g);
            }
        }

        var session = GameManager.Instance;
        int levelGoal = session.IsLive() ? session.levelGoal : 0;
        // A session goal of 0 (a level of one ball) counts as full once anything has arrived, rather than
        // filling the box with an infinite fraction.
        goalPercent = levelGoal > 0 ? currentAmount / (float)levelGoal : (currentAmount > 0 ? 1f : 0f);
        currentPercent += (goalPercent - currentPercent) * 0.1f;
        anim?.SetFloat("CompleteLevel", currentPercent);

        if (currentAmount < 1 || !isActive) return;
        float dt = World.Time.DeltaTime;
        timer += dt;
        if (!isComplete) stillTimer = TreasureReach.AnyOnTheWay(World, this) || PlayerDigging() ? 0f : stillTimer + dt;
        if (timer <= waitTimer) return;
        if (!isComplete && stillTimer <= waitTimer && timer <= movingCap) return;

        if (isComplete)
        {
            boxAnim?.SetTrigger("Closed");
            collectedItems = currentAmount;
            if (session.IsLive()) session.PlayerWon(currentAmount);
            if (SoundManager.Instance.IsLive()) SoundManager.Instance.Win();
            confetti?.Play();
        }
        isActive = false;
    }

    /// <summary>The player is digging: what they free may be on its way next.</summary>
    bool PlayerDigging() => World.Components<Cutter>().First is { isMoving: true };

    /// <summary>Whether <paramref name="ball"/> has entered the box at least once.</summary>
    public bool HasArrived(Ball ball) => arrived.Contains(ball);

    void SetLabel(int value)
    {
        if (textMesh is not null) textMesh.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
