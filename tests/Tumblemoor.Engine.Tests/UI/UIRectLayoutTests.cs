/*
 * Checks how anchors, pivot, position, size and scale in reference pixels turn into a rectangle on
 * the screen. The fixture's canvas has a reference size of 1080 x 1920, and its scale is the
 * smaller of the width and height ratios. ScreenRect is read without running a frame, so it has to
 * reflect the current properties and screen size at the moment of the call. Screen y grows
 * upwards, and a rectangle's x and y are its bottom-left corner.
 */
using System.Numerics;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Engine.Tests.UI;

public class UIRectLayoutTests
{
    /// <summary>
    /// The numbers are anchor min, anchor max, pivot, position and size, each as x and y in
    /// reference pixels or fractions, then the expected x, y, width and height in screen pixels.
    /// Size is added to the span between the anchors: at 540 wide, a full stretch with -80 gives
    /// (1080 - 80) × 0.5 = 500.
    /// </summary>
    [Theory]
    // 540 x 960: half the reference size, scale 0.5.
    [InlineData(540, 960, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 220f, 455f, 100f, 50f)]
    [InlineData(540, 960, 1f, 1f, 1f, 1f, 1f, 1f, -20f, -20f, 100f, 100f, 480f, 900f, 50f, 50f)] // top-right corner, inset
    [InlineData(540, 960, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -80f, -80f, 20f, 20f, 500f, 920f)] // stretched, 40 in from each edge
    [InlineData(540, 960, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 10f, 10f, 100f, 100f, 275f, 485f, 50f, 50f)] // pivot at the bottom-left corner
    // 1080 x 2400: a taller phone; width decides (scale 1), the canvas is 2400 reference pixels tall.
    [InlineData(1080, 2400, 0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 150f, 0f, 0f, 1080f, 150f)] // banner strip along the bottom
    [InlineData(1080, 2400, 1f, 1f, 1f, 1f, 1f, 1f, -20f, -20f, 100f, 100f, 960f, 2280f, 100f, 100f)]
    [InlineData(1080, 2400, 0.5f, 0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 600f, -200f, 240f, 100f, 600f, 2200f)] // stretched tall only
    // 1920 x 1080 landscape: height decides (scale 0.5625), so a reference-sized panel fits whole.
    [InlineData(1920, 1080, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 1080f, 1920f, 656.25f, 0f, 607.5f, 1080f)]
    public void Anchors_and_pivot_resolve_to_the_screen_rectangle(
        int screenW, int screenH,
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var ui = new UIFixture(screenW, screenH);
        var rect = UIRect.Of(ui.Element("E"));
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.Position = new Vector2(posX, posY);
        rect.Size = new Vector2(sizeX, sizeY);

        AssertRect(new ScreenRect(x, y, w, h), rect.ScreenRect);
    }

    [Fact]
    public void A_scaled_parent_shrinks_about_its_pivot_and_takes_its_children_and_text_with_it()
    {
        using var ui = new UIFixture(540, 960);
        var panel = ui.Element("Panel", w: 400, h: 400);
        UIRect.Of(panel).Scale = 0.5f;
        var child = ui.Element("Child", panel, w: 100, h: 100);
        var childRect = UIRect.Of(child).Anchor(0f, 1f);
        childRect.Pivot = new Vector2(0f, 1f);
        var text = child.AddComponent<UIText>();
        text.FontSize = 48f;

        // 400 reference pixels at scale 0.5 is 200 on screen, halved again about the centre (270, 480).
        AssertRect(new ScreenRect(220f, 430f, 100f, 100f), UIRect.Of(panel).ScreenRect);
        // The child hangs from the panel's top-left corner at (220, 530). Its 100 shrinks by 0.5
        // twice to 25, so its bottom edge is 530 - 25 = 505.
        AssertRect(new ScreenRect(220f, 505f, 25f, 25f), childRect.ScreenRect);
        // Text takes the same two factors: 48 × 0.5 × 0.5 = 12.
        Assert.Equal(12f, text.ScreenFontSize, 3);
    }

    [Fact]
    public void The_layout_follows_a_change_of_screen_size()
    {
        using var ui = new UIFixture(540, 960);
        var rect = UIRect.Of(ui.Element("E", w: 200, h: 200)).Anchor(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        AssertRect(new ScreenRect(220f, 0f, 100f, 100f), rect.ScreenRect);

        ui.World.Screen.SetSize(1080, 1920);
        // The scale goes from 0.5 to 1, so 200 reference pixels grow from 100 to 200 on screen,
        // still centred on the bottom edge.
        AssertRect(new ScreenRect(440f, 0f, 200f, 200f), rect.ScreenRect);
    }

    static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        // Compares with a tolerance, as scaling leaves small rounding errors in the floats, and
        // reports both rectangles whole when any side differs.
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f &&
            MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f,
            $"expected {expected}, got {actual}");
    }
}
