using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Sound;

namespace Tumblemoor.Game.Screens;

/// <summary>The parts of the start menu that others fill or reach.</summary>
public sealed record StartMenuParts(
    SceneObject Root,
    Animator Animator,
    UIButton PlayButton,
    UIImage TreasureImage,
    SceneObject RedDot,
    SceneObject BuyNextArea,
    SceneObject ShareSlot);

/// <summary>
/// The start menu, shown when a level opens (bool "Show" true) until the player presses play: the title
/// (in the first level of a run), the current treasure, the play button, the buttons into the shop, the
/// daily bonus (with its red dot) and the coin store, and the sound switch.
/// </summary>
public static class StartMenuPanel
{
    public const string Name = "Start Menu";
    public const string ShowBool = "Show";
    public const string PlayButtonName = "Play";

    public static StartMenuParts Build(World world, SceneObject canvas, ScreenStyle style, UIManager ui,
        PopUpParts shop, PopUpParts store, PopUpParts daily, PopUpParts? levels = null)
    {
        var root = UiKit.Fill(world, canvas, Name);
        var animator = root.AddComponent<Animator>();
        animator.SetBool(ShowBool, true);
        root.AddComponent(new UIPanel { Animator = animator, ShowBool = ShowBool, Duration = 0.25f, HiddenScale = 1.04f });
        root.AddComponent(new ReplayStart { ui = ui });

        // A press beside the controls does not dig while the menu shows.
        var blocker = UiKit.Fill(world, root, "Blocker");
        UiKit.Plate(blocker, new Color(0f, 0f, 0f, 0.28f), 0f).TakesInput = true;

        var logo = BuildTitle(world, root, style);

        var treasure = UiKit.Element(world, root, "Treasure", new Vector2(0.5f, 0.5f), new Vector2(0f, 190f), new Vector2(340f, 340f));
        UiKit.Plate(UiKit.Fill(world, treasure, "Ring", -10f), style.Edge, 180f);
        UiKit.Plate(UiKit.Fill(world, treasure, "Disc"), style.Card, 170f);
        var picture = UiKit.Fill(world, treasure, "ImageObjectTreasureImage", 60f);
        var treasureImage = UiKit.Picture(picture, "ball", style.Gold);

        var buyNext = UiKit.Element(world, root, "Buy Next", new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(760f, 170f));

        var play = UiKit.Button(world, root, PlayButtonName, "PLAY", new Vector2(0.5f, 0.5f), new Vector2(0f, -350f), new Vector2(640f, 210f),
            style.Accent, style.AccentText, ui.HideMenu, fontSize: ScreenStyle.HeadingSize);

        // The three doors out of the menu, along the bottom.
        var row = UiKit.Element(world, root, "Menu Buttons", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(980f, 170f));
        // Four doors when the level map is there: the map with the stars won so far, then the three.
        float doorWidth = levels is null ? 300f : 228f;
        float doorFont = levels is null ? ScreenStyle.ButtonSize : 50f;
        float step = levels is null ? 0.5f : 1f / 3f, first = levels is null ? 0f : step;
        if (levels is not null) LevelsDoor(world, row, doorWidth, style, levels);
        OpenerButton(world, row, "Shop Button", "SHOP", new Vector2(first, 0.5f), style, shop, doorWidth, doorFont);
        var dailyButton = OpenerButton(world, row, "DailyRewards Button", "DAILY", new Vector2(first + step, 0.5f), style, daily, doorWidth, doorFont);
        OpenerButton(world, row, "Store Button", "STORE", new Vector2(1f, 0.5f), style, store, doorWidth, doorFont);

        var redDot = UiKit.Element(world, dailyButton.Owner, UIManager.RedDotName, new Vector2(1f, 1f), new Vector2(24f, 24f), new Vector2(72f, 72f));
        UiKit.Picture(redDot, "red-dot");

        BuildSoundSwitch(world, root, style);
        var share = UiKit.Element(world, root, "Share Slot", new Vector2(0f, 1f), new Vector2(40f, -210f), new Vector2(260f, 120f));

        var parts = new StartMenuParts(root, animator, play, treasureImage, redDot, buyNext, share);
        AddContents(world, parts, style);
        // Fitted to the level's treasures when it shows, so the pockets stay in sight.
        root.AddComponent(new StartMenuLayout
        {
            group = [UIRect.Of(treasure), UIRect.Of(share), UIRect.Of(buyNext), UIRect.Of(play.Owner)],
            title = UIRect.Of(logo),
            doors = UIRect.Of(row),
            menu = animator,
        });
        return parts;
    }

