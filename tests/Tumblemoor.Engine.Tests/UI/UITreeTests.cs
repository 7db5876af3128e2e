/*
 * Checks the order in which UITree collects graphics for drawing, and that hidden ones are left
 * out. The canvas with sort order 5 comes after the fixture's own, even though its banner is
 * created before the panel; within a canvas, parents precede their children.
 */
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Engine.Tests.UI;

public class UITreeTests
{
    [Fact]
    public void Graphics_draw_by_canvas_sort_order_then_hierarchy_and_hidden_ones_are_left_out()
    {
        using var ui = new UIFixture();
        var top = ui.World.CreateObject("Top");
        top.AddComponent<Canvas>().SortOrder = 5;
        var banner = ui.Element("Banner", top);
        banner.AddComponent<UIImage>();
        ui.Element("Banner Text", banner).AddComponent<UIText>();

        var panel = ui.Element("Panel");
        panel.AddComponent<UIImage>();
        var title = ui.Element("Title", panel);
        title.AddComponent<UIText>();
        var gone = ui.Element("Gone", panel);
        gone.AddComponent<UIImage>();
        UIRect.Of(gone).Visible = false;
        var dot = ui.Element("Red Dot");
        var dotImage = dot.AddComponent<UIImage>();
        dotImage.Color = new Color(1f, 0f, 0f);
        UIRect.Of(panel).Alpha = 0.5f;

        var drawn = new List<UIGraphic>();
        UITree.CollectGraphics(ui.World, drawn);

        Assert.Equal(["Panel", "Title", "Red Dot", "Banner", "Banner Text"], drawn.Select(g => g.Name));
        // The panel's alpha of 0.5 reaches its child's colour, while the red dot, a sibling of the
        // panel, keeps its full alpha.
        Assert.Equal(0.5f, title.GetComponent<UIText>()!.DrawColor.A);
        Assert.Equal(new Color(1f, 0f, 0f), dotImage.DrawColor);
    }
}
