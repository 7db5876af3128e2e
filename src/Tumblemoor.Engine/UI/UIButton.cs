using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Input;
using Tumblemoor.Engine.Rendering;

namespace Tumblemoor.Engine.UI;

/// <summary>
/// A button: a press that is released inside it calls <see cref="OnClick"/>, in order. While held it
/// tints its graphic with <see cref="PressedTint"/>; while not interactable with <see cref="DisabledTint"/>,
/// and then it still takes presses (so they do not reach what lies below) but never clicks.
/// </summary>
public sealed class UIButton : Component, IPointerReceiver
{
    public readonly List<Action> OnClick = new();

    /// <summary>The graphic that shows the press; null takes the first graphic on this object.</summary>
    public UIGraphic? TargetGraphic;

    public Color PressedTint = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>While held the button shrinks to this share of its size, so a press is felt.</summary>
    public float PressedScale = 0.94f;

    float scaleBeforePress = 1f;

    bool interactable = true;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value) SetPressed(false);
            RefreshTint();
        }
    }

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Calls the click handlers, as a release inside does; nothing when not interactable.</summary>
    public void Click()
    {
        if (!interactable) return;
        foreach (var action in OnClick.ToArray()) action();
    }

    protected internal override void OnCreate()
    {
        UIRect.Of(Owner);
        TargetGraphic ??= GetComponent<UIGraphic>();
        RefreshTint();
    }

    void IPointerReceiver.PointerPressed(PointerEvent e)
    {
        if (!interactable) return;
        SetPressed(true);
        RefreshTint();
        World.Pointer.NotifyButtonPressed(this);
    }

    void IPointerReceiver.PointerReleased(PointerEvent e)
    {
        bool wasPressed = IsPressed;
        SetPressed(false);
        RefreshTint();
        var rect = GetComponent<UIRect>();
        if (wasPressed && !e.TakenByScroll && rect is not null && rect.AcceptsInput && rect.ScreenRect.Contains(e.Position)) Click();
    }

    void SetPressed(bool pressed)
    {
        if (pressed == IsPressed) return;
        IsPressed = pressed;
        var rect = GetComponent<UIRect>();
        if (rect is null) return;
        if (pressed)
        {
            scaleBeforePress = rect.Scale;
            rect.Scale = scaleBeforePress * PressedScale;
        }
        else rect.Scale = scaleBeforePress;
    }

    void RefreshTint()
    {
        if (TargetGraphic is null) return;
        TargetGraphic.Tint = !interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;
    }
}
