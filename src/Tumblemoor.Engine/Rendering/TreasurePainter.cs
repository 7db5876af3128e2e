using System.Numerics;

namespace Tumblemoor.Engine.Rendering;

/// <summary>
/// Paints a treasure's picture from its look: the colour at a point of a square, <c>x</c> and <c>y</c> from
/// −1 to 1 across it, y up, lit from the upper left. Transparent outside the treasure's outline, with a soft
/// edge. Icons of the shop and the reward panels are painted with it, so they always match the treasures.
/// </summary>
public static class TreasurePainter
{
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.75f));
    static readonly Vector3 Half = Vector3.Normalize(Light + Vector3.UnitZ);

    /// <summary>Width of the soft edge, in the square's units (about a pixel and a half at 128 pixels).</summary>
    const float Edge = 0.025f;

    public static Color Paint(TreasureLook look, float x, float y) => look.Pattern switch
    {
        TreasurePattern.Coin => Coin(look, x, y),
        TreasurePattern.RoundGem => RoundGem(look, x, y),
        TreasurePattern.SquareGem => SquareGem(look, x, y),
        TreasurePattern.HeartGem => HeartGem(look, x, y),
        TreasurePattern.Pearl => Pearl(look, x, y),
        TreasurePattern.StarGem => StarGem(look, x, y),
        _ => Bead(look, x, y),
    };

    /// <summary>A painter bound to <paramref name="look"/>, as the sprite library takes it.</summary>
    public static Func<float, float, Color> For(TreasureLook look) => (x, y) => Paint(look, x, y);

    // ───────────────────────────── shapes ─────────────────────────────

    static Color Bead(TreasureLook l, float x, float y)
    {
        const float radius = 0.94f;
        float r = MathF.Sqrt(x * x + y * y);
        float a = Cover(r - radius);
        if (a <= 0f) return default;
        var n = SphereNormal(x / radius, y / radius);
        float diffuse = 0.3f + 0.7f * MathF.Max(0f, Vector3.Dot(n, Light));
        float spec = MathF.Pow(MathF.Max(0f, Vector3.Dot(n, Half)), 40f);
        return Lit(l, diffuse, spec * 0.9f, a);
    }

    static Color Pearl(TreasureLook l, float x, float y)
    {
        const float radius = 0.92f;
        float r = MathF.Sqrt(x * x + y * y);
        float a = Cover(r - radius);
        if (a <= 0f) return default;
        var n = SphereNormal(x / radius, y / radius);
        float diffuse = 0.55f + 0.45f * MathF.Max(0f, Vector3.Dot(n, Light));
        // A broad, soft sheen and a faint glow round the edge: nacre, not glass.
        float sheen = 0.55f * MathF.Pow(MathF.Max(0f, Vector3.Dot(n, Half)), 8f);
        float rim = 0.25f * MathF.Pow(r / radius, 6f);
        var c = Mix(Mix(l.Shade, l.Base, diffuse), l.Highlight, Math.Clamp(sheen + rim, 0f, 1f));
        return c with { A = a };
    }

    static Color Coin(TreasureLook l, float x, float y)
    {
        const float radius = 0.95f;
        float r = MathF.Sqrt(x * x + y * y);
        float a = Cover(r - radius);
        if (a <= 0f) return default;
        float v = r / radius;
        float light;
        if (v > 0.86f) light = 0.55f + 0.45f * (0.5f - 0.5f * (x - y) / MathF.Max(r, 1e-4f) * 0.7f); // the rim, a bevel
        else if (v > 0.78f) light = 0.45f; // the groove inside the rim
        else light = 0.78f + 0.12f * y;    // the face
        // A raised five-point star in the face, its two sides of each ray lit differently.
        float star = StarDistance(x / 0.55f, y / 0.55f, 5, 0.45f);
        if (star < 0f && v <= 0.78f)
        {
            float angle = MathF.Atan2(y, x);
            float sector = (angle / (MathF.PI * 2f / 10f)) % 2f;
            if (sector < 0f) sector += 2f;
            light = sector < 1f ? 1.0f : 0.62f;
        }
        float spec = v > 0.86f ? 0f : MathF.Pow(Math.Clamp(0.5f + 0.5f * (y - x) * 0.7f, 0f, 1f), 8f) * 0.5f;
        return Lit(l, light, spec, a);
    }

    static Color RoundGem(TreasureLook l, float x, float y)
    {
        const float radius = 0.93f;
        float r = MathF.Sqrt(x * x + y * y);
        float a = Cover(r - radius);
        if (a <= 0f) return default;
        return Faceted(l, x, y, r / radius, facets: 8, table: 0.42f, a);
    }

    static Color SquareGem(TreasureLook l, float x, float y)
    {
        // A square with cut corners; the step cut shows as bands, each lit by which side it slopes to.
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        float box = MathF.Max(ax, ay) - 0.82f;
        float corner = (ax + ay) / MathF.Sqrt(2f) - 0.98f;
        float a = Cover(MathF.Max(box, corner));
        if (a <= 0f) return default;
        float depth = MathF.Max(ax, ay) / 0.82f; // 0 at the centre, 1 at the edge
        float light;
        if (depth < 0.45f) light = 0.92f;
        else
        {
            var slope = ax > ay ? new Vector3(MathF.Sign(x), 0f, 1.2f) : new Vector3(0f, MathF.Sign(y), 1.2f);
            if (corner > -0.12f) slope = new Vector3(MathF.Sign(x), MathF.Sign(y), 1.2f);
            light = 0.25f + 0.75f * MathF.Max(0f, Vector3.Dot(Vector3.Normalize(slope), Light));
            if (depth > 0.72f) light *= 0.85f; // the outer step
        }
        float spark = Sparkle(x, y);
        return Lit(l, light, spark, a);
    }

    static Color HeartGem(TreasureLook l, float x, float y)
    {
        // The classic heart curve, scaled to fill the square and lifted to its middle; its value over the
        // length of its gradient is near enough a distance for a clean edge.
        float hx = x * 1.22f, hy = (y + 0.12f) * 1.22f;
        const float h = 1e-3f;
        float f = Heart(hx, hy);
        float gx = (Heart(hx + h, hy) - Heart(hx - h, hy)) / (2f * h);
        float gy = (Heart(hx, hy + h) - Heart(hx, hy - h)) / (2f * h);
        float a = Cover(f / MathF.Max(1e-4f, MathF.Sqrt(gx * gx + gy * gy)) / 1.22f);
        if (a <= 0f) return default;
        float r = MathF.Sqrt(x * x + (y + 0.05f) * (y + 0.05f));
        return Faceted(l, x, y + 0.05f, Math.Clamp(r / 0.9f, 0f, 1f), facets: 10, table: 0.38f, a);
    }

    static Color StarGem(TreasureLook l, float x, float y)
    {
        float d = StarDistance(x / 0.97f, y / 0.97f, 5, 0.5f);
        float a = Cover(d);
        if (a <= 0f) return default;
        // Each ray is a ridge: the half towards the light bright, the other dark.
        float angle = MathF.Atan2(y, x) - MathF.PI / 2f;
        float sector = angle / (MathF.PI * 2f / 10f);
        int k = (int)MathF.Floor(sector);
        float mid = (k + 0.5f) * (MathF.PI * 2f / 10f) + MathF.PI / 2f;
        var n = Vector3.Normalize(new Vector3(MathF.Cos(mid), MathF.Sin(mid), 1.1f));
        float light = 0.2f + 0.8f * MathF.Max(0f, Vector3.Dot(n, Light));
        float r = MathF.Sqrt(x * x + y * y);
        if (r < 0.16f) light = 1f;
        return Lit(l, light, Sparkle(x, y), a);
    }

    // ───────────────────────────── helpers ─────────────────────────────

    /// <summary>A brilliant seen from above: a flat table in the middle and a ring of facets round it, each
    /// lit by the way it slopes.</summary>
    static Color Faceted(TreasureLook l, float x, float y, float v, int facets, float table, float a)
    {
        float light;
        if (v < table) light = 0.88f + 0.1f * y;
        else
        {
            float step = MathF.PI * 2f / facets;
            float angle = MathF.Atan2(y, x);
            float mid = (MathF.Floor(angle / step) + 0.5f) * step;
            float tilt = v < 0.75f ? 0.9f : 1.7f; // crown facets slope gently, the girdle ones steeply
            var n = Vector3.Normalize(new Vector3(MathF.Cos(mid) * tilt, MathF.Sin(mid) * tilt, 1f));
            light = 0.18f + 0.82f * MathF.Max(0f, Vector3.Dot(n, Light));
        }
        return Lit(l, light, Sparkle(x, y), a);
    }

    static float Heart(float x, float y) => MathF.Pow(x * x + y * y - 1f, 3f) - x * x * y * y * y;

    /// <summary>A small four-pointed glint at the upper left.</summary>
    static float Sparkle(float x, float y)
    {
        float dx = MathF.Abs(x + 0.38f), dy = MathF.Abs(y - 0.4f);
        float cross = MathF.Max(0f, 1f - (dx * dy * 90f + (dx + dy) * 3.2f));
        return Math.Clamp(cross, 0f, 1f);
    }

    /// <summary>Signed distance-like value of a star with <paramref name="points"/> rays (inner radius as
    /// a fraction of the outer, 1): negative inside.</summary>
    static float StarDistance(float x, float y, int points, float inner)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float angle = MathF.Atan2(y, x) - MathF.PI / 2f;
        float step = MathF.PI * 2f / points;
        float t = MathF.Abs(((angle % step) + step) % step / step * 2f - 1f); // 1 at a tip, 0 between tips
        float edge = inner + (1f - inner) * t * t;
        return r - edge;
    }

    static Vector3 SphereNormal(float x, float y)
    {
        float rr = MathF.Min(1f, x * x + y * y);
        return new Vector3(x, y, MathF.Sqrt(1f - rr));
    }

    static float Cover(float distance) => Math.Clamp(-distance / Edge + 0.5f, 0f, 1f);

    /// <summary>Shade → base by the light, then towards the highlight by the glint.</summary>
    static Color Lit(TreasureLook l, float light, float glint, float alpha)
    {
        light = Math.Clamp(light, 0f, 1f);
        var c = light < 0.75f ? Mix(l.Shade, l.Base, light / 0.75f) : Mix(l.Base, l.Highlight, (light - 0.75f) / 0.25f * 0.6f);
        c = Mix(c, l.Highlight, Math.Clamp(glint, 0f, 1f));
        return c with { A = alpha };
    }

    static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
