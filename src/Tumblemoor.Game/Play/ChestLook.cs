using System.Globalization;
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;

namespace Tumblemoor.Game.Play;

/// <summary>
/// How the treasure chest answers the box: every arrival gives a small pop (a scale bounce and a burst of
/// sparkles), the count shows as the treasure's icon with "x / y" until the goal is met and then as "FULL!",
/// and the lid closes once the level is won. Only looks; the box itself decides everything.
/// </summary>
public sealed class ChestLook : Component
{
    public const string FullText = "FULL!";

    static readonly Color CountColor = Color.FromBytes(255, 248, 230);
    static readonly Color FullColor = Color.FromBytes(255, 214, 72);

    public Finish? finish;
    /// <summary>The chest's drawn parts (not its colliders), scaled by the pop.</summary>
    public Transform? chest;
    /// <summary>The lid, turned about its hinge along the chest's back top edge.</summary>
    public Transform? lid;
    public TextLabel3D? counter;
    public TreasureIcon? icon;
    public ParticleEffect? sparkle;

    int seen;
    int shownAmount = -1, shownGoal = -1;
    bool shownFull;
    float popAge = float.PositiveInfinity;
    float closed;
    Vector3 lidOpenPosition;

    /// <summary>How long a pop lasts, seconds.</summary>
    public const float PopTime = 0.45f;

    protected override void OnStart()
    {
        if (lid is not null) lidOpenPosition = lid.LocalPosition;
    }

    protected override void OnFrame()
    {
        if (finish is null) return;
        float dt = World.Time.DeltaTime;
        if (finish.currentAmount > seen)
        {
            seen = finish.currentAmount;
            popAge = 0f;
            sparkle?.Play();
        }
        Pop(dt);
        ShowCount();
        CloseLid(dt);
    }

    /// <summary>The chest's scale during a pop: up by a tenth, back, a little under, and still by
    /// <see cref="PopTime"/>.</summary>
    public static float PopScale(float age) =>
        age >= PopTime || age < 0f ? 1f : 1f + 0.1f * MathF.Sin(age / PopTime * MathF.PI * 2.5f) * (1f - age / PopTime);

    void Pop(float dt)
    {
        if (chest is null || popAge > PopTime) return;
        popAge += dt;
        float s = PopScale(popAge);
        chest.LocalScale = new Vector3(s, s, 1f);
    }

    void ShowCount()
    {
        if (counter is null) return;
        bool full = finish!.isComplete;
        if (full == shownFull && finish.currentAmount == shownAmount && finish.goal == shownGoal) return;
        shownFull = full;
        shownAmount = finish.currentAmount;
        shownGoal = finish.goal;
        counter.Text = full ? FullText : string.Create(CultureInfo.InvariantCulture, $"{shownAmount} / {shownGoal}");
        counter.Color = full ? FullColor : CountColor;
        if (icon is not null)
        {
            // The icon wears the level's treasure look, whichever skin filled it.
            foreach (var ball in World.Components<Ball>())
                if (ball.GetComponent<SphereRenderer>() is { } look) { icon.Look = look.Look; break; }
        }
    }

    void CloseLid(float dt)
    {
        if (lid is null || !(finish!.isComplete && !finish.isActive) || closed >= 1f) return;
        closed = MathF.Min(1f, closed + dt / 0.35f);
        float t = closed * closed * (3f - 2f * closed);
        // Open, the lid stands up behind the opening; closed, it has swung down over it, to the front.
        lid.LocalScale = new Vector3(1f, 1f - 2f * t, 1f);
        lid.LocalPosition = lidOpenPosition with { Z = lidOpenPosition.Z + (-0.32f - lidOpenPosition.Z) * t };
    }
}
