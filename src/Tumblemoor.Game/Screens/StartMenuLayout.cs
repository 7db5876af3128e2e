using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Play;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// Keeps the level's treasures in sight under the start menu, so the player sees what is to be dug free
/// before pressing play. Where the treasures show depends on the level and the screen, so the menu is
/// fitted to them when it first shows (and again when the screen changes size): the title card, kept under
/// the top bar, shrinks, slides aside or drops below the treasures at the top, and the middle group — the
/// treasure, the share button, the buy-next bar and play — moves up or down between the title (or the top
/// bar) and the row of doors, and shrinks if it must,
/// to the place that covers the fewest treasures, staying as large and as near its designed place as
/// that allows.
/// </summary>
public sealed class StartMenuLayout : Component
{
    /// <summary>The middle group, moved and scaled together.</summary>
    public UIRect[] group = [];

    /// <summary>The title card (in the first level of a run), shrunk toward its top.</summary>
    public UIRect? title;

    /// <summary>The row of doors along the bottom: the group stays above it.</summary>
    public UIRect? doors;

    public Animator? menu;

    /// <summary>Reference pixels from the top kept for the top bar and the goal under it.</summary>
    public float topBar = 300f;

    static readonly float[] GroupScales = [1f, 0.9f, 0.8f, 0.7f, 0.62f];
    static readonly float[] TitleScales = [1f, 0.82f, 0.66f, 0.5f];

    /// <summary>Clearance kept around each treasure, reference pixels: about the rim of the pocket it lies
    /// in, so the pocket reads as a pocket and not only its treasures show.</summary>
    const float Margin = 40f;

    (Vector2 Position, float Scale)[] designed = [];
    float designedTitleScale = 1f;
    Vector2 designedTitlePosition;
    Vector2 arrangedFor;
    bool titleWasLive;

    /// <summary>How many treasures the menu covers as it is now arranged.</summary>
    public int Covered { get; private set; }

    protected override void OnCreate()
    {
        designed = new (Vector2, float)[group.Length];
        for (int i = 0; i < group.Length; i++) designed[i] = (group[i].Position, group[i].Scale);
        if (title is not null) (designedTitlePosition, designedTitleScale) = (title.Position, title.Scale);
    }

    // Enabled with the scene, once every treasure and the camera are in place and before the first frame,
    // so the menu stands where it will stay before anything can be pressed.
    protected override void OnEnable() => Refit();

    protected override void OnFrame() => Refit();

    void Refit()
    {
        if (menu is not null && !menu.GetBool(StartMenuPanel.ShowBool)) return;
        var size = new Vector2(World.Screen.Width, World.Screen.Height);
        bool titleLive = TitleShown();
        if (size == arrangedFor && titleLive == titleWasLive) return;
        arrangedFor = size;
        titleWasLive = titleLive;
        Arrange();
    }

    bool TitleShown() => title is not null && !title.IsDestroyed && title.Owner.ActiveInHierarchy;

    /// <summary>Fits the menu to where the treasures show now.</summary>
    public void Arrange()
    {
        var camera = Camera.Current(World);
        if (camera is null || group.Length == 0) return;
        var discs = TreasureDiscs(camera, group[0].UnitScale);

        // Back to the designed places, to measure from them.
        for (int i = 0; i < group.Length; i++) (group[i].Position, group[i].Scale) = designed[i];
        if (title is not null) (title.Position, title.Scale) = (designedTitlePosition, designedTitleScale);

        float k = group[0].UnitScale;
        float barBottom = World.Screen.Height - topBar * k;
        float bottom = doors is not null ? doors.ScreenRect.Top + 12f * k : 0f;
        var rects = new ScreenRect[group.Length];
        for (int i = 0; i < group.Length; i++) rects[i] = group[i].ScreenRect;
        var union = Union(rects);

        // The title's places, the least changed first: as designed (under the top bar), smaller, slid
        // aside, then lower down, under the treasures at the top; the middle group goes below it.
        var titles = new List<(float Scale, float Dx, float Dy, float Cost)> { (1f, 0f, 0f, 0f) };
        ScreenRect titleRect = default;
        if (TitleShown())
        {
            float over = title!.ScreenRect.Top - barBottom;
            if (over > 0f) title.Position -= new Vector2(0f, over / title.UnitScale);
            titleRect = title.ScreenRect;
            titles.Clear();
            for (int drop = 0; drop <= 14; drop++)
                foreach (float s in TitleScales)
                {
                    float room = MathF.Max(0f, (World.Screen.Width - titleRect.Width * s) / 2f - 20f * k);
                    for (int side = -1; side <= 1; side++)
                        titles.Add((s, side * room, -drop * 40f * k, drop * 1.5f + (1f - s) * 10f + (side != 0 ? 2f : 0f)));
                }
            titles.Sort(static (a, b) => a.Cost.CompareTo(b.Cost));
        }

        (float TitleScale, float TitleDx, float TitleDy, float Scale, float Dy, int Count, float Cost) best = (1f, 0f, 0f, 1f, 0f, int.MaxValue, float.MaxValue);
        foreach (var t in titles)
        {
            float top = barBottom;
            int count = 0;
            if (TitleShown())
            {
                var placed = Scaled(titleRect, title!.Pivot, t.Scale);
                placed = placed with { X = placed.X + t.Dx, Y = placed.Y + t.Dy };
                count = CountCovered(placed, discs);
                top = MathF.Min(top, placed.Y);
            }
            if (count >= best.Count) continue;
            var (scale, dy, groupCount, groupCost) = PlaceGroup(rects, union, bottom, top, k, discs, best.Count - count);
            if (groupCount < 0) continue;
            float cost = t.Cost + groupCost;
            if (count + groupCount < best.Count || count + groupCount == best.Count && cost < best.Cost)
                best = (t.Scale, t.Dx, t.Dy, scale, dy, count + groupCount, cost);
            if (best.Count == 0) break;
        }
        if (best.Count == int.MaxValue) return;

        if (TitleShown())
        {
            title!.Scale = designedTitleScale * best.TitleScale;
            title.Position += new Vector2(best.TitleDx, best.TitleDy) / title.UnitScale;
        }
        var centre = union.Center;
        for (int i = 0; i < group.Length; i++)
        {
            var r = group[i];
            var pivot = new Vector2(rects[i].X + r.Pivot.X * rects[i].Width, rects[i].Y + r.Pivot.Y * rects[i].Height);
            var moved = centre + (pivot - centre) * best.Scale + new Vector2(0f, best.Dy);
            r.Position = designed[i].Position + (moved - pivot) / k;
            r.Scale = designed[i].Scale * best.Scale;
        }
        Covered = best.Count;
    }

