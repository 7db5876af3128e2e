/*
 * Builds the economy panels' elements as new scene objects under a given parent. There are two
 * ways of placing: a box of fixed size pinned to a point of the parent, or one stretched over the
 * parent so that it follows its size. The picture, text, button and price helpers add their
 * components on top of one of these. Nothing is remembered between calls, so a caller that wants
 * to change a text or picture later must keep the component it gets back.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Game.Screens;

/// <summary>Small pieces the shop, buy-next, reward and daily panels are made of, in one look.</summary>
internal static class EconomyUIParts
{
    public static readonly Color Card = new(0.13f, 0.15f, 0.24f, 0.96f);
    public static readonly Color CardOwned = new(0.17f, 0.26f, 0.36f, 0.98f);
    public static readonly Color Gold = new(1f, 0.79f, 0.2f);
    public static readonly Color Green = new(0.2f, 0.72f, 0.33f);
    public static readonly Color Grey = new(0.45f, 0.47f, 0.52f);
    public static readonly Color Dim = new(0.72f, 0.75f, 0.82f);
    /// <summary>
    /// Translucent, so a locked shop entry stays readable when this is laid over it.
    /// </summary>
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.55f);

    /// <summary>An element pinned at (<paramref name="ax"/>, <paramref name="ay"/>) of its parent, its
    /// centre offset by (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static SceneObject Element(World world, string name, SceneObject parent, float ax, float ay, float x, float y, float w, float h)
    {
        // Offsets count from the anchor, so a right-hand column takes a negative x: ax 1, x −140
        // and w 250 end 15 short of the parent's right edge.
        var o = world.CreateObject(name, parent);
        var rect = o.AddComponent<UIRect>().Anchor(ax, ay);
        rect.Position = new Vector2(x, y);
        rect.Size = new Vector2(w, h);
        return o;
    }

    public static SceneObject Centered(World world, string name, SceneObject parent, float x, float y, float w, float h) =>
        Element(world, name, parent, 0.5f, 0.5f, x, y, w, h);

    /// <summary>
    /// A negative inset reaches past the parent, as the buy-next rim does with −6.
    /// </summary>
    public static SceneObject Stretched(World world, string name, SceneObject parent, float inset = 0f)
    {
        var o = world.CreateObject(name, parent);
        o.AddComponent<UIRect>().Stretch(inset);
        return o;
    }

    /// <summary>
    /// Aspect is kept only for a sprite; a plain coloured shape fills its whole rectangle.
    /// </summary>
    public static UIImage Image(SceneObject o, Color color, float corner = 0f, string? sprite = null) =>
        o.AddComponent(new UIImage { Color = color, CornerRadius = corner, Sprite = sprite, PreserveAspect = sprite is not null });

    public static UIText Text(World world, string name, SceneObject parent, string text, float size, Color color,
        float x = 0f, float y = 0f, float w = 0f, float h = 0f, HorizontalAlign align = HorizontalAlign.Center, float ax = 0.5f)
    {
        // Without a positive width the text fills its parent, and x, y, h and ax are ignored.
        var o = w > 0f ? Element(world, name, parent, ax, 0.5f, x, y, w, h) : Stretched(world, name, parent);
        return o.AddComponent(new UIText { Text = text, FontSize = size, Color = color, HorizontalAlign = align });
    }

    /// <summary>A rounded button with a label; <paramref name="onClick"/> runs on each click.</summary>
    public static UIButton Button(World world, string name, SceneObject parent, string label, Color color,
        float x, float y, float w, float h, Action onClick, float fontSize = 52f, float ax = 0.5f)
    {
        var o = Element(world, name, parent, ax, 0.5f, x, y, w, h);
        // Half the height as corner radius gives fully round ends.
        Image(o, color, h / 2f);
        var button = o.AddComponent<UIButton>();
        button.OnClick.Add(onClick);
        Text(world, "Label", o, label, fontSize, Color.White);
        return button;
    }

    /// <summary>A coin picture followed by an amount, the pair centred at (x, y).</summary>
    public static UIText CoinAmount(World world, string name, SceneObject parent, string amount, float size, float x, float y, float w, float ax = 0.5f)
    {
        var row = Element(world, name, parent, ax, 0.5f, x, y, w, size * 1.2f);
        var coin = Element(world, "Coin", row, 0f, 0.5f, size * 0.55f, 0f, size, size);
        Image(coin, Color.White, sprite: "coin");
        // The amount takes what the coin leaves, so w must exceed 1.25 × size. With size 50 and w
        // 230 it starts at 62.5 and is 167.5 wide, centred at 146.25.
        var label = Element(world, "Amount", row, 0f, 0.5f, size * 1.25f + (w - size * 1.25f) / 2f, 0f, w - size * 1.25f, size * 1.2f);
        return label.AddComponent(new UIText { Text = amount, FontSize = size, Color = Color.White, HorizontalAlign = HorizontalAlign.Left });
    }
}
