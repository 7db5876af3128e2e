using System.Numerics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.UI;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle. Values are in reference pixels
/// of the canvas (see <see cref="Canvas"/>), with x to the right and y up.
/// </summary>
/// <remarks>
/// The anchors are fractions of the parent rectangle (0,0 its bottom-left, 1,1 its top-right). Equal
/// anchors pin the element to one point of the parent, and <see cref="Size"/> is its size; apart, the
/// element stretches with the parent, and <see cref="Size"/> is added to the anchored span (−40 leaves 20 on
/// each side). The pivot is the point of the element, as fractions of its own size, that sits at the anchor
/// point plus <see cref="Position"/>; <see cref="Scale"/> and <see cref="Rotation"/> turn about it.
/// The UI ignores the object's <see cref="Transform"/> position; only the hierarchy matters.
/// </remarks>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, reference pixels.</summary>
    public Vector2 Position;

    /// <summary>Size added to the anchored span, reference pixels (the plain size when the anchors meet).</summary>
    public Vector2 Size = new(100f, 100f);

    /// <summary>Scales this element and everything below it about the pivot.</summary>
    public float Scale = 1f;

    /// <summary>Degrees counter-clockwise about the pivot; drawing only (a spinner), children and hit
    /// testing keep the upright rectangle.</summary>
    public float Rotation;

    /// <summary>Hidden elements and everything below them are neither drawn nor take input.</summary>
    public bool Visible = true;

    /// <summary>Multiplies the alpha of this element and everything below it. At 0 nothing below is drawn
    /// or takes input.</summary>
    public float Alpha = 1f;

    /// <summary>When false neither this element nor anything below it takes the pointer (a panel fading
    /// out); drawing goes on.</summary>
    public bool InputEnabled = true;

    /// <summary>Clips what lies below to this rectangle, for drawing and for the pointer (a scroll list's
    /// viewport).</summary>
    public bool ClipsChildren;

    /// <summary>Sets both anchors to one point.</summary>
    public UIRect Anchor(float x, float y)
    {
        AnchorMin = AnchorMax = new Vector2(x, y);
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> reference pixels.</summary>
    public UIRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Position = Vector2.Zero;
        Size = new Vector2(-2f * inset);
        return this;
    }

    /// <summary>The nearest UI rectangle above this one, or null at the top of a tree.</summary>
    public UIRect? ParentRect
    {
        get
        {
            for (var o = Owner.Parent; o is not null; o = o.Parent)
                if (o.GetComponent<UIRect>() is { } r) return r;
            return null;
        }
    }

    /// <summary>The canvas this element belongs to (its own, or the nearest above), or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var o = Owner; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>Screen pixels per reference pixel for this element's own values: the canvas scale times the
    /// scales of the elements above.</summary>
    public float UnitScale
    {
        get
        {
            if (GetComponent<Canvas>() is not null) return 1f;
            if (ParentRect is { } parent)
            {
                parent.Resolve(out float k);
                return k;
            }
            return Canvas?.ScaleFactor ?? 1f;
        }
    }

    /// <summary>Screen pixels per reference pixel for what this element holds (its text, its children).</summary>
    public float ContentScale
    {
        get
        {
            Resolve(out float k);
            return k;
        }
    }

    /// <summary>Where the element lies on the screen, in pixels, y up. A canvas covers the whole screen.</summary>
    public ScreenRect ScreenRect => Resolve(out _);

    // One walk up the chain: each level needs its parent's rectangle and scale.
    ScreenRect Resolve(out float contentScale)
    {
        var screen = new ScreenRect(0f, 0f, World.Screen.Width, World.Screen.Height);
        if (GetComponent<Canvas>() is { } canvas)
        {
            contentScale = canvas.ScaleFactor;
            return screen;
        }
        ScreenRect p;
        float k;
        if (ParentRect is { } parent) p = parent.Resolve(out k);
        else
        {
            p = screen;
            k = Canvas?.ScaleFactor ?? 1f;
        }
        float ax0 = p.X + AnchorMin.X * p.Width, ax1 = p.X + AnchorMax.X * p.Width;
        float ay0 = p.Y + AnchorMin.Y * p.Height, ay1 = p.Y + AnchorMax.Y * p.Height;
        float w = (ax1 - ax0 + Size.X * k) * Scale;
        float h = (ay1 - ay0 + Size.Y * k) * Scale;
        float px = ax0 + (ax1 - ax0) * Pivot.X + Position.X * k;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + Position.Y * k;
        contentScale = k * Scale;
        return new ScreenRect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    /// <summary>This element's own show flags: active, visible and not fully transparent.</summary>
    internal bool ShownSelf => Owner.ActiveSelf && !IsDestroyed && Visible && Alpha > 0f;

    /// <summary>Drawn: on a canvas, active, and it and every element above it visible with some alpha.</summary>
    public bool IsShown
    {
        get
        {
            if (!Owner.ActiveInHierarchy || Canvas is null) return false;
            for (var r = this; r is not null; r = r.ParentRect)
                if (!r.ShownSelf) return false;
            return true;
        }
    }

    /// <summary>Shown, and neither it nor an element above it has its input turned off.</summary>
    public bool AcceptsInput
    {
        get
        {
            if (!IsShown) return false;
            for (var r = this; r is not null; r = r.ParentRect)
                if (!r.InputEnabled) return false;
            return true;
        }
    }

    /// <summary>The product of the alphas from the canvas down to this element.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = 1f;
            for (var r = this; r is not null; r = r.ParentRect) a *= Math.Clamp(r.Alpha, 0f, 1f);
            return a;
        }
    }

    /// <summary>The screen area this element is clipped to by the elements above it, or null when none
    /// clips it.</summary>
    public ScreenRect? ClipRect
    {
        get
        {
            ScreenRect? clip = null;
            for (var r = ParentRect; r is not null; r = r.ParentRect)
                if (r.ClipsChildren) clip = clip is { } c ? c.Intersect(r.ScreenRect) : r.ScreenRect;
            return clip;
        }
    }

    /// <summary>The UI rectangle of <paramref name="o"/>, added when it has none.</summary>
    public static UIRect Of(SceneObject o) => o.GetComponent<UIRect>() ?? o.AddComponent<UIRect>();
}
