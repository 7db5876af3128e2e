using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Terrain;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// Shows a first-time player where to dig: once play has begun, a finger draws the first stroke of the
/// level's solution over the sand, leaving a dotted trail, again and again, until the player's first cut.
/// The stroke is in world points, so the finger follows the camera like the sand does.
/// </summary>
public sealed class FingerHint : Component
{
    public const string ObjectName = "Finger Hint";
    public const string FingerSprite = "hint-finger";
    public const string DotSprite = "hint-dot";

    /// <summary>Seconds the finger rests on the first point before it draws, and at the last after.</summary>
    const float Rest = 0.5f;

    /// <summary>The finger's pace, world units per second: a comfortable drag.</summary>
    const float Pace = 2.5f;

    public Vector3[] points = [];
    public UIRect? finger;
    public UIRect[] dots = [];
    public Animator? menu;

    float[] along = [];
    float length;
    float time;

    /// <summary>Placed after the camera has moved, so the finger stays on the sand.</summary>
    public override int FrameOrder => GameFrameOrder.Overlays;

    /// <summary>True once the player has cut: the hint is gone for the rest of the level.</summary>
    public bool Done { get; private set; }

    /// <summary>Where along the stroke the finger is, 0 … 1, while it shows.</summary>
    public float Progress { get; private set; }

    /// <summary>The finger is on screen.</summary>
    public bool Showing { get; private set; }

