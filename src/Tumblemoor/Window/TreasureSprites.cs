using System.Numerics;
using Raylib_cs;
using Tumblemoor.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Tumblemoor.Window;

/// <summary>
/// The pictures treasures are drawn with, one per pattern, made at start: red holds the shading from the
/// look's shade to its base colour, blue the share of its highlight colour (facets catching light, a coin's
/// stamp, a pearl's sheen), green the specular light, alpha the coverage with a soft edge. The sprite
/// shader colours them per look. Besides: a soft shadow, a ring and a sparkle, drawn with plain tints.
/// </summary>
static class TreasureSprites
{
    public const int Size = 128;
    const int Supersample = 3;

    /// <summary>Towards the light, in the camera's view (x right, y up, z towards the viewer).</summary>
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.75f));
    static readonly Vector3 Half = Vector3.Normalize(Light + Vector3.UnitZ);

    /// <summary>What one texel shows: shading, specular, highlight share.</summary>
    readonly record struct Texel(float Shade, float Specular, float Highlight);

    /// <summary>The pictures' pixels, painted on other threads while the window opens: painting needs no
    /// window, only the upload does.</summary>
    sealed record Painted(Dictionary<TreasurePattern, RlColor[]> Patterns, RlColor[] Ring, RlColor[] Sparkle);

    static Task<Painted>? painting;

    /// <summary>Starts painting every picture, if not yet started; the textures are made from them later.</summary>
    public static void BeginPainting() => painting ??= Task.Run(PaintAll);

    static Painted PaintAll()
    {
        var patterns = Enum.GetValues<TreasurePattern>();
        var pixels = new RlColor[patterns.Length][];
        Parallel.For(0, patterns.Length, i => pixels[i] = Paint(p => Inside(patterns[i], p), p => Shade(patterns[i], p)));
        return new Painted(patterns.Select((pattern, i) => (pattern, i)).ToDictionary(x => x.pattern, x => pixels[x.i]),
            PaintTint(Ring), PaintTint(Sparkle));
    }

    static Painted Pictures
    {
        get
        {
            BeginPainting();
            return painting!.GetAwaiter().GetResult();
        }
    }

    public static Dictionary<TreasurePattern, Texture2D> CreateAll() =>
        Pictures.Patterns.ToDictionary(kv => kv.Key, kv => Upload(kv.Value));

    public static Texture2D CreateRing() => Upload(Pictures.Ring);
    public static Texture2D CreateSparkle() => Upload(Pictures.Sparkle);

    /// <summary>A thin soft ring near the edge (white; drawn tinted).</summary>
    static float Ring(Vector2 p)
    {
        float d = (p.Length() - 0.86f) / 0.09f;
        return MathF.Exp(-d * d);
    }

    /// <summary>A four-pointed sparkle (white; drawn tinted).</summary>
    static float Sparkle(Vector2 p)
    {
        float ax = MathF.Abs(p.X), ay = MathF.Abs(p.Y);
        float rays = MathF.Max(MathF.Exp(-ay * 22f) * (1f - ax), MathF.Exp(-ax * 22f) * (1f - ay));
        float core = MathF.Exp(-p.LengthSquared() * 18f);
        return Math.Clamp(MathF.Max(rays, core), 0f, 1f);
    }

    // ── shapes ──

    static bool Inside(TreasurePattern pattern, Vector2 p) => pattern switch
    {
        TreasurePattern.SquareGem => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) < 0.8f && RoundedCorner(p, 0.8f, 0.14f),
        TreasurePattern.HeartGem => InHeart(p),
        TreasurePattern.StarGem => p.Length() < StarRadius(MathF.Atan2(p.Y, p.X)),
        TreasurePattern.Coin => p.Length() < 0.97f,
        _ => p.Length() < 1f,
    };

    static bool RoundedCorner(Vector2 p, float half, float round)
    {
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - new Vector2(half - round);
        return q.X <= 0f || q.Y <= 0f || q.Length() < round;
    }

    static bool InHeart(Vector2 p)
    {
        float x = p.X * 1.18f, y = p.Y * 1.18f + 0.18f;
        float a = x * x + y * y - 1f;
        return a * a * a - x * x * y * y * y < 0f;
    }

    /// <summary>Five points, the first straight up.</summary>
    static float StarRadius(float angle)
    {
        float sector = MathF.Tau / 10f;
        float a = angle - MathF.PI / 2f;
        float t = MathF.Abs(((a % (2 * sector)) + 2 * sector) % (2 * sector) - sector) / sector; // 0 at a point, 1 between
        return 0.98f + (0.46f - 0.98f) * t;
    }

    // ── shading ──

    static Texel Shade(TreasurePattern pattern, Vector2 p) => pattern switch
    {
        TreasurePattern.Coin => Coin(p),
        TreasurePattern.RoundGem => RoundGem(p),
        TreasurePattern.SquareGem => SquareGem(p),
        TreasurePattern.HeartGem => Facets(p, 9, new Vector2(0f, 0.05f), tableRadius: 0.32f),
        TreasurePattern.StarGem => Star(p),
        TreasurePattern.Pearl => Pearl(p),
        _ => Bead(p),
    };

    static Vector3 SphereNormal(Vector2 p)
    {
        float r = MathF.Min(p.Length(), 0.999f);
        var q = p.Length() > 0f ? p / p.Length() * r : Vector2.Zero;
        return new Vector3(q.X, q.Y, MathF.Sqrt(MathF.Max(0f, 1f - r * r)));
    }

    static float Diffuse(Vector3 n) => MathF.Max(0f, Vector3.Dot(n, Light));
    static float Spec(Vector3 n, float power) => MathF.Pow(MathF.Max(0f, Vector3.Dot(n, Half)), power);

    static Texel Bead(Vector2 p)
    {
        var n = SphereNormal(p);
        float rim = 1f - 0.25f * MathF.Pow(p.Length(), 6f);
        return new(Math.Clamp((0.25f + 0.85f * Diffuse(n)) * rim, 0f, 1f), 0.65f * Spec(n, 48f), 0f);
    }

    static Texel Pearl(Vector2 p)
    {
        var n = SphereNormal(p);
        float r = p.Length();
        float sheen = 0.45f * MathF.Pow(r, 3f) * (0.6f + 0.4f * MathF.Sin(MathF.Atan2(p.Y, p.X) * 2f + 1f));
        float soft = 0.5f * Spec(n, 10f) + 0.35f * Spec(n, 60f);
        return new(Math.Clamp(0.55f + 0.5f * Diffuse(n), 0f, 1f), soft, Math.Clamp(sheen + 0.15f, 0f, 1f));
    }

    static Texel Coin(Vector2 p)
    {
        float r = p.Length();
        var radial = r > 0f ? p / r : Vector2.Zero;
        var light2 = Vector2.Normalize(new Vector2(Light.X, Light.Y));
        if (r > 0.8f)
        {
            // The raised rim: lit on its upper-left side, a bright line along its crest.
            float side = Vector2.Dot(radial, light2);
            float crest = MathF.Exp(-MathF.Pow((r - 0.89f) / 0.03f, 2f));
            return new(Math.Clamp(0.55f + 0.4f * side, 0f, 1f), 0.5f * crest * MathF.Max(0f, side), 0.15f * crest);
        }
        if (r > 0.74f) return new(0.35f, 0f, 0f); // the groove inside the rim
        // The face, with a star struck into it; its sides catch the light like the rim's.
        float star = StarRadius(MathF.Atan2(p.Y, p.X)) * 0.5f;
        float face = 0.72f + 0.12f * Vector2.Dot(p, light2);
        if (r < star)
        {
            var facet = StarFacetNormal(p, 0.5f);
            return new(Math.Clamp(0.3f + 0.8f * Diffuse(facet), 0f, 1f), 0.3f * Spec(facet, 30f), 0.35f);
        }
        float sparkle = 0.35f * MathF.Exp(-Vector2.DistanceSquared(p, new Vector2(-0.35f, 0.42f)) * 30f);
        return new(face, sparkle, 0.05f);
    }

    static Texel RoundGem(Vector2 p)
    {
        float r = p.Length();
        if (r > 0.9f) return new(0.25f, 0f, 0f); // the girdle
        return Facets(p, 8, Vector2.Zero, tableRadius: 0.42f);
    }

    /// <summary>A cut seen from above: a flat table in the middle, <paramref name="sides"/> sectors of
    /// two facets each around it, each facet one flat tone, a few of them flashing.</summary>
    static Texel Facets(Vector2 p, int sides, Vector2 centre, float tableRadius)
    {
        var q = p - centre;
        float r = q.Length();
        float angle = MathF.Atan2(q.Y, q.X);
        float sector = MathF.Tau / sides;
        float k = MathF.Floor(angle / sector + 0.5f);
        float local = angle - k * sector;
        // Polygon-shaped table: distance along the sector's middle.
        float along = r * MathF.Cos(local);
        if (along < tableRadius)
        {
            float spark = 0.4f * MathF.Exp(-Vector2.DistanceSquared(q, new Vector2(-0.12f, 0.14f)) * 40f);
            return new(0.82f + 0.1f * Vector2.Dot(q, new Vector2(-0.4f, 0.5f)), spark, 0.22f);
        }
        // Each sector splits into two facets on either side of its middle; the outer ring tilts further.
        float half = local < 0f ? -1f : 1f;
        float facetAngle = k * sector + half * sector * 0.25f;
        float tilt = along < (tableRadius + 1f) * 0.5f ? 0.55f : 1.1f;
        var n = Vector3.Normalize(new Vector3(MathF.Cos(facetAngle) * tilt, MathF.Sin(facetAngle) * tilt, 1f));
        float d = Diffuse(n);
        float flash = Spec(n, 24f);
        return new(Math.Clamp(0.15f + 0.95f * d, 0f, 1f), 0.7f * flash, Math.Clamp(0.5f * flash + (half > 0 ? 0.08f : 0f), 0f, 1f));
    }

    static Texel SquareGem(Vector2 p)
    {
        // Step cut: rings of facets, each tilted towards its side.
        float c = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
        if (c < 0.36f) return new(0.85f - 0.15f * (p.Y < -p.X ? 1f : 0f), 0.35f * MathF.Exp(-Vector2.DistanceSquared(p, new Vector2(-0.12f, 0.14f)) * 40f), 0.2f);
        var side = MathF.Abs(p.X) > MathF.Abs(p.Y) ? new Vector2(MathF.Sign(p.X), 0f) : new Vector2(0f, MathF.Sign(p.Y));
        float tilt = c < 0.56f ? 0.5f : c < 0.7f ? 0.9f : 1.4f;
        var n = Vector3.Normalize(new Vector3(side * tilt, 1f));
        float step = c < 0.56f ? 0f : c < 0.7f ? 0.06f : 0.12f;
        float flash = Spec(n, 20f);
        return new(Math.Clamp(0.18f + 0.9f * Diffuse(n) - step, 0f, 1f), 0.6f * flash, 0.45f * flash);
    }

    static Texel Star(Vector2 p)
    {
        var n = StarFacetNormal(p, 1f);
        float flash = Spec(n, 26f);
        return new(Math.Clamp(0.2f + 0.9f * Diffuse(n), 0f, 1f), 0.6f * flash, 0.3f * flash + 0.08f);
    }

    /// <summary>A bevelled star: each point is two facets that meet along its middle line.</summary>
    static Vector3 StarFacetNormal(Vector2 p, float scale)
    {
        float angle = MathF.Atan2(p.Y, p.X) - MathF.PI / 2f;
        float sector = MathF.Tau / 5f;
        float k = MathF.Floor(angle / sector + 0.5f);
        float local = angle - k * sector;
        float mid = k * sector + MathF.PI / 2f;
        float sideAngle = mid + (local < 0f ? -1f : 1f) * 0.9f;
        var outward = new Vector2(MathF.Cos(mid), MathF.Sin(mid)) * 0.6f + new Vector2(MathF.Cos(sideAngle), MathF.Sin(sideAngle)) * 0.7f;
        return Vector3.Normalize(new Vector3(outward / scale * 0.8f, 1f));
    }

    // ── painting ──

    static RlColor[] Paint(Func<Vector2, bool> inside, Func<Vector2, Texel> shade)
    {
        var pixels = new RlColor[Size * Size];
        for (int row = 0; row < Size; row++)
            for (int col = 0; col < Size; col++)
            {
                int covered = 0;
                for (int sy = 0; sy < Supersample; sy++)
                    for (int sx = 0; sx < Supersample; sx++)
                        if (inside(Point(col + (sx + 0.5f) / Supersample, row + (sy + 0.5f) / Supersample))) covered++;
                if (covered == 0) continue;
                var p = Point(col + 0.5f, row + 0.5f);
                // Edge texels just outside the shape take the shading of the nearest point inside.
                if (!inside(p)) p *= 0.97f;
                var t = shade(p);
                pixels[row * Size + col] = new RlColor(Byte(t.Shade), Byte(t.Specular), Byte(t.Highlight), Byte(covered / (float)(Supersample * Supersample)));
            }
        return pixels;
    }

    static RlColor[] PaintTint(Func<Vector2, float> alpha, int size = Size)
    {
        var pixels = new RlColor[size * size];
        for (int row = 0; row < size; row++)
            for (int col = 0; col < size; col++)
                pixels[row * size + col] = new RlColor((byte)255, (byte)255, (byte)255, Byte(alpha(Point(col + 0.5f, row + 0.5f, size))));
        return pixels;
    }

    static unsafe Texture2D Upload(RlColor[] pixels, int size = Size)
    {
        var image = Raylib.GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        pixels.AsSpan().CopyTo(new Span<RlColor>(image.Data, size * size));
        // The smaller sizes are made here, not by the graphics driver: a software one takes tens of
        // milliseconds to make its first.
        Raylib.ImageMipmaps(&image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Bilinear within the nearest mipmap: treasures keep their size on screen, so blending two mipmaps
        // (trilinear) buys nothing visible and costs a software rasteriser twice the texture reads.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    static Vector2 Point(float col, float row, int size = Size) => new(col / size * 2f - 1f, 1f - row / size * 2f);

    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
