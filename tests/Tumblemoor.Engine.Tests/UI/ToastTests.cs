/*
 * Runs a toast through its whole life with hand-picked frame times: hidden after the first frame,
 * drawn with its message while time is left, faded over the last quarter second, then hidden
 * again.
 */
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Engine.Tests.UI;

public class ToastTests
{
    [Fact]
    public void A_toast_shows_its_message_for_the_given_time_fading_at_the_end()
    {
        using var ui = new UIFixture();
        var o = ui.Element("Toast", w: 800, h: 120);
        o.AddComponent<UIImage>();
        var text = ui.Element("Text", o).AddComponent<UIText>();
        var toast = o.AddComponent<Toast>();
        ui.Frame();
        Assert.False(text.IsDrawn);

        toast.Show("Not enough coins", 1f);
        Assert.Equal("Not enough coins", text.Text);
        // Uses up 0.8 s of the 1 s, which leaves 0.2 / 0.25 = 0.8 of full alpha.
        for (int i = 0; i < 4; i++) ui.Frame(0.2f);
        Assert.True(text.IsDrawn);
        Assert.Equal(0.8f, text.DrawColor.A, 3); // 0.2 s left of a 0.25 s fade
        ui.Frame(0.2f);
        Assert.False(toast.IsShowing);
        Assert.False(text.IsDrawn);
    }
}
