using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.UI;

/// <summary>
/// Shows and hides its element as an animation controller's parameters say, with a short fade and scale
/// transition in game time. Bound to a bool (<see cref="ShowBool"/>, e.g. "Show", "Win", "Lose"), the
/// panel is shown while the bool equals <see cref="ShowWhen"/>; without a bool it keeps its own opened
/// state, which <see cref="Open"/>, <see cref="Close"/> and the triggers <see cref="OpenTrigger"/> and
/// <see cref="CloseTrigger"/> (e.g. "Open") change.
/// </summary>
/// <remarks>
/// A hidden panel keeps its object active, so it goes on following the controller; it is not drawn once
/// the transition has run out, and takes no input from the moment it starts to hide. At its start the
/// panel takes its state at once, without a transition: the scene's first look. It follows changes made
/// during the frame's work in the same frame (late work).
/// </remarks>
public sealed class UIPanel : Component
{
    /// <summary>The controller to follow; null takes the one on this object when the panel is created.</summary>
    public Animator? Animator;

    public string? ShowBool;
    public bool ShowWhen = true;
    public string? OpenTrigger;
    public string? CloseTrigger;

    /// <summary>Opened state at the start when no bool is bound.</summary>
    public bool StartsOpen;

    /// <summary>Seconds of game time from hidden to shown and back.</summary>
    public float Duration = 0.2f;

    /// <summary>Fade the alpha with the transition.</summary>
    public bool Fade = true;

    /// <summary>Scale of the element when hidden; the transition grows it to 1 (1 = no scaling).</summary>
    public float HiddenScale = 0.9f;

    bool opened;
    float progress;
    UIRect? rectField;

    UIRect Rect => rectField ??= UIRect.Of(Owner);

    /// <summary>Where the panel is heading: shown or hidden.</summary>
    public bool IsShown { get; private set; }

    /// <summary>0 fully hidden … 1 fully shown.</summary>
    public float Progress => progress;

    /// <summary>Raised when the panel turns towards shown (true) or hidden (false).</summary>
    public event Action<bool>? ShownChanged;

    /// <summary>Whether a panel of <paramref name="world"/> is still on its way to fully shown (one whose
    /// object is inactive does not move, so it does not count).</summary>
    public static bool AnyOpening(World world)
    {
        foreach (var panel in world.Components<UIPanel>())
            if (panel.IsShown && panel.progress < 1f && panel.IsActiveAndEnabled) return true;
        return false;
    }

    public void Open() => SetOpened(true);
    public void Close() => SetOpened(false);

    void SetOpened(bool value)
    {
        if (ShowBool is not null && Animator is not null) Animator.SetBool(ShowBool, value ? ShowWhen : !ShowWhen);
        opened = value;
    }

    protected internal override void OnCreate()
    {
        opened = StartsOpen;
        IsShown = Target();
        progress = IsShown ? 1f : 0f;
        Apply();
    }

    protected internal override void OnStart()
    {
        IsShown = Target();
        progress = IsShown ? 1f : 0f;
        Apply();
    }

    protected internal override void OnLateFrame()
    {
        Animator ??= GetComponent<Animator>();
        if (Animator is not null)
        {
            if (OpenTrigger is not null && Animator.ConsumeTrigger(OpenTrigger)) Open();
            if (CloseTrigger is not null && Animator.ConsumeTrigger(CloseTrigger)) Close();
        }
        bool target = Target();
        if (target != IsShown)
        {
            IsShown = target;
            ShownChanged?.Invoke(target);
        }
        float step = Duration > 0f ? World.Time.DeltaTime / Duration : 1f;
        progress = Math.Clamp(progress + (IsShown ? step : -step), 0f, 1f);
        // Frame times rarely add up exactly; a sliver left over is no reason for one more frame.
        if (progress < 1e-4f) progress = 0f;
        else if (progress > 1f - 1e-4f) progress = 1f;
        Apply();
    }

    bool Target()
    {
        Animator ??= GetComponent<Animator>();
        return ShowBool is not null && Animator is not null ? Animator.GetBool(ShowBool) == ShowWhen : opened;
    }

    void Apply()
    {
        // Ease out: quick at first, settling at the end.
        float t = 1f - (1f - progress) * (1f - progress);
        Rect.Visible = progress > 0f;
        Rect.InputEnabled = IsShown;
        Rect.Alpha = Fade ? t : 1f;
        Rect.Scale = HiddenScale + (1f - HiddenScale) * t;
    }
}
