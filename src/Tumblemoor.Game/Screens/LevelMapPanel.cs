using System.Globalization;
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// The level map pop-up, "Levels": every level played so far with its best stars, and the next one. A
/// won level can be played again from here (a replay that keeps the saved progress); the next level is
/// where the player goes on from.
/// </summary>
public static class LevelMapPanel
{
    public const string Name = "Levels";
    public const string RowName = "Level Row";
    public const float RowHeight = 170f;

    public static PopUpParts Build(World world, SceneObject canvas, ScreenStyle style)
    {
        var parts = PopUp.Build(world, canvas, Name, "LEVELS", style, new Vector2(960f, 1500f));
        var viewport = UiKit.Fill(world, parts.Contents, "Levels List");
        var content = world.CreateObject("Content", viewport);
        var list = viewport.AddComponent(new ScrollList { Content = content.AddComponent<UIRect>(), Spacing = 18f, Padding = 10f });
        parts.Root.AddComponent(new LevelMap { list = list, style = style, panel = parts.Panel });
        return parts;
    }
}

/// <summary>Fills the level map each time it opens: one row a level, from level 1 to the next to play,
/// the list scrolled to the end, where the player is.</summary>
public sealed class LevelMap : Component
{
    public ScrollList? list;
    public ScreenStyle style = new();
    public UIPanel? panel;

    readonly List<(SceneObject Row, UIText Stars, UIText Label, UIImage Face)> rows = new();
    bool wasShown;
    (float, int, int, int) culledFor = (-1f, -1, 0, 0);

    /// <summary>Levels on the map: those played so far and the next one ("LastLevel").</summary>
    public int Frontier => MapReplay.FurthestLevel(World);

    protected override void OnLateFrame()
    {
        bool shown = panel is { IsShown: true };
        if (shown && !wasShown) Refresh(scrollToEnd: true);
        wasShown = shown;
        if (shown) Cull();
    }

    /// <summary>Rows scrolled out of the list's view are not drawn (they keep their place in the list), so
    /// a long map costs no more a frame than the rows on screen.</summary>
    void Cull()
    {
        if (list is null) return;
        // Only a scroll, a new row or another screen size moves rows in or out of view.
        var key = (list.ScrollOffset, rows.Count, World.Screen.Width, World.Screen.Height);
        if (key == culledFor) return;
        culledFor = key;
        var view = UIRect.Of(list.Owner).ScreenRect;
        for (int i = 0; i < rows.Count; i++)
        {
            var rect = UIRect.Of(rows[i].Row);
            if (!rows[i].Row.ActiveSelf) continue;
            // Visible or not, the row keeps its rectangle: the test reads where it lies.
            var r = rect.ScreenRect;
            bool inView = r.Top >= view.Y && r.Y <= view.Top;
            if (rect.Visible != inView) rect.Visible = inView;
        }
    }

    /// <summary>Brings the rows up to date with the saved progress and stars.</summary>
    public void Refresh(bool scrollToEnd = false)
    {
        if (list?.Content is not { } content) return;
        int frontier = Frontier;
        while (rows.Count < frontier) rows.Add(MakeRow(content.Owner, rows.Count + 1));
        for (int i = 0; i < rows.Count; i++)
        {
            int level = i + 1;
            var (row, stars, label, face) = rows[i];
            row.SetActive(level <= frontier);
            if (level > frontier) continue;
            bool next = level == frontier;
            stars.Text = LevelStars.Text(LevelStars.Best(World.Prefs, level));
            label.Text = next ? "PLAY ▶" : "REPLAY";
            face.Color = next ? style.Accent : ScreenStyle.Lighten(style.Card with { A = 1f }, 0.1f);
        }
        list.Relayout();
        if (scrollToEnd) list.ScrollOffset = list.MaxScroll;
        culledFor = (-1f, -1, 0, 0);
    }

    (SceneObject, UIText, UIText, UIImage) MakeRow(SceneObject content, int level)
    {
        // The whole row is the button, and it is kept flat (four graphics, shallow): a long map costs a
        // frame little more than a short one.
        var world = World;
        var row = world.CreateObject(LevelMapPanel.RowName, content);
        var rect = row.AddComponent<UIRect>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Size = new Vector2(0f, LevelMapPanel.RowHeight);
        var plate = UiKit.Plate(row, ScreenStyle.Lighten(style.Card with { A = 1f }, 0.1f), 40f);
        var button = row.AddComponent(new UIButton { TargetGraphic = plate });
        button.OnClick.Add(() => Choose(level));
        var name = UiKit.Element(world, row, "Name", new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(300f, 90f));
        UiKit.Label(name, "LEVEL " + level.ToString(CultureInfo.InvariantCulture), ScreenStyle.BodySize, style.Text, HorizontalAlign.Left);
        var starsObject = UiKit.Element(world, row, "Stars", new Vector2(0.5f, 0.5f), new Vector2(-10f, 0f), new Vector2(250f, 100f));
        var stars = UiKit.Label(starsObject, LevelStars.Text(0), 76f, style.Gold);
        var action = UiKit.Element(world, row, "Action", new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(240f, 90f));
        var label = UiKit.Label(action, "REPLAY", 46f, style.Text, HorizontalAlign.Right);
        return (row, stars, label, plate);
    }

    /// <summary>A row's button: the next level is played from where the player is; a won one is replayed.</summary>
    void Choose(int level)
    {
        if (level < Frontier)
        {
            MapReplay.Play(World, level);
            return;
        }
        var session = GameManager.Instance;
        if (session.IsLive() && session.level == level && MapReplay.Of(World, level) is null)
        {
            // Already here: the map closes onto the level's start menu.
            panel?.Close();
            return;
        }
        MapReplay.PlayFrontier(World);
    }
}
