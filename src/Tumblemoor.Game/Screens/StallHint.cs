using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Terrain;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// Helps a player who has stalled: once nothing has moved for <see cref="HintAfter"/> seconds — no
/// treasure on its way, no digging — while the level can still be won, a pulsing ring marks the nearest
/// treasure still within reach, or, when it lies off the screen, an arrow at the screen's edge points to
/// it; after <see cref="RestartAfter"/> seconds the restart button pulses as well. Any movement, a treasure's
/// or the cutter's, takes the hint away and starts the count again. While the first level's finger still
/// shows where to dig, it is the hint.
/// </summary>
public sealed class StallHint : Component
{
    public const string ObjectName = "Stall Hint";
    public const string RingSprite = "hint-ring";
    public const string ArrowSprite = "hint-arrow";

    /// <summary>Seconds of stillness before the hint shows.</summary>
    public const float HintAfter = 5f;

    /// <summary>Seconds of stillness before the restart button pulses.</summary>
    public const float RestartAfter = 15f;

    /// <summary>How far inside the screen's edges the arrow stands, reference pixels.</summary>
    const float EdgeMargin = 110f;

    /// <summary>Clear of the top bar, reference pixels from the top.</summary>
    const float TopMargin = 300f;

    public UIRect? marker;
    public UIImage? markerImage;
    public UIRect? restart;
    public Animator? menu;

    float still;
    float pulse;

    /// <summary>Seconds during which nothing has moved (while the level is in play).</summary>
    public float StillFor => still;

    /// <summary>The treasure the hint marks, or null while no hint shows.</summary>
    public Ball? Target { get; private set; }

    /// <summary>The restart button is pulsing.</summary>
    public bool RestartPulsing => Target is not null && still >= RestartAfter;

    /// <summary>After the camera has moved, and after the restart button's own panel has set its scale.</summary>
    public override int FrameOrder => GameFrameOrder.Overlays;

    protected override void OnFrame()
    {
        Target = null;
        if (!InPlay(out var box) || Moving())
        {
            still = 0f;
            pulse = 0f;
            return;
        }
        still += World.Time.DeltaTime;
        if (still < HintAfter || !LoseWhenStuck.CanStillBeWon(World, box)) return;
        Target = Nearest(box);
        if (Target is not null) pulse += World.Time.DeltaTime;
    }

    bool InPlay(out Finish box)
    {
        box = World.Components<Finish>().First!;
        var session = GameManager.Instance;
        if (box is null || !session.IsLive() || session.won || session.lost) return false;
        // The first level's finger already shows where to dig.
        if (World.Components<FingerHint>().First is { Done: false }) return false;
        return menu is null || !menu.GetBool(StartMenuPanel.ShowBool);
    }

    bool Moving()
    {
        var cutter = World.Components<Cutter>().First;
        return cutter is { isMoving: true } || TreasureReach.AnyMoving(World);
    }

    /// <summary>The treasure still within reach and not yet in the box that lies nearest the view's centre.</summary>
    Ball? Nearest(Finish box)
    {
        var camera = Camera.Current(World);
        if (camera is null) return null;
        var centre = new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y);
        var reach = TreasureReach.Look(World);
        Ball? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var ball in World.Components<Ball>())
        {
            if (ball.IsDestroyed || box.HasArrived(ball) || reach.IsOutOfReach(ball)) continue;
            var p = ball.Transform.Position;
            float d = Vector2.DistanceSquared(centre, new Vector2(p.X, p.Y));
            if (d < best)
            {
                best = d;
                nearest = ball;
            }
        }
        return nearest;
    }

    protected override void OnLateFrame()
    {
        if (marker is null) return;
        var camera = Camera.Current(World);
        if (Target is null || camera is null || marker.Canvas is not { } canvas)
        {
            marker.Visible = false;
            return;
        }
        float k = canvas.ScaleFactor;
        var at = camera.WorldToScreenPoint(Target.Transform.Position);
        var point = new Vector2(at.X, at.Y) / k;
        var screen = new Vector2(World.Screen.Width, World.Screen.Height) / k;
        var inside = new Vector2(
            Math.Clamp(point.X, EdgeMargin, screen.X - EdgeMargin),
            Math.Clamp(point.Y, EdgeMargin, screen.Y - TopMargin));
        bool offScreen = Vector2.DistanceSquared(inside, point) > 1f;
        float beat = 0.5f + 0.5f * MathF.Sin(pulse * MathF.PI * 2.4f);

        marker.Visible = true;
        marker.Position = inside;
        float ring = MathF.Max(170f, 3.2f * Target.Radius * camera.PixelsPerUnitAt(at.Z) / k);
        marker.Size = new Vector2(offScreen ? 150f : ring);
        marker.Scale = 1f + 0.25f * beat;
        marker.Alpha = 0.55f + 0.45f * beat;
        if (markerImage is not null) markerImage.Sprite = offScreen ? ArrowSprite : RingSprite;
        // The arrow is drawn pointing up; turn it toward the treasure.
        var toward = point - inside;
        marker.Rotation = offScreen ? MathF.Atan2(toward.Y, toward.X) * 180f / MathF.PI - 90f : 0f;

        if (restart is not null && RestartPulsing) restart.Scale *= 1f + 0.16f * beat;
    }

    /// <summary>Adds the hint to a level's screens: its marker on <paramref name="canvas"/> (taking no
    /// presses), pulsing <paramref name="restartButton"/>, quiet while <paramref name="menu"/> shows.</summary>
    public static StallHint Build(World world, SceneObject canvas, ScreenStyle style, Animator menu, UIRect? restartButton)
    {
        var sprites = SpriteLibrary.Of(world);
        sprites.Register(RingSprite, Ring);
        sprites.Register(ArrowSprite, Arrow);

        var o = UiKit.Element(world, canvas, ObjectName, Vector2.Zero, Vector2.Zero, new Vector2(120f));
        var rect = UIRect.Of(o);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Visible = false;
        var image = o.AddComponent(new UIImage { Sprite = RingSprite, Color = style.Text, PreserveAspect = true });
        return o.AddComponent(new StallHint { marker = rect, markerImage = image, restart = restartButton, menu = menu });
    }

    /// <summary>A bright ring with a dark rim either side, so it reads on sand and on gold alike.</summary>
    static Color Ring(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float d = MathF.Abs(r - 0.8f);
        if (d > 0.16f) return default;
        float a = Math.Clamp((0.16f - d) / 0.03f, 0f, 1f);
        return d > 0.09f ? new Color(0.1f, 0.08f, 0.06f, a * 0.7f) : new Color(1f, 1f, 1f, 1f);
    }

    /// <summary>A chevron pointing up, light with a dark rim.</summary>
    static Color Arrow(float x, float y)
    {
        // Two strokes meeting at the top: distance from the chevron's centre line.
        float ax = MathF.Abs(x);
        if (ax > 0.85f) return default;
        float line = MathF.Abs(y - (0.55f - 1.1f * ax));
        if (line > 0.26f) return default;
        float a = Math.Clamp((0.26f - line) / 0.04f, 0f, 1f);
        return line > 0.18f ? new Color(0.1f, 0.08f, 0.06f, a * 0.7f) : new Color(1f, 1f, 1f, 1f);
    }
}
