using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Screens;

namespace Tumblemoor.Game.ScriptedPlay;

/// <summary>
/// Presses the level screens' controls the way a player does: a press and a release at the control's
/// place on the screen, which reach it through the same hit testing as a mouse (so a control that is
/// covered, hidden or fading out is not pressed).
/// </summary>
public static class ScreenControls
{
    public const string PlayButton = StartMenuPanel.PlayButtonName;
    public const string ContinueButton = WinStatePanel.ContinueButtonName;
    public const string RetryButton = LossStatePanel.RetryButtonName;
    public const string DoubleButton = WinStatePanel.MultiplyButtonName;

    /// <summary>The live button named <paramref name="name"/> that can take a press now, or null.</summary>
    public static UIButton? Ready(World world, string name)
    {
        foreach (var button in world.Components<UIButton>())
        {
            if (button.IsDestroyed || button.Name != name || !button.Interactable) continue;
            if (button.GetComponent<UIRect>() is { AcceptsInput: true } rect && UITree.HitTest(world, rect.ScreenRect.Center) == rect)
                return button;
        }
        return null;
    }

    /// <summary>Queues a press and a release at the centre of the button named <paramref name="name"/>
    /// when it can take them; both reach it in the next frame. False when it cannot.</summary>
    public static bool Click(World world, string name)
    {
        if (Ready(world, name) is not { } button) return false;
        var at = button.GetComponent<UIRect>()!.ScreenRect.Center;
        world.Pointer.Press(at);
        world.Pointer.Release(at);
        return true;
    }
}
