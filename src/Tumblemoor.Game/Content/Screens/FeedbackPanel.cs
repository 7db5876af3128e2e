using System.Numerics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Game.Content.Screens;

/// <summary>The rate prompt, "Feedback": opened once by the level session when the player reaches level 9.</summary>
public static class FeedbackPanel
{
    public const string Name = "Feedback";

    public static PopUpParts Build(World world, SceneObject canvas, ScreenStyle style)
    {
        var parts = PopUp.Build(world, canvas, Name, "ENJOYING THE GAME?", style, new Vector2(960f, 1100f));
        AddContents(world, parts, style);
        return parts;
    }

    /// <summary>The prompt's answers go here, in <c>parts.Contents</c>: rate it, tell us what to improve, or later.</summary>
    static void AddContents(World world, PopUpParts parts, ScreenStyle style)
    {
    }
}
