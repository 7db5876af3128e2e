/*
 * Checks when a UIPanel is drawn, when it takes input and what makes it open or close. A panel
 * follows either a bool or a trigger on an Animator, which the tests set before running frames to
 * let the transition advance. Taps show who owns the input: a click is counted when the panel's
 * button takes the press, and the fixture's InputEvents grow when the press falls through to the
 * area behind.
 */
using System.Numerics;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Engine.Tests.UI;

public class UIPanelTests
{
    [Fact]
    public void A_panel_bound_to_Show_fades_in_takes_input_once_shown_and_stops_the_moment_it_hides()
    {
        using var ui = new UIFixture();
        var menu = ui.Element("Menu", w: 800, h: 800);
        var animator = menu.AddComponent<Animator>();
        var panel = menu.AddComponent(new UIPanel { ShowBool = "Show" });
        var clicks = new ClickCounter();
        var play = ui.Button("Play", clicks, menu);
        var image = play.GetComponent<UIImage>()!;
        var center = new Vector2(540, 960);
        ui.Frame(0.05f);

        // "Show" never set: hidden from the start, presses reach the sand.
        Assert.False(image.IsDrawn);
        ui.Tap(center);
        Assert.Equal(0, clicks.Count);
        // One tap gives two events, a down and an up.
        Assert.Equal(2, ui.InputEvents.Count);

        animator.SetBool("Show", true);
        ui.Frame(0.05f);
        Assert.True(panel.IsShown);
        Assert.True(image.IsDrawn);
        Assert.InRange(image.DrawColor.A, 0.01f, 0.99f); // mid-transition
        Assert.InRange(UIRect.Of(menu).Scale, panel.HiddenScale, 0.999f);
        // With the frame above this makes 4 × 0.05 = 0.2 s, by which time the transition must be
        // complete.
        for (int i = 0; i < 3; i++) ui.Frame(0.05f);
        Assert.Equal(1f, panel.Progress);
        Assert.Equal(1f, image.DrawColor.A, 4);
        Assert.Equal(1f, UIRect.Of(menu).Scale, 4);
        // Drops the two events of the earlier tap, so the check for an empty list below sees only
        // the next one.
        ui.InputEvents.Clear();
        ui.Tap(center);
        Assert.Equal(1, clicks.Count);
        Assert.Empty(ui.InputEvents);

        animator.SetBool("Show", false);
        ui.Frame(0.05f);
        Assert.True(image.IsDrawn); // still fading out
        ui.Tap(center);
        // The count stays at 1 although the button is still visible: input ends with the bool, not
        // with the end of the fade.
        Assert.Equal(1, clicks.Count);
        Assert.Equal(2, ui.InputEvents.Count);
        for (int i = 0; i < 4; i++) ui.Frame(0.05f);
        Assert.False(image.IsDrawn);
    }

    [Fact]
    public void A_panel_shown_in_the_scene_at_start_appears_at_once()
    {
        using var ui = new UIFixture();
        var menu = ui.Element("Menu");
        // The bool is set before the first frame, so the panel starts fully shown; a single 1/60 s
        // frame would be too short for a transition seen half done after 0.05 s.
        menu.AddComponent<Animator>().SetBool("Show", true);
        var panel = menu.AddComponent(new UIPanel { ShowBool = "Show" });
        ui.Frame();
        Assert.Equal(1f, panel.Progress);
    }

    [Fact]
    public void The_Open_trigger_opens_a_panel_once_and_Close_hides_it_again()
    {
        using var ui = new UIFixture();
        var daily = ui.Element("DailyRewards");
        var animator = daily.AddComponent<Animator>();
        var panel = daily.AddComponent(new UIPanel { OpenTrigger = "Open" });
        var changes = new List<bool>();
        panel.ShownChanged += changes.Add;
        ui.Frame();
        Assert.False(UIRect.Of(daily).IsShown);

        animator.SetTrigger("Open");
        for (int i = 0; i < 20; i++) ui.Frame();
        Assert.True(UIRect.Of(daily).IsShown);
        // The panel uses the trigger up when it opens; left set, it could open the panel again
        // after Close.
        Assert.False(animator.IsTriggerSet("Open"));

        panel.Close();
        for (int i = 0; i < 20; i++) ui.Frame();
        Assert.False(UIRect.Of(daily).IsShown);
        // Starting hidden raises no event, so the list holds just the opening and the closing.
        Assert.Equal([true, false], changes);
    }

    [Theory]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, false, false)]
    public void Win_and_lose_states_follow_the_bools_of_their_shared_controller(bool win, bool lose, bool winShown, bool loseShown)
    {
        using var ui = new UIFixture();
        var area = ui.Element("Game Over");
        var animator = area.AddComponent<Animator>();
        var winState = ui.Element("Win", area);
        // The animator sits on the parent, so each panel is handed it explicitly and watches its
        // own bool there.
        winState.AddComponent(new UIPanel { Animator = animator, ShowBool = "Win" });
        var loseState = ui.Element("Lose", area);
        loseState.AddComponent(new UIPanel { Animator = animator, ShowBool = "Lose" });
        // Lets both panels start hidden, before the bools are set.
        ui.Frame();

        animator.SetBool("Win", win);
        animator.SetBool("Lose", lose);
        for (int i = 0; i < 20; i++) ui.Frame();
        Assert.Equal((winShown, loseShown), (UIRect.Of(winState).IsShown, UIRect.Of(loseState).IsShown));
    }
}
