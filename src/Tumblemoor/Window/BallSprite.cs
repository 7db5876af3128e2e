using System.Numerics;
using Raylib_cs;

namespace Tumblemoor.Window;

/// <summary>
/// The picture every ball is drawn with: a lit sphere seen from the front, made at start. Red holds the
/// diffuse light, green the highlight, alpha the disc's soft edge; the sprite shader tints it per ball.
/// </summary>
static class BallSprite
{
    public const int Size = 128;

    /// <summary>Towards the light, in the camera's view (x right, y up, z towards the viewer).</summary>
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.75f));

    public static unsafe Texture2D Create()
    {
        var image = Raylib.GenImageColor(Size, Size, new Raylib_cs.Color(0, 0, 0, 0));
        var pixels = (Raylib_cs.Color*)image.Data;
        var half = Vector3.Normalize(Light + Vector3.UnitZ);
        for (int row = 0; row < Size; row++)
        {
            for (int col = 0; col < Size; col++)
            {
                float x = (col + 0.5f) / Size * 2f - 1f;
                float y = 1f - (row + 0.5f) / Size * 2f;
                float r = MathF.Sqrt(x * x + y * y);
                float coverage = Math.Clamp((1f - r) * Size * 0.5f, 0f, 1f);
                if (coverage <= 0f) continue;
                float rc = MathF.Min(r, 1f);
                var n = new Vector3(rc > 0 ? x / r * rc : 0f, rc > 0 ? y / r * rc : 0f, MathF.Sqrt(MathF.Max(0f, 1f - rc * rc)));
                float diffuse = 0.32f + 0.68f * MathF.Max(0f, Vector3.Dot(n, Light));
                float rim = 1f - 0.25f * MathF.Pow(rc, 6f); // a slightly darker edge rounds the disc
                float highlight = 0.6f * MathF.Pow(MathF.Max(0f, Vector3.Dot(n, half)), 48f);
                pixels[row * Size + col] = new Raylib_cs.Color(
                    (byte)Math.Clamp(diffuse * rim * 255f, 0f, 255f),
                    (byte)Math.Clamp(highlight * 255f, 0f, 255f),
                    (byte)0,
                    (byte)(coverage * 255f));
            }
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }
}
