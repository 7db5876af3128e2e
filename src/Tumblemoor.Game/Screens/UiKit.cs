using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// Small makers for the screens' elements, in the shared <see cref="ScreenStyle"/>: rectangles, texts,
/// pictures, pressable buttons and pop-up cards. Every panel of every level builds with these.
/// </summary>
public static class UiKit
{
    /// <summary>An element under <paramref name="parent"/>, pinned to the anchor point (x, y) of its
    /// parent with its own pivot at the same fractions, offset by <paramref name="position"/>.</summary>
    public static SceneObject Element(World world, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = world.CreateObject(name, parent);
        var rect = o.AddComponent<UIRect>().Anchor(anchor.X, anchor.Y);
        rect.Pivot = anchor;
        rect.Position = position;
        rect.Size = size;
        return o;
    }

    /// <summary>An element stretched over its parent, inset by <paramref name="inset"/>.</summary>
    public static SceneObject Fill(World world, SceneObject parent, string name, float inset = 0f)
    {
        var o = world.CreateObject(name, parent);
        o.AddComponent<UIRect>().Stretch(inset);
        return o;
    }

    /// <summary>A plain rounded rectangle over the whole of <paramref name="o"/>.</summary>
    public static UIImage Plate(SceneObject o, Color color, float cornerRadius = ScreenStyle.CornerRadius) =>
        o.AddComponent(new UIImage { Color = color, CornerRadius = cornerRadius });

    /// <summary>A text label filling <paramref name="o"/>.</summary>
    public static UIText Label(SceneObject o, string text, float size, Color color, HorizontalAlign align = HorizontalAlign.Center) =>
        o.AddComponent(new UIText { Text = text, FontSize = size, Color = color, HorizontalAlign = align });

    /// <summary>A text in its own child stretched over <paramref name="parent"/>.</summary>
    public static UIText TextIn(World world, SceneObject parent, string name, string text, float size, Color color, HorizontalAlign align = HorizontalAlign.Center) =>
        Label(Fill(world, parent, name), text, size, color, align);

    /// <summary>A picture (a sprite name the window knows) filling <paramref name="o"/>, keeping its shape.</summary>
    public static UIImage Picture(SceneObject o, string sprite, Color? tint = null) =>
        o.AddComponent(new UIImage { Sprite = sprite, Color = tint ?? Color.White, PreserveAspect = true });

    /// <summary>
    /// A pressable button: a face over a darker lip, so it stands off the screen, and a label on the
    /// face. The button tints its face while held. <paramref name="onClick"/> is its first handler;
    /// others add theirs to <see cref="UIButton.OnClick"/>.
    /// </summary>
    public static UIButton Button(World world, SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color face, Color text, Action? onClick = null, float fontSize = ScreenStyle.ButtonSize)
    {
        var o = Element(world, parent, name, anchor, position, size);
        float radius = MathF.Min(ScreenStyle.CornerRadius, size.Y / 2f);
        var lip = world.CreateObject("Lip", o);
        var lipRect = lip.AddComponent<UIRect>().Stretch();
        lipRect.Position = new Vector2(0f, -ScreenStyle.ButtonLip);
        Plate(lip, ScreenStyle.Darken(face), radius);
        var faceObject = Fill(world, o, "Face");
        var faceImage = Plate(faceObject, face, radius);
        if (label.Length > 0) TextIn(world, faceObject, "Label", label, fontSize, text);
        var button = o.AddComponent(new UIButton { TargetGraphic = faceImage });
        if (onClick is not null) button.OnClick.Add(onClick);
        return button;
    }

    /// <summary>A round icon button (close, restart, sound): a disc with a short label or symbol.</summary>
    public static UIButton RoundButton(World world, SceneObject parent, string name, string symbol, Vector2 anchor, Vector2 position, float diameter,
        Color face, Color text, Action? onClick = null, float? fontSize = null)
    {
        var button = Button(world, parent, name, "", anchor, position, new Vector2(diameter), face, text, onClick);
        foreach (var image in button.Owner.GetComponentsInChildren<UIImage>()) image.CornerRadius = diameter / 2f;
        var faceObject = button.Owner.Children.First(c => c.Name == "Face");
        TextIn(world, faceObject, "Label", symbol, fontSize ?? diameter * 0.5f, text);
        return button;
    }

    /// <summary>A number with its caption below it, centred in a column of <paramref name="size"/>.</summary>
    public static UIText Figure(World world, SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, ScreenStyle style, Color? numberColor = null)
    {
        var o = Element(world, parent, name, anchor, position, size);
        var number = Element(world, o, "Number", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(size.X, ScreenStyle.NumberSize * 1.2f));
        var text = Label(number, "0", ScreenStyle.NumberSize, numberColor ?? style.Text);
        var captionObject = Element(world, o, "Caption", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(size.X, ScreenStyle.CaptionSize * 1.3f));
        Label(captionObject, caption, ScreenStyle.CaptionSize, style.Caption);
        return text;
    }
}