    /// <summary>The middle group's best place between <paramref name="bottom"/> and <paramref name="top"/>:
    /// fewest treasures covered, then as large and as near its designed place as may be. A count of −1
    /// when it fits nowhere, or covers no fewer than <paramref name="worstUseful"/>.</summary>
    static (float Scale, float Dy, int Count, float Cost) PlaceGroup(ScreenRect[] rects, ScreenRect union, float bottom, float top, float k,
        List<(Vector2 Centre, float Radius)> discs, int worstUseful)
    {
        var centre = union.Center;
        (float Scale, float Dy, int Count, float Cost) best = (1f, 0f, -1, float.MaxValue);
        foreach (float s in GroupScales)
        {
            float h = union.Height * s;
            float lowest = bottom + h / 2f - centre.Y, highest = top - h / 2f - centre.Y;
            if (lowest > highest) continue;
            // Every height it fits at, nearest its designed place first.
            float step = 8f * k;
            for (int n = 0; ; n++)
            {
                float up = n * step;
                for (int side = 0; side < 2; side++)
                {
                    float dy = Math.Clamp(side == 0 ? up : -up, lowest, highest);
                    int count = 0;
                    for (int i = 0; i < rects.Length && count < worstUseful; i++) count += CountCovered(Moved(rects[i], centre, s, dy), discs);
                    if (count >= worstUseful) continue;
                    float cost = (1f - s) * 40f + MathF.Abs(dy) / (k * 100f);
                    if (best.Count < 0 || count < best.Count || count == best.Count && cost < best.Cost) best = (s, dy, count, cost);
                }
                if (best.Count == 0 || (up >= highest && -up <= lowest)) break;
            }
            if (best.Count == 0) break;
        }
        return best;
    }

    /// <summary>Every treasure's disc on the screen, pixels, with the clearance (<paramref name="k"/> screen
    /// pixels to a reference pixel).</summary>
    List<(Vector2 Centre, float Radius)> TreasureDiscs(Camera camera, float k)
    {
        var discs = new List<(Vector2, float)>();
        foreach (var ball in World.Components<Ball>())
        {
            if (ball.IsDestroyed) continue;
            var p = camera.WorldToScreenPoint(ball.Transform.Position);
            if (p.Z <= 0f) continue;
            float r = ball.Radius * camera.PixelsPerUnitAt(p.Z) + Margin * k;
            if (p.X + r < 0f || p.X - r > World.Screen.Width || p.Y + r < 0f || p.Y - r > World.Screen.Height) continue;
            discs.Add((new Vector2(p.X, p.Y), r));
        }
        return discs;
    }

    static int CountCovered(ScreenRect rect, List<(Vector2 Centre, float Radius)> discs)
    {
        int n = 0;
        foreach (var (c, r) in discs)
        {
            float dx = c.X - Math.Clamp(c.X, rect.X, rect.X + rect.Width);
            float dy = c.Y - Math.Clamp(c.Y, rect.Y, rect.Y + rect.Height);
            if (dx * dx + dy * dy < r * r) n++;
        }
        return n;
    }

    static ScreenRect Scaled(ScreenRect rect, Vector2 pivot, float s)
    {
        var p = new Vector2(rect.X + pivot.X * rect.Width, rect.Y + pivot.Y * rect.Height);
        return new ScreenRect(p.X - pivot.X * rect.Width * s, p.Y - pivot.Y * rect.Height * s, rect.Width * s, rect.Height * s);
    }

    static ScreenRect Moved(ScreenRect rect, Vector2 centre, float s, float dy)
    {
        var c = centre + (rect.Center - centre) * s + new Vector2(0f, dy);
        return new ScreenRect(c.X - rect.Width * s / 2f, c.Y - rect.Height * s / 2f, rect.Width * s, rect.Height * s);
    }

    static ScreenRect Union(ScreenRect[] rects)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        foreach (var r in rects)
        {
            x0 = MathF.Min(x0, r.X);
            y0 = MathF.Min(y0, r.Y);
            x1 = MathF.Max(x1, r.X + r.Width);
            y1 = MathF.Max(y1, r.Y + r.Height);
        }
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }
}
