using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Flow;

namespace Tumblemoor.Game.Screens;

/// <summary>The parts of a pop-up that its owner fills: the card, the area for its contents below the
/// title, and the close button.</summary>
public sealed record PopUpParts(SceneObject Root, SceneObject Card, SceneObject Contents, UIText Title, UIButton CloseButton)
{
    /// <summary>The pop-up's animation controller: the trigger "Open" opens it.</summary>
    public Animator Animator => Root.GetComponent<Animator>()!;

    public UIPanel Panel => Root.GetComponent<UIPanel>()!;
}

/// <summary>
/// A pop-up panel: a shade over the whole screen that keeps presses from the level below, a card with a
/// title and a close button ("ClosePopUp"), and an empty contents area. Hidden at first; the trigger
/// "Open" on its animation controller opens it, with the UI's fade-and-grow transition, and the close
/// button closes it the same way.
/// </summary>
public static class PopUp
{
    public const string OpenTrigger = "Open";
    public const string CloseButtonName = "ClosePopUp";
    public const string ContentsName = "Contents";

    /// <summary>Height of the card's title band, reference pixels.</summary>
    public const float TitleBand = 190f;

    public static PopUpParts Build(World world, SceneObject canvas, string name, string title, ScreenStyle style, Vector2 cardSize)
    {
        var root = UiKit.Fill(world, canvas, name);
        var animator = root.AddComponent<Animator>();
        root.AddComponent(new UIPanel { Animator = animator, OpenTrigger = OpenTrigger, Duration = 0.22f });

        var shade = UiKit.Fill(world, root, "Shade");
        UiKit.Plate(shade, style.Shade, 0f).TakesInput = true;

        var card = UiKit.Element(world, root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize);
        var rim = UiKit.Fill(world, card, "Rim", -8f);
        UiKit.Plate(rim, style.Edge, ScreenStyle.CornerRadius + 8f);
        UiKit.Plate(UiKit.Fill(world, card, "Face"), style.Card);

        // The title keeps clear of the close button on either side, so it stays centred on the card.
        var titleSize = new Vector2(cardSize.X - 340f, ScreenStyle.HeadingSize * 1.3f);
        var titleObject = UiKit.Element(world, card, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -40f), titleSize);
        var titleText = UiKit.Label(titleObject, title, TextFit.Fit(title, ScreenStyle.HeadingSize, titleSize.X, titleSize.Y), style.Text);

        var close = UiKit.RoundButton(world, card, CloseButtonName, "X", new Vector2(1f, 1f), new Vector2(-30f, -30f), 120f, style.Secondary, style.Text, fontSize: 60f);
        var closer = close.Owner.AddComponent(new ClosePopUp { ClosedObject = root });
        close.OnClick.Add(closer.Close);

        var contents = world.CreateObject(ContentsName, card);
        var contentsRect = contents.AddComponent<UIRect>().Stretch(40f);
        contentsRect.Size = new Vector2(-80f, -80f - TitleBand);
        contentsRect.Position = new Vector2(0f, -TitleBand / 2f);
        return new PopUpParts(root, card, contents, titleText, close);
    }
}
