/*
 * Drives pointer presses, moves and releases through a small test UI and checks who hears them. An
 * input area lies behind the other elements and records what reaches it in InputEvents, while
 * ClickCounter counts button clicks; together they show whether a press was taken or passed
 * through. Pointer calls only queue events and ui.Frame delivers them, so the checks come after a
 * frame. Whatever takes a press also owns its release.
 */
using System.Numerics;
using Tumblemoor.Engine.Input;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Engine.Tests.UI;

public class PointerDispatchTests
{
    /// <summary>
    /// What lies over the input area in the theory below. A new value needs its own case in the
    /// switch there; without one the cover stays a bare element and the row tests nothing.
    /// </summary>
    public enum Cover
    {
        Button,
        DisabledButton,
        BlockingImage,
        PlainImage,
        Text,
        HiddenButton,
        TransparentButton,
        InactiveButton,
        ButtonUnderInputOffParent,
    }

    [Theory]
    [InlineData(Cover.Button, false)]
    [InlineData(Cover.DisabledButton, false)] // still swallows the press, so it does not cut through
    [InlineData(Cover.BlockingImage, false)] // a pop-up's backdrop
    [InlineData(Cover.PlainImage, true)]
    [InlineData(Cover.Text, true)]
    [InlineData(Cover.HiddenButton, true)]
    [InlineData(Cover.TransparentButton, true)]
    [InlineData(Cover.InactiveButton, true)]
    [InlineData(Cover.ButtonUnderInputOffParent, true)]
    public void A_press_reaches_the_input_area_only_through_what_does_not_take_input(Cover cover, bool reachesInputArea)
    {
        using var ui = new UIFixture();
        var clicks = new ClickCounter();
        // The holder lets alpha and input be switched off one level above the button, which shows
        // that both settings reach down to children.
        var parent = ui.Element("Holder", w: 400, h: 400);
        var o = ui.Element("Cover", parent, w: 200, h: 200);
        switch (cover)
        {
            case Cover.Button: Button(); break;
            case Cover.DisabledButton: Button().Interactable = false; break;
            // An image takes presses only once TakesInput is set; the plain image below differs in
            // nothing else and lets them through.
            case Cover.BlockingImage: o.AddComponent<UIImage>().TakesInput = true; break;
            case Cover.PlainImage: o.AddComponent<UIImage>(); break;
            case Cover.Text: o.AddComponent<UIText>().Text = "Play"; break;
            case Cover.HiddenButton: Button(); UIRect.Of(o).Visible = false; break;
            case Cover.TransparentButton: Button(); UIRect.Of(parent).Alpha = 0f; break;
            case Cover.InactiveButton: Button(); o.SetActive(false); break;
            case Cover.ButtonUnderInputOffParent: Button(); UIRect.Of(parent).InputEnabled = false; break;
        }

        ui.Tap(new Vector2(540, 960));

        // Read with the click count: a disabled button gives no events and no clicks, so the press
        // was swallowed, while a hidden one gives Down and Up.
        Assert.Equal(reachesInputArea ? [PointerEventKind.Down, PointerEventKind.Up] : [], ui.InputKinds);
        Assert.Equal(cover == Cover.Button ? 1 : 0, clicks.Count);

        // The click handler is attached for every button cover, so a count of 0 means the click
        // was withheld, not that nobody listened.
        UIButton Button()
        {
            o.AddComponent<UIImage>();
            var b = o.AddComponent<UIButton>();
            b.OnClick.Add(() => clicks.Count++);
            return b;
        }
    }

