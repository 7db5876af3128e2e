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
        PopUpParts shop, PopUpParts store, PopUpParts daily)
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
        OpenerButton(world, row, "Shop Button", "SHOP", new Vector2(0f, 0.5f), style, shop);
        var dailyButton = OpenerButton(world, row, "DailyRewards Button", "DAILY", new Vector2(0.5f, 0.5f), style, daily);
        OpenerButton(world, row, "Store Button", "STORE", new Vector2(1f, 0.5f), style, store);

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

    static UIButton OpenerButton(World world, SceneObject row, string name, string label, Vector2 anchor, ScreenStyle style, PopUpParts target)
    {
        var animator = target.Animator;
        return UiKit.Button(world, row, name, label, anchor, Vector2.Zero, new Vector2(300f, 160f), style.Secondary, style.Text,
            () => animator.SetTrigger(PopUp.OpenTrigger));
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
