using System.Numerics;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Economy;

namespace Tumblemoor.Icon;

/// <summary>
/// The program's icon: a gold coin resting in a hollow of sand with two gems beside it, on the dusk of
/// the shaft, in a rounded tile. The treasures are painted by <see cref="TreasurePainter"/> from the
/// skins' own looks, so the launcher, the title bar and the notifications show the game's treasures.
/// </summary>
public sealed class AppIcon
{
    /// <summary>A treasure on the icon: its look, centre and radius in the icon's −1…1 square.</summary>
    readonly record struct Piece(TreasureLook Look, Vector2 Centre, float Radius);

    readonly Piece[] pieces;

    public AppIcon(TreasureLook coin, TreasureLook leftGem, TreasureLook rightGem)
    {
        // Back to front: the gems sit a little forward of the coin, lower on the slope of the hollow.
        pieces =
        [
            new(coin, new Vector2(0.02f, 0.06f), 0.5f),
            new(leftGem, new Vector2(-0.5f, -0.3f), 0.25f),
            new(rightGem, new Vector2(0.52f, -0.36f), 0.22f),
        ];
    }

    /// <summary>The icon dressed in the catalogue's first skin (the coin everyone owns) and its first two
    /// gems; a catalogue without gems lends the coin's look to them.</summary>
    public static AppIcon For(SkinCatalogue skins)
    {
        var coin = skins.Skins[0].Look;
        var gems = skins.Skins.Select(s => s.Look).Where(l => l.Pattern is not (TreasurePattern.Coin or TreasurePattern.Bead or TreasurePattern.Pearl)).ToList();
        return new AppIcon(coin, gems.ElementAtOrDefault(0) ?? coin, gems.ElementAtOrDefault(1) ?? gems.ElementAtOrDefault(0) ?? coin);
    }

    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels: rows from the top, four
    /// bytes a pixel (red, green, blue, alpha; not premultiplied). Each pixel averages a few samples, more
    /// of them at the small sizes, where every pixel shows.</summary>
    public byte[] Render(int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon needs at least one pixel");
        int n = size <= 32 ? 4 : size <= 128 ? 3 : 2;
        var rgba = new byte[size * size * 4];
        for (int row = 0; row < size; row++)
            for (int col = 0; col < size; col++)
            {
                // Premultiplied sums, so soft edges average without dark fringes.
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        float x = (col + (sx + 0.5f) / n) / size * 2f - 1f;
                        float y = 1f - (row + (sy + 0.5f) / n) / size * 2f;
                        var c = Paint(x, y);
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                int i = (row * size + col) * 4;
                if (a > 0f)
                {
                    rgba[i] = Byte(r / a);
                    rgba[i + 1] = Byte(g / a);
                    rgba[i + 2] = Byte(b / a);
                }
                rgba[i + 3] = Byte(a / (n * n));
            }
        return rgba;
    }

    /// <summary>The colour at (x, y) of the −1…1 square, y up; transparent outside the tile.</summary>
    public Color Paint(float x, float y)
    {
        float tile = Cover(RoundedSquare(x, y, half: 0.94f, round: 0.3f), 0.01f);
        if (tile <= 0f) return default;

        var c = y > SandTop(x) ? Dusk(y) : Sand(x, y);
        foreach (var piece in pieces)
        {
            c = Over(c, Shadow(piece, x, y));
            var local = (new Vector2(x, y) - piece.Centre) / piece.Radius;
            if (MathF.Abs(local.X) <= 1f && MathF.Abs(local.Y) <= 1f) c = Over(c, TreasurePainter.Paint(piece.Look, local.X, local.Y));
        }
        return c with { A = c.A * tile };
    }

    // ── the scene ──

    /// <summary>The top of the sand: a low rolling line with a hollow where the coin rests.</summary>
    static float SandTop(float x) => -0.2f + 0.07f * MathF.Sin(2.2f * x + 0.9f) - 0.12f * MathF.Exp(-x * x / 0.18f) + 0.1f * x * x;

    /// <summary>The open shaft above the sand: deep blue, lighter towards the sand.</summary>
    static Color Dusk(float y)
    {
        float t = Math.Clamp((1f - y) / 1.3f, 0f, 1f);
        return Mix(new Color(0.1f, 0.17f, 0.26f), new Color(0.2f, 0.33f, 0.42f), t * t);
    }

    /// <summary>Warm sand, darker with depth, with a light lip along its top edge and a fine grain.</summary>
    static Color Sand(float x, float y)
    {
        float depth = SandTop(x) - y;
        var c = Mix(new Color(0.93f, 0.76f, 0.47f), new Color(0.72f, 0.5f, 0.27f), Math.Clamp(depth / 1.1f, 0f, 1f));
        if (depth < 0.045f) c = Mix(c, new Color(1f, 0.9f, 0.68f), 0.7f);
        float grain = Hash(MathF.Floor(x * 90f), MathF.Floor(y * 90f)) - 0.5f;
        return new Color(c.R * (1f + 0.08f * grain), c.G * (1f + 0.08f * grain), c.B * (1f + 0.08f * grain));
    }

    /// <summary>A soft dark oval on the sand under a treasure.</summary>
    static Color Shadow(Piece piece, float x, float y)
    {
        float dx = (x - piece.Centre.X) / (piece.Radius * 1.05f);
        float dy = (y - (piece.Centre.Y - piece.Radius * 0.82f)) / (piece.Radius * 0.32f);
        float d = dx * dx + dy * dy;
        if (d >= 1f || y > SandTop(x)) return default;
        return new Color(0.25f, 0.14f, 0.05f, 0.45f * (1f - d) * (1f - d));
    }

    // ── helpers ──

    static float RoundedSquare(float x, float y, float half, float round)
    {
        var q = new Vector2(MathF.Abs(x), MathF.Abs(y)) - new Vector2(half - round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    static float Cover(float distance, float edge) => Math.Clamp(0.5f - distance / edge, 0f, 1f);

    static float Hash(float x, float y)
    {
        float h = MathF.Sin(x * 127.1f + y * 311.7f) * 43758.547f;
        return h - MathF.Floor(h);
    }

    /// <summary><paramref name="top"/> over <paramref name="below"/>, straight alpha.</summary>
    static Color Over(Color below, Color top)
    {
        if (top.A <= 0f) return below;
        float a = top.A + below.A * (1f - top.A);
        if (a <= 0f) return default;
        float Blend(float t, float b) => (t * top.A + b * below.A * (1f - top.A)) / a;
        return new Color(Blend(top.R, below.R), Blend(top.G, below.G), Blend(top.B, below.B), a);
    }

    static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
