using System.Globalization;
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// The level's goal in the top bar, from the first frame: the picture of the treasure the level is filled
/// with, and "collected / goal" — the box's count and its goal (at least one, as the box needs an arrival
/// to decide). The chest keeps its own label of what is still needed.
/// </summary>
public sealed class GoalDisplay : Component
{
    public const string ObjectName = "Goal";

    public UIText? text;
    public UIImage? icon;

    int shownCollected = -1;
    int shownGoal = -1;

    protected override void OnStart()
    {
        // The treasures were copied from the selected skin's template when the level was built.
        var spawner = World.Components<TreasureType>().First;
        var skins = SkinCatalogue.Of(World).Skins;
        if (icon is not null && spawner is not null && (uint)spawner.TressureNumber < (uint)skins.Length && skins[spawner.TressureNumber].icon is { } picture)
        {
            icon.Sprite = picture;
            icon.Color = Color.White;
        }
        Show();
    }

    protected override void OnFrame() => Show();

    void Show()
    {
        var box = World.Components<Finish>().First;
        if (text is null || box is null) return;
        // Once lost, it keeps what the player was playing for, rather than following the treasures out.
        if (GameManager.Instance is { lost: true } session && session.IsLive() && shownGoal > 0) return;
        int collected = box.currentAmount, goal = Math.Max(box.goal, 1);
        // Only a change makes a new text: a level at rest allocates nothing.
        if (collected == shownCollected && goal == shownGoal) return;
        shownCollected = collected;
        shownGoal = goal;
        text.Text = collected.ToString(CultureInfo.InvariantCulture) + " / " + goal.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The goal plate under the level label in the top bar <paramref name="hud"/>.</summary>
    public static GoalDisplay Build(World world, SceneObject hud, ScreenStyle style)
    {
        var plate = UiKit.Element(world, hud, ObjectName, new Vector2(0.5f, 1f), new Vector2(0f, -184f), new Vector2(300f, 100f));
        UiKit.Plate(plate, style.Card with { A = 0.8f }, 50f);
        var picture = UiKit.Element(world, plate, "Treasure", new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(76f, 76f));
        var image = UiKit.Picture(picture, "ball", style.Gold);
        var count = UiKit.Element(world, plate, "Count", new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(180f, 90f));
        var label = UiKit.Label(count, "0 / 1", ScreenStyle.ButtonSize, style.Text, HorizontalAlign.Right);
        count.AddComponent<FitText>();
        return plate.AddComponent(new GoalDisplay { text = label, icon = image });
    }
}
