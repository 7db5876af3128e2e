using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Game.Screens;

/// <summary>Keeps a label that others write (a coin count, a reward) inside its box: whenever its text
/// changes, the size goes back to the designed one, or as much smaller as the new text needs.</summary>
public sealed class FitText : Component
{
    public float designSize;

    UIText? text;
    string? fitted;

    protected override void OnCreate()
    {
        text = GetComponent<UIText>();
        if (text is not null && designSize <= 0f) designSize = text.FontSize;
        Refit();
    }

    protected override void OnLateFrame() => Refit();

    void Refit()
    {
        if (text is null || ReferenceEquals(text.Text, fitted)) return;
        fitted = text.Text;
        var rect = text.Rect;
        float scale = rect.ContentScale;
        if (!(scale > 0f)) return;
        var box = rect.ScreenRect;
        text.FontSize = TextFit.Fit(fitted, designSize, box.Width / scale, box.Height / scale);
    }
}
