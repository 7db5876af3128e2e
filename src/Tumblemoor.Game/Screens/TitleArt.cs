using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Game.Screens;

/// <summary>The game's title art: the name in gold over a dark shadow, and a line under it. The splash and
/// the first start menu of a run show it.</summary>
public static class TitleArt
{
    public const string Title = "TUMBLEMOOR";
    public const string Tagline = "dig the sand, fill the chest";

    /// <summary>Fills <paramref name="area"/> (about 1000 × 330) with the title.</summary>
    public static void Build(World world, SceneObject area, ScreenStyle style)
    {
        UiKit.Plate(area, style.Card with { A = 0.82f }, 60f);
        var name = UiKit.Element(world, area, "Name", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(960f, 180f));
        var shadow = UiKit.Fill(world, name, "Shadow");
        shadow.GetComponent<UIRect>()!.Position = new Vector2(8f, -10f);
        UiKit.Label(shadow, Title, ScreenStyle.TitleSize, new Color(0f, 0f, 0f, 0.55f));
        UiKit.TextIn(world, name, "Text", Title, ScreenStyle.TitleSize, style.Gold);

        var line = UiKit.Element(world, area, "Tagline", new Vector2(0.5f, 0f), new Vector2(0f, 45f), new Vector2(900f, 80f));
        UiKit.Label(line, Tagline, ScreenStyle.BodySize, style.Text);
    }
}
