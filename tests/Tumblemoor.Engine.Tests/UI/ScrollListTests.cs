/*
 * Checks how ScrollList stacks its entries, limits its scrolling and tells a drag or a wheel turn
 * from a click. Each test builds its own Shop, which puts a viewport, a content element and a
 * column of buttons into a UIFixture world, then drives the list directly or through the world's
 * pointer. Results are read from ScreenRect and ScrollOffset once a frame has run. The entries
 * share one ClickCounter, so a click that lands on the wrong entry is counted too.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Engine.Tests.UI;

public class ScrollListTests
{
    // A 500-tall viewport centred on the screen (y 710 … 1210) holding five 200-tall entries 20 apart:
    // 1080 tall in all, so it scrolls 580 at most.
    sealed class Shop : IDisposable
    {
        public readonly UIFixture Ui = new();
        public readonly ScrollList List;
        public readonly List<SceneObject> Entries = new();
        public readonly ClickCounter Clicks = new();

        public Shop(int entries = 5)
        {
            var viewport = Ui.Element("Viewport", w: 800, h: 500);
            var content = Ui.Element("Content", viewport);
            List = viewport.AddComponent(new ScrollList { Content = UIRect.Of(content), Spacing = 20f });
            for (int i = 0; i < entries; i++) Entries.Add(Ui.Button($"Entry {i}", Clicks, content, w: 600, h: 200).Owner);
            // Runs the first layout, so a test can read entry positions as soon as the constructor
            // returns.
            Ui.Frame();
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Entries_are_laid_out_from_the_top_down_and_hidden_ones_take_no_space()
    {
        using var shop = new Shop();
        for (int i = 0; i < 5; i++)
        {
            var r = UIRect.Of(shop.Entries[i]).ScreenRect;
            // Tops step down by 200 + 20 = 220 from the viewport's top edge at 1210, so entry 2
            // starts at 770.
            Assert.Equal(1210f - 220f * i, r.Top, 3);
            Assert.Equal((240f, 600f, 200f), (r.X, r.Width, r.Height));
        }
        Assert.Equal(1080f, shop.List.ContentHeight);

        shop.Entries[1].SetActive(false);
        shop.Ui.Frame();
        Assert.Equal(1210f - 220f, UIRect.Of(shop.Entries[2]).ScreenRect.Top, 3);
        // Four entries remain: 4 × 200 + 3 × 20 = 860, so one gap goes along with the hidden
        // entry.
        Assert.Equal(860f, shop.List.ContentHeight);
    }

    [Theory]
    [InlineData(5, 300f, 300f)]
    [InlineData(5, 10_000f, 580f)]
    [InlineData(5, -50f, 0f)]
    [InlineData(2, 100f, 0f)] // 420 tall content in a 500 viewport does not scroll
    public void Scrolling_is_clamped_to_the_content(int entries, float by, float expected)
    {
        using var shop = new Shop(entries);
        shop.List.ScrollBy(by);
        shop.Ui.Frame();
        Assert.Equal(expected, shop.List.ScrollOffset, 3);
        // Screen y grows upwards, so scrolling down the list raises its entries: an offset of 300
        // puts the first top at 1510.
        Assert.Equal(1210f + expected, UIRect.Of(shop.Entries[0]).ScreenRect.Top, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_an_entry_scrolls_and_does_not_click_it()
    {
        using var shop = new Shop();
        var pointer = shop.Ui.World.Pointer;
        var start = UIFixture.CenterOf(shop.Entries[1]);

        pointer.Press(start);
        pointer.Move(start + new Vector2(0, 5)); // within the threshold: not a drag yet
        shop.Ui.Frame();
        Assert.Equal(0f, shop.List.ScrollOffset);
        pointer.Move(start + new Vector2(0, 150));
        pointer.Release(start + new Vector2(0, 150));
        shop.Ui.Frame();

        // The whole 150 counts, including the first 5 that were still within the threshold.
        Assert.Equal(150f, shop.List.ScrollOffset, 3);
        Assert.Equal(0, shop.Clicks.Count);
        shop.Ui.Tap(UIFixture.CenterOf(shop.Entries[1]));
        Assert.Equal(1, shop.Clicks.Count);
    }

    [Fact]
    public void The_wheel_over_the_list_scrolls_it_and_clicks_nothing_and_beside_it_does_nothing()
    {
        using var shop = new Shop();
        var pointer = shop.Ui.World.Pointer;
        pointer.Scroll(UIFixture.CenterOf(shop.Entries[1]), -2f);   // towards the player: down the list
        shop.Ui.Frame();
        Assert.Equal(2 * shop.List.WheelStep, shop.List.ScrollOffset, 3);
        pointer.Scroll(new Vector2(20f, 20f), 5f);
        shop.Ui.Frame();
        Assert.Equal(2 * shop.List.WheelStep, shop.List.ScrollOffset, 3);
        // Entry 2's centre starts at y 670, below the viewport's edge at 710; it can take the
        // wheel here only because the list has already scrolled up.
        pointer.Scroll(UIFixture.CenterOf(shop.Entries[2]), 1f);
        shop.Ui.Frame();
        Assert.Equal(shop.List.WheelStep, shop.List.ScrollOffset, 3);
        Assert.Equal(0, shop.Clicks.Count);
    }

    [Fact]
    public void An_entry_scrolled_out_of_the_viewport_is_clipped_and_takes_no_press()
    {
        using var shop = new Shop();
        var hidden = shop.Entries[4];
        var image = hidden.GetComponent<UIImage>()!;
        Assert.Equal(new ScreenRect(140f, 710f, 800f, 500f), image.ClipRect);

        // Entry 4 lies at y 330 … 530, below the viewport, over the sand.
        shop.Ui.Tap(UIFixture.CenterOf(hidden));
        Assert.Equal(0, shop.Clicks.Count);
        // The down and the up both fall through to the input area behind the list.
        Assert.Equal(2, shop.Ui.InputEvents.Count);
    }
}