    /// <summary>What others put on the start menu goes here: the buy-next control in
    /// <c>parts.BuyNextArea</c>, the share button in <c>parts.ShareSlot</c>.</summary>
    static void AddContents(World world, StartMenuParts parts, ScreenStyle style)
    {
        AddShareButton(world, parts.ShareSlot, style);
    }

    public const string ShareButtonName = "Share";

    /// <summary>What the share button passes: a line about the game and its store page.</summary>
    public static string ShareText(World world) =>
        world.Settings.StorePageUrl is { Length: > 0 } page ? "Dig for treasure with me in Tumblemoor! " + page : "Dig for treasure with me in Tumblemoor!";

    /// <summary>The share button: a round one beside the current treasure, clear of the title.</summary>
    static void AddShareButton(World world, SceneObject slot, ScreenStyle style)
    {
        var rect = UIRect.Of(slot).Anchor(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Position = new Vector2(360f, 190f);
        rect.Size = new Vector2(190f, 190f);
        var share = slot.AddComponent<ShareAppLink>();
        string text = ShareText(world);
        UiKit.RoundButton(world, slot, ShareButtonName, "SHARE", new Vector2(0.5f, 0.5f), Vector2.Zero, 190f,
            style.Secondary, style.Text, () => share.ShareScreenshotWithText(text), fontSize: ScreenStyle.CaptionSize);
    }

    /// <summary>The game's title, tagged "Logo": the first level scene of a run keeps it, later ones
    /// take it away at once.</summary>
    static SceneObject BuildTitle(World world, SceneObject root, ScreenStyle style)
    {
        var logo = UiKit.Element(world, root, "Logo", new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(1000f, 330f));
        logo.Tag = Logo.Tag;
        TitleArt.Build(world, logo, style);
        return logo;
    }

    static UIButton OpenerButton(World world, SceneObject row, string name, string label, Vector2 anchor, ScreenStyle style, PopUpParts target,
        float width = 300f, float fontSize = ScreenStyle.ButtonSize)
    {
        var animator = target.Animator;
        return UiKit.Button(world, row, name, label, anchor, Vector2.Zero, new Vector2(width, 160f), style.Secondary, style.Text,
            () => animator.SetTrigger(PopUp.OpenTrigger), fontSize);
    }

    public const string LevelsButtonName = "Levels Button";

    /// <summary>The door to the level map: "LEVELS", and under it the stars won so far.</summary>
    static void LevelsDoor(World world, SceneObject row, float width, ScreenStyle style, PopUpParts levels)
    {
        var button = OpenerButton(world, row, LevelsButtonName, "LEVELS", new Vector2(0f, 0.5f), style, levels, width, 46f);
        var face = button.Owner.Children.First(c => c.Name == "Face");
        UIRect.Of(face.Children.First(c => c.Name == "Label")).Position = new Vector2(0f, 22f);
        var total = UiKit.Element(world, face, "Stars Total", new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(width - 30f, 60f));
        var text = UiKit.Label(total, "★ 0", 44f, style.Gold);
        total.AddComponent(new StarTotal { text = text });
    }

    /// <summary>The sound switch, top left: it shows "ON" or "OFF" and flips the sound (M does too).</summary>
    static void BuildSoundSwitch(World world, SceneObject root, ScreenStyle style)
    {
        var button = UiKit.Button(world, root, "Sound", "", new Vector2(0f, 1f), new Vector2(40f, -48f), new Vector2(260f, 120f), style.Secondary, style.Text);
        var face = button.Owner.Children.First(c => c.Name == "Face");
        var on = UiKit.Fill(world, face, "On");
        UiKit.Label(on, "SOUND ON", 38f, style.Text);
        var off = UiKit.Fill(world, face, "Off");
        UiKit.Label(off, "SOUND OFF", 38f, style.Caption);
        var settings = button.Owner.AddComponent(new AudioSettings { on = on, off = off });
        button.OnClick.Add(settings.ChangeSettings);
    }
}