    [Fact]
    public void The_element_that_took_the_press_gets_its_release_wherever_the_pointer_is_lifted()
    {
        using var ui = new UIFixture();
        var clicks = new ClickCounter();
        var button = ui.Button("Play", clicks, x: 0, y: 500);
        var onButton = UIFixture.CenterOf(button.Owner);
        var onSand = new Vector2(540, 400);

        // Down on the input area, up over the button: the input area hears both, the button nothing.
        ui.World.Pointer.Press(onSand);
        ui.Frame();
        ui.World.Pointer.Move(onButton);
        ui.World.Pointer.Release(onButton);
        ui.Frame();
        Assert.Equal([PointerEventKind.Down, PointerEventKind.Up], ui.InputKinds);
        // The release carries the place where the pointer was lifted, even though that lies over
        // another element.
        Assert.Equal(onButton, ui.InputEvents[1].Position);
        Assert.Equal(0, clicks.Count);

        // Down on the button, up over the sand: no click, and the input area hears nothing.
        ui.InputEvents.Clear();
        ui.World.Pointer.Press(onButton);
        ui.Frame();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedTint, button.TargetGraphic!.Tint);
        ui.World.Pointer.Release(onSand);
        ui.Frame();
        // The button still gets its release from outside its area; otherwise it would stay pressed
        // and tinted.
        Assert.False(button.IsPressed);
        Assert.Equal(Color.White, button.TargetGraphic.Tint);
        Assert.Equal(0, clicks.Count);
        Assert.Empty(ui.InputEvents);

        // Down on the button, out and back in before the release: a click.
        ui.World.Pointer.Press(onButton);
        // All four events run in a single frame. Leaving the button does not cancel the press;
        // only where the release lands decides the click.
        ui.World.Pointer.Move(onSand);
        ui.World.Pointer.Move(onButton);
        ui.World.Pointer.Release(onButton);
        ui.Frame();
        Assert.Equal(1, clicks.Count);
    }

    [Fact]
    public void The_topmost_element_takes_the_press_by_canvas_sort_order_then_hierarchy()
    {
        using var ui = new UIFixture();
        var front = new ClickCounter();
        var back = new ClickCounter();
        var sibling = new ClickCounter();

        // An overlay canvas made first but sorted above the fixture's canvas.
        var overlay = ui.World.CreateObject("Overlay");
        overlay.AddComponent<Canvas>().SortOrder = 10;
        ui.Button("Front", front, overlay);
        ui.Button("Back", back);
        ui.World.CreateObject("Overlay 2").AddComponent<Canvas>(); // later, but sorted below
        ui.Tap(new Vector2(540, 960));
        // Sort order 10 wins even though "Back" was added later, and the covered button hears
        // nothing.
        Assert.Equal((1, 0), (front.Count, back.Count));

        // Within one canvas the later sibling lies on top.
        overlay.SetActive(false);
        ui.Button("Later", sibling);
        ui.Tap(new Vector2(540, 960));
        // "Back" and "Later" overlap on the same canvas, so "Back" stays at 0 through both taps.
        Assert.Equal((0, 1), (back.Count, sibling.Count));
    }

    [Fact]
    public void Position_and_press_state_follow_the_events_in_the_frame_they_arrive()
    {
        using var ui = new UIFixture();
        var pointer = ui.World.Pointer;

        pointer.Press(new Vector2(100, 200));
        pointer.Move(new Vector2(150, 260));
        Assert.False(pointer.IsDown); // queued until the frame starts
        ui.Frame();
        Assert.True(pointer.IsDown);
        // Both queued events were handled in this one frame, and the position is that of the last.
        Assert.Equal(new Vector2(150, 260), pointer.Position);
        Assert.Same(ui.InputArea.GetComponent<UIRect>(), pointer.PressedElement);

        // A release and a new press in one frame: both reach the input area in order.
        pointer.Release(new Vector2(150, 260));
        pointer.Press(new Vector2(10, 10));
        ui.Frame();
        // The release and the new press are not merged into a pointer that stayed down; IsDown is
        // true only because the press came last.
        Assert.Equal([PointerEventKind.Down, PointerEventKind.Up, PointerEventKind.Down], ui.InputKinds);
        Assert.True(pointer.IsDown);
        Assert.Equal(new Vector2(10, 10), ui.InputEvents[2].Position);
    }

    [Fact]
    public void A_receiver_destroyed_during_the_press_gets_no_release_and_nothing_breaks()
    {
        using var ui = new UIFixture();
        ui.World.Pointer.Press(new Vector2(540, 960));
        ui.Frame();
        ui.InputArea.Destroy();
        ui.Frame();
        ui.World.Pointer.Release(new Vector2(540, 960));
        ui.Frame();
        // The Down was recorded before the input area was destroyed, and no Up may follow it.
        Assert.Equal([PointerEventKind.Down], ui.InputKinds);
        // The pointer's own state still follows the release when no receiver is left.
        Assert.False(ui.World.Pointer.IsDown);
    }
}
