using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.UI;

/// <summary>
/// A one-line message that shows for a few seconds of game time and fades out. Its element (with a
/// backdrop image, if any) is hidden while no message shows; the text goes to <see cref="Label"/>.
/// </summary>
public sealed class Toast : Component
{
    /// <summary>Where the message goes; null takes the first text label on or below this object.</summary>
    public UIText? Label;

    /// <summary>Seconds of fading at the end of the message's time.</summary>
    public float FadeDuration = 0.25f;

    float remaining;
    UIRect? rectField;

    UIRect Rect => rectField ??= UIRect.Of(Owner);

    public bool IsShowing => remaining > 0f;

    /// <summary>The message showing, or the last one shown.</summary>
    public string Message { get; private set; } = "";

    /// <summary>Shows <paramref name="message"/> for <paramref name="seconds"/>, replacing the one showing.</summary>
    public void Show(string message, float seconds = 2f)
    {
        Message = message;
        Label ??= Owner.GetComponentsInChildren<UIText>(includeInactive: true).FirstOrDefault();
        if (Label is not null) Label.Text = message;
        remaining = MathF.Max(0f, seconds);
        Apply();
    }

    protected internal override void OnCreate()
    {
        Rect.InputEnabled = false;
        Label ??= Owner.GetComponentsInChildren<UIText>(includeInactive: true).FirstOrDefault();
        Apply();
    }

    protected internal override void OnFrame()
    {
        if (remaining <= 0f) return;
        remaining -= World.Time.DeltaTime;
        // Frame times rarely add up exactly; a sliver left over is no reason for one more frame.
        if (remaining < 1e-4f) remaining = 0f;
        Apply();
    }

    void Apply()
    {
        Rect.Visible = remaining > 0f;
        Rect.Alpha = FadeDuration > 0f ? Math.Clamp(remaining / FadeDuration, 0f, 1f) : 1f;
    }
}
