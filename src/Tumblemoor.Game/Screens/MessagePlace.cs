using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// Keeps the message line where it hides nothing the player needs: on the start menu in the gap between
/// the play button and the doors along the bottom (clear of the title); over a pop-up, a result panel or
/// the level in play, along the bottom edge, below the cards (above the save-problem banner when that
/// stands there).
/// </summary>
public sealed class MessagePlace : Component
{
    public UIRect? line;
    public UIPanel? menu;
    public UIPanel[] popUps = [];

    /// <summary>The save-problem banner: while it stands along the bottom edge, the line goes above it.</summary>
    public SaveProblemBanner? banner;

    /// <summary>Heights of the line's centre above the bottom edge, reference pixels.</summary>
    public float onMenu = 370f;
    public float elsewhere = 130f;

    protected override void OnLateFrame()
    {
        if (line is null) return;
        bool overMenu = menu is { IsShown: true };
        foreach (var p in popUps)
            if (p.IsShown) overMenu = false;
        float y = overMenu ? onMenu : elsewhere;
        if (!overMenu && banner is { AtBottom: true } b && UIRect.Of(b.Owner).Visible)
            y = MathF.Max(y, SaveProblemBanner.FromBottom + SaveProblemBanner.Height + 16f + line.Size.Y / 2f);
        if (line.Position.Y != y) line.Position = new Vector2(line.Position.X, y);
    }
}
