using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Tumblemoor.Window;

/// <summary>
/// The few pictures the UI uses that the window can make itself when no PNG file provides them. Each
/// is a square; <c>x</c>, <c>y</c> run from −1 to 1 across it, y up. Light ones are tinted by the
/// image's colour.
/// </summary>
static class SpritePictures
{
    public const int Size = 128;

    static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.75f));

    /// <summary>The painter for <paramref name="name"/>, or null when it is not one of ours.</summary>
    public static Func<float, float, RlColor>? For(string name) => name switch
    {
        "coin" => Coin,
        "ball" => Ball,
        "red-dot" => RedDot,
        "spinner" => Spinner,
        _ => null,
    };

    /// <summary>How much of the pixel at distance <paramref name="r"/> lies inside the unit disc: a soft
    /// edge one pixel wide.</summary>
    static float Coverage(float r) => Math.Clamp((1f - r) * Size * 0.5f, 0f, 1f);

    static RlColor Rgba(float r, float g, float b, float a) => new(
        (byte)Math.Clamp(r * 255f, 0f, 255f), (byte)Math.Clamp(g * 255f, 0f, 255f),
        (byte)Math.Clamp(b * 255f, 0f, 255f), (byte)Math.Clamp(a * 255f, 0f, 255f));

    /// <summary>A gold disc: darker rim, a thin ring inside it, the face lighter towards the top.</summary>
    static RlColor Coin(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float a = Coverage(r);
        if (a <= 0f) return default;
        float shade = r > 0.84f ? 0.78f : (r > 0.7f && r < 0.76f ? 0.82f : 1f);
        float face = shade * (0.9f + 0.1f * y);
        return Rgba(1f * face, 0.78f * face, 0.2f * face, a);
    }

    /// <summary>A white sphere lit from the upper left, with a highlight; the tint gives its colour.</summary>
    static RlColor Ball(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float a = Coverage(r);
        if (a <= 0f) return default;
        float rc = MathF.Min(r, 1f);
        var n = new Vector3(x, y, MathF.Sqrt(MathF.Max(0f, 1f - rc * rc)));
        if (r > 1f) n = new Vector3(x / r, y / r, 0f);
        float diffuse = 0.35f + 0.65f * MathF.Max(0f, Vector3.Dot(n, Light));
        float highlight = 0.5f * MathF.Pow(MathF.Max(0f, Vector3.Dot(n, Vector3.Normalize(Light + Vector3.UnitZ))), 40f);
        float v = diffuse + highlight;
        return Rgba(v, v, v, a);
    }

    /// <summary>A notice dot: red with a thin light edge.</summary>
    static RlColor RedDot(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float a = Coverage(r);
        if (a <= 0f) return default;
        return r > 0.85f ? Rgba(1f, 1f, 1f, a) : Rgba(0.9f, 0.16f, 0.14f, a);
    }

    /// <summary>A ring of twelve dashes, fading round the circle, so turning it reads as waiting.</summary>
    static RlColor Spinner(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r < 0.55f || r > 1f) return default;
        float turn = (MathF.Atan2(y, x) / (2f * MathF.PI) + 1f) % 1f;
        float slot = turn * 12f;
        float within = slot - MathF.Floor(slot);
        if (within > 0.6f) return default;
        float edge = MathF.Min(Coverage(r), Math.Clamp((r - 0.55f) * Size * 0.5f, 0f, 1f));
        float fade = 0.25f + 0.75f * MathF.Floor(slot) / 11f;
        return Rgba(1f, 1f, 1f, edge * fade);
    }
}