    protected override void OnCreate()
    {
        along = new float[points.Length];
        for (int i = 1; i < points.Length; i++) along[i] = along[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        length = points.Length > 0 ? along[^1] : 0f;
        SetShown(false, 0f);
    }

    protected override void OnFrame()
    {
        if (Done) return;
        if (World.Components<Cutter>().First is { isMoving: true })
        {
            Done = true;
            SetShown(false, 0f);
            return;
        }
        bool inPlay = menu is null || !menu.GetBool(StartMenuPanel.ShowBool);
        if (!inPlay || points.Length < 2) return;
        time += World.Time.DeltaTime;
        float drawing = length / Pace;
        float cycle = Rest + drawing + Rest + 0.4f;
        float t = time % cycle;
        Progress = Math.Clamp((t - Rest) / drawing, 0f, 1f);
    }

    protected override void OnLateFrame()
    {
        if (Done || finger is null) return;
        bool inPlay = menu is null || !menu.GetBool(StartMenuPanel.ShowBool);
        var camera = Camera.Current(World);
        if (!inPlay || points.Length < 2 || camera is null || finger.Canvas is not { } canvas)
        {
            SetShown(false, 0f);
            return;
        }
        float k = canvas.ScaleFactor;
        var at = camera.WorldToScreenPoint(PointAt(Progress * length));
        finger.Position = new Vector2(at.X, at.Y) / k;
        // In at the start of each pass, out at its end.
        float cycle = Rest + length / Pace + Rest + 0.4f;
        float t = time % cycle;
        float alpha = Math.Clamp(MathF.Min(t / 0.25f, (cycle - t) / 0.25f), 0f, 1f);
        SetShown(true, alpha);
        for (int i = 0; i < dots.Length; i++)
        {
            float share = dots.Length > 1 ? i / (float)(dots.Length - 1) : 0f;
            var d = camera.WorldToScreenPoint(PointAt(share * length));
            dots[i].Position = new Vector2(d.X, d.Y) / k;
            dots[i].Visible = share <= Progress;
        }
    }

    void SetShown(bool shown, float alpha)
    {
        Showing = shown;
        if (finger is not null)
        {
            finger.Visible = shown;
            finger.Alpha = alpha;
        }
        foreach (var dot in dots)
        {
            if (!shown) dot.Visible = false;
            dot.Alpha = alpha * 0.8f;
        }
    }

    Vector3 PointAt(float distance)
    {
        for (int i = 1; i < points.Length; i++)
        {
            if (distance > along[i] && i < points.Length - 1) continue;
            float span = along[i] - along[i - 1];
            float f = span > 0f ? Math.Clamp((distance - along[i - 1]) / span, 0f, 1f) : 1f;
            return Vector3.Lerp(points[i - 1], points[i], f);
        }
        return points[0];
    }

    /// <summary>Adds the hint for <paramref name="stroke"/> to <paramref name="canvas"/> (it takes no
    /// presses); it waits while <paramref name="menu"/> shows.</summary>
    public static FingerHint Build(World world, SceneObject canvas, ScreenStyle style, Animator menu, StrokeData stroke)
    {
        var sprites = SpriteLibrary.Of(world);
        sprites.Register(FingerSprite, Finger);
        sprites.Register(DotSprite, Dot);

        var root = UiKit.Fill(world, canvas, ObjectName);
        var dots = new UIRect[14];
        for (int i = 0; i < dots.Length; i++)
        {
            var dot = UiKit.Element(world, root, "Dot", Vector2.Zero, Vector2.Zero, new Vector2(34f));
            dot.AddComponent(new UIImage { Sprite = DotSprite, Color = style.Text, PreserveAspect = true });
            dots[i] = UIRect.Of(dot);
            dots[i].Pivot = new Vector2(0.5f, 0.5f);
        }
        var hand = UiKit.Element(world, root, "Finger", Vector2.Zero, Vector2.Zero, new Vector2(200f));
        hand.AddComponent(new UIImage { Sprite = FingerSprite, PreserveAspect = true });
        var handRect = UIRect.Of(hand);
        // The fingertip, not the picture's centre, sits on the point.
        handRect.Pivot = new Vector2(0.42f, 0.9f);
        var points = stroke.Points.Select(static p => new Vector3(p[0], p[1], 0f)).ToArray();
        return root.AddComponent(new FingerHint { points = points, finger = handRect, dots = dots, menu = menu });
    }

    /// <summary>A white pointing finger with a dark outline, its tip at the top, slightly left of centre.</summary>
    static Color Finger(float x, float y)
    {
        // The finger: a capsule from (−0.16, −0.2) up to the tip at (−0.16, 0.72); the hand: a rounded
        // block below it, with the folded fingers to its right.
        float finger = Capsule(x, y, new Vector2(-0.16f, -0.25f), new Vector2(-0.16f, 0.62f), 0.17f);
        float hand = RoundBox(x - 0.02f, y + 0.55f, 0.36f, 0.32f, 0.16f);
        float knuckles = MathF.Min(Capsule(x, y, new Vector2(0.12f, -0.15f), new Vector2(0.12f, -0.3f), 0.13f),
            Capsule(x, y, new Vector2(0.32f, -0.22f), new Vector2(0.32f, -0.36f), 0.12f));
        float d = MathF.Min(finger, MathF.Min(hand, knuckles));
        if (d > 0.06f) return default;
        float edge = Math.Clamp((0.06f - d) / 0.02f, 0f, 1f);
        if (d > 0f) return new Color(0.12f, 0.1f, 0.1f, edge);
        float shade = 0.88f + 0.12f * Math.Clamp(-d / 0.1f, 0f, 1f);
        return new Color(shade, shade, shade * 0.97f, 1f);
    }

    static float Capsule(float x, float y, Vector2 a, Vector2 b, float r)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        float h = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * h) - r;
    }

    static float RoundBox(float x, float y, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x) - hw + r, qy = MathF.Abs(y) - hh + r;
        return MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>A light dot with a dark rim, so it reads on any sand.</summary>
    static Color Dot(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float a = Math.Clamp((1f - r) / 0.12f, 0f, 1f);
        if (a <= 0f) return default;
        return r > 0.68f ? new Color(0.15f, 0.12f, 0.1f, a * 0.8f) : new Color(1f, 1f, 1f, 1f);
    }
}
