using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Sound;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// The win state's three stars: on a win the level's stars are worked out from the share of its
/// treasures collected, the best of each level is kept, and the stars fill one by one, each with a pop
/// and a chime.
/// </summary>
public sealed class WinStars : Component
{
    public UIText[] stars = [];
    public Color filled = new(1f, 0.8f, 0.25f);
    public Color empty = new(1f, 1f, 1f, 0.25f);

    /// <summary>Seconds after the win before the first star fills, and between two stars.</summary>
    public const float FirstDelay = 0.5f;
    public const float Between = 0.35f;

    int total;
    float elapsed = -1f;

    /// <summary>The stars this win earned (0 before a win).</summary>
    public int Earned { get; private set; }

    /// <summary>Stars filled on screen so far.</summary>
    public int Shown { get; private set; }

    protected override void OnEnable() => GameManager.OnWin += OnWin;

    protected override void OnDisable() => GameManager.OnWin -= OnWin;

    protected override void OnStart()
    {
        total = World.Components<Ball>().LiveCount;
        foreach (var s in stars) s.Color = empty;
    }

    void OnWin(int collected)
    {
        var session = GameManager.Instance;
        if (!session.IsLive()) return;
        Earned = LevelStars.For(collected, Math.Max(total, collected), session.GetGoal);
        LevelStars.Record(World.Prefs, session.level, Earned);
        elapsed = 0f;
        Shown = 0;
    }

    protected override void OnFrame()
    {
        if (elapsed < 0f) return;
        elapsed += World.Time.DeltaTime;
        while (Shown < Earned && Shown < stars.Length && elapsed >= FirstDelay + Shown * Between)
        {
            stars[Shown].Color = filled;
            if (SoundManager.Instance.IsLive()) SoundManager.Instance!.Star();
            Shown++;
        }
        // Each star pops as it fills.
        for (int i = 0; i < stars.Length; i++)
        {
            float since = elapsed - (FirstDelay + i * Between);
            stars[i].Rect.Scale = i < Shown && since < 0.25f ? 1f + 0.6f * (1f - since / 0.25f) : 1f;
        }
        if (Shown >= Earned && elapsed > FirstDelay + Earned * Between + 0.3f) elapsed = -1f;
    }
}
