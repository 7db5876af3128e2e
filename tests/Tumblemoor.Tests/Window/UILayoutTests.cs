using System.Numerics;
using Raylib_cs;
using Tumblemoor.Engine.UI;
using Tumblemoor.Window;

namespace Tumblemoor.Tests.Window;

public class UILayoutTests
{
    const float ScreenHeight = 960f;

    [Theory]
    // A rectangle at the bottom of the screen is at the bottom for raylib too.
    [InlineData(10f, 0f, 100f, 50f, 10, 910, 100, 50)]
    // One at the top starts at raylib's row 0.
    [InlineData(0f, 900f, 540f, 60f, 0, 0, 540, 60)]
    // Fractional edges grow outwards, so no touched pixel is cut off.
    [InlineData(10.5f, 100.25f, 20f, 10.5f, 10, 849, 21, 11)]
    public void A_clip_rectangle_with_y_up_becomes_a_scissor_box_from_the_top(
        float x, float y, float w, float h, int bx, int by, int bw, int bh)
    {
        var rect = new ScreenRect(x, y, w, h);
        Assert.Equal((bx, by, bw, bh), UILayout.ScissorBox(rect, ScreenHeight));
        var top = UILayout.ToTopDown(rect, ScreenHeight);
        Assert.Equal((x, ScreenHeight - y - h, w, h), (top.X, top.Y, top.Width, top.Height));
    }

    [Theory]
    [InlineData(HorizontalAlign.Left, VerticalAlign.Top, 0, 100f, 200f)]
    [InlineData(HorizontalAlign.Center, VerticalAlign.Middle, 0, 160f, 260f)]
    [InlineData(HorizontalAlign.Center, VerticalAlign.Middle, 1, 160f, 300f)]
    [InlineData(HorizontalAlign.Right, VerticalAlign.Bottom, 1, 220f, 360f)]
    [InlineData(HorizontalAlign.Right, VerticalAlign.Top, 1, 220f, 240f)]
    public void Each_line_of_a_text_is_placed_by_its_alignment(HorizontalAlign h, VerticalAlign v, int line, float x, float y)
    {
        // Two lines 40 high and 80 wide in a 200 x 200 box at (100, 200).
        var box = new Rectangle(100f, 200f, 200f, 200f);
        Assert.Equal(new Vector2(x, y), UILayout.LineOrigin(box, h, v, line, 2, 80f, 40f));
    }

    [Theory]
    [InlineData(50f, 100f, 100f, 1f)] // half the side: a disc
    [InlineData(20f, 200f, 80f, 0.5f)] // the shorter side counts
    [InlineData(500f, 100f, 100f, 1f)] // more than a disc is a disc
    [InlineData(0f, 100f, 100f, 0f)]
    [InlineData(10f, 0f, 100f, 0f)] // nothing to round
    public void A_corner_radius_becomes_raylibs_roundness(float radius, float w, float h, float roundness)
    {
        Assert.Equal(roundness, UILayout.Roundness(radius, w, h), 5);
    }

    [Fact]
    public void A_picture_keeping_its_shape_is_centred_in_the_longer_side()
    {
        var fit = UILayout.FitInside(new Rectangle(0f, 0f, 300f, 100f), 64f, 128f);
        Assert.Equal((125f, 0f, 50f, 100f), (fit.X, fit.Y, fit.Width, fit.Height));
    }

    [Theory]
    // A card with round corners: all of it but the corners.
    [InlineData(35f, 120f, 470f, 710f, 40f, null, 0.97)]
    // Square corners still keep a pixel from every edge.
    [InlineData(0f, 0f, 540f, 960f, 0f, null, 0.99)]
    // A pill, rounded by half its height: the middle of it.
    [InlineData(80f, 300f, 380f, 80f, 40f, null, 0.55)]
    // Clipped by a scroll list: only what shows inside it.
    [InlineData(35f, 120f, 470f, 710f, 40f, 300f, 0.4)]
    public void The_part_of_a_rounded_image_kept_from_the_scene_lies_inside_what_it_paints(
        float x, float y, float w, float h, float radius, float? clipTop, double least)
    {
        var rect = new ScreenRect(x, y, w, h);
        ScreenRect? clip = clipTop is { } top ? new ScreenRect(0f, 0f, 540f, top) : null;
        Span<ScreenRect> parts = stackalloc ScreenRect[2];
        int count = UILayout.InsideRounded(rect, radius, clip, parts);
        var kept = parts[..count].ToArray();

        int inside = 0, painted = 0;
        for (float py = y - 2f; py <= y + h + 2f; py += 1.5f)
            for (float px = x - 2f; px <= x + w + 2f; px += 1.5f)
            {
                bool paints = InRounded(rect, radius, px, py) && (clip is not { } c || c.Contains(new Vector2(px, py)));
                if (paints) painted++;
                if (!kept.Any(k => k.Contains(new Vector2(px, py)))) continue;
                inside++;
                // A pixel from every painted edge, whichever way the pixel is rounded.
                for (float dx = -1f; dx <= 1f; dx += 1f)
                    for (float dy = -1f; dy <= 1f; dy += 1f)
                        Assert.True(InRounded(rect, radius, px + dx, py + dy) && (clip is not { } cl || cl.Contains(new Vector2(px + dx, py + dy))),
                            $"({px}, {py}) is kept but ({px + dx}, {py + dy}) is not painted");
            }
        Assert.True(inside >= least * painted, $"{inside} of {painted} painted points kept");
    }

    static bool InRounded(ScreenRect r, float radius, float px, float py)
    {
        if (px < r.X || px > r.Right || py < r.Y || py > r.Top) return false;
        float cx = Math.Clamp(px, r.X + radius, r.Right - radius), cy = Math.Clamp(py, r.Y + radius, r.Top - radius);
        return (px - cx) * (px - cx) + (py - cy) * (py - cy) <= radius * radius;
    }
}
