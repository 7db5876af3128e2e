using System.Numerics;
using System.Text;
using Raylib_cs;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Window;

/// <summary>
/// Draws the UI over the scene, in the UI's own order: plain images as rounded rectangles, images with a
/// sprite as pictures, texts laid out in their rectangles, each clipped to its scroll list and turned
/// about its pivot. Plain images are filled by a shader that reads no texture: the dimming shade and the
/// cards behind a panel cover the screen more than twice, and a software rasteriser pays for every texel
/// it reads.
/// </summary>
sealed unsafe class UIRenderer : IDisposable
{
    readonly Font font;
    readonly SpriteCache sprites;
    readonly Shader flatShader;
    bool flat;
    readonly List<UIGraphic> graphics = [];

    // A text's bytes for raylib, one line after another, each ended by a zero; reused frame to frame.
    byte[] textBytes = new byte[256];
    readonly List<int> lineStarts = [];

    ScreenRect? activeClip;

    public UIRenderer(Font font, Log log)
    {
        this.font = font;
        sprites = new SpriteCache(log);
        flatShader = Raylib.LoadShaderFromMemory(null, Shaders.FlatFragment);
    }

    /// <summary>Draws one of each kind of graphic into the picture in hand, cleared after, so the graphics
    /// library has prepared its ways of drawing them before the first frame needs them.</summary>
    public void WarmUp()
    {
        var box = new Rectangle(0f, 0f, 64f, 32f);
        var color = new Raylib_cs.Color(255, 255, 255, 200);
        UseFlat(true);
        Raylib.DrawRectangleRec(box, color);
        Raylib.DrawRectangleRounded(box, 0.5f, 0, color);
        Raylib.DrawRectangleRoundedLinesEx(box, 0.5f, 0, 2f, color);
        UseFlat(false);
        if (sprites.Get("spinner") is { } texture)
            Raylib.DrawTexturePro(texture, new Rectangle(0f, 0f, texture.Width, texture.Height), box, Vector2.Zero, 30f, color);
        Raylib.DrawTextEx(font, "Tumblemoor", Vector2.Zero, 40f, 0f, color);
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    /// <summary>Graphics drawn in the last frame, for the overlay.</summary>
    public int GraphicsDrawn { get; private set; }

    /// <summary>Gathers the UI's graphics for this frame, in drawing order, for <see cref="HideUnderOpaque"/>
    /// and <see cref="Draw"/>.</summary>
    public void Collect(World world)
    {
        graphics.Clear();
        sprites.Library = SpriteLibrary.Of(world);
        UITree.CollectGraphics(world, graphics);
    }

    /// <summary>Plain images at least this many pixels in area keep the scene from being drawn under them.</summary>
    const float LargeImage = 20000f;

    /// <summary>Marks in the depth buffer alone, nearer than anything of the scene, where large opaque plain
    /// images (a card, a panel's rim) will paint over every pixel, so the scene drawn next skips those
    /// pixels: the UI's own drawing covers them in full whatever lies below, and a software rasteriser
    /// would otherwise shade the whole scene under an open card. Call between <see cref="Collect"/> and
    /// the scene.</summary>
    public void HideUnderOpaque(World world)
    {
        float screenHeight = world.Screen.Height;
        Span<ScreenRect> parts = stackalloc ScreenRect[2];
        bool masking = false;
        foreach (var g in graphics)
        {
            if (g is not UIImage { Sprite: null, ScreenOutline: <= 0f } image || !g.IsDrawn || g.Rect.Rotation != 0f) continue;
            var rect = g.ScreenRect;
            if (!(rect.Width * rect.Height >= LargeImage) || Renderer.ToRaylib(g.DrawColor).A != 255) continue;
            if (g.ClipRect is { } clip && !(clip.Width > 0f && clip.Height > 0f)) continue;
            int count = UILayout.InsideRounded(rect, image.ScreenCornerRadius, g.ClipRect, parts);
            for (int i = 0; i < count; i++)
            {
                if (!masking)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.ColorMask(false, false, false, false);
                    Rlgl.EnableDepthTest();
                    Rlgl.EnableDepthMask();
                    masking = true;
                }
                var box = UILayout.ToTopDown(parts[i], screenHeight);
                // At the near end of the 2D view's depth, ahead of the whole scene.
                const float near = -0.001f;
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Vertex3f(box.X, box.Y, near);
                Rlgl.Vertex3f(box.X, box.Y + box.Height, near);
                Rlgl.Vertex3f(box.X + box.Width, box.Y + box.Height, near);
                Rlgl.Vertex3f(box.X + box.Width, box.Y, near);
                Rlgl.End();
            }
        }
        if (!masking) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthTest();
    }

    /// <summary>Draws the graphics gathered by <see cref="Collect"/>.</summary>
    public void Draw(World world)
    {
        float screenHeight = world.Screen.Height;
        GraphicsDrawn = 0;
        activeClip = null;
        foreach (var g in graphics)
        {
            if (!g.IsDrawn) continue;
            var rect = g.ScreenRect;
            if (!(rect.Width > 0f) || !(rect.Height > 0f)) continue;
            var clip = g.ClipRect;
            if (clip is { Width: <= 0f } or { Height: <= 0f }) continue;
            var color = Renderer.ToRaylib(g.DrawColor);
            if (color.A == 0) continue;

            SetClip(clip, screenHeight);
            float rotation = g.Rect.Rotation;
            bool turned = rotation != 0f;
            if (turned)
            {
                var pivot = g.Rect.Pivot;
                var at = UILayout.ToTopDown(new Vector2(rect.X + pivot.X * rect.Width, rect.Y + pivot.Y * rect.Height), screenHeight);
                Rlgl.PushMatrix();
                Rlgl.Translatef(at.X, at.Y, 0f);
                // Counter-clockwise on a y-up screen is clockwise in raylib's angles, whose y runs down.
                Rlgl.Rotatef(-rotation, 0f, 0f, 1f);
                Rlgl.Translatef(-at.X, -at.Y, 0f);
            }

            var box = UILayout.ToTopDown(rect, screenHeight);
            switch (g)
            {
                case UIImage image: DrawImage(image, box, color); break;
                case UIText text: DrawText(text, box, color); break;
            }
            GraphicsDrawn++;

            if (turned) Rlgl.PopMatrix();
        }
        SetClip(null, screenHeight);
        UseFlat(false);
    }

    /// <summary>Switches between the flat shader and raylib's own only when the kind of graphic changes:
    /// each switch sends what is batched so far.</summary>
    void UseFlat(bool on)
    {
        if (on == flat) return;
        flat = on;
        if (on) Raylib.BeginShaderMode(flatShader);
        else Raylib.EndShaderMode();
    }

    /// <summary>Changes the scissor only when the clip changes: each change sends what is batched so far.</summary>
    void SetClip(ScreenRect? clip, float screenHeight)
    {
        if (clip == activeClip) return;
        if (activeClip is not null) Raylib.EndScissorMode();
        activeClip = clip;
        if (clip is { } c)
        {
            var (x, y, w, h) = UILayout.ScissorBox(c, screenHeight);
            Raylib.BeginScissorMode(x, y, w, h);
        }
    }

    void DrawImage(UIImage image, Rectangle box, Raylib_cs.Color color)
    {
        if (image.Sprite is { } name && sprites.Get(name) is { } texture)
        {
            UseFlat(false);
            var dest = image.PreserveAspect ? UILayout.FitInside(box, texture.Width, texture.Height) : box;
            Raylib.DrawTexturePro(texture, new Rectangle(0f, 0f, texture.Width, texture.Height), dest, Vector2.Zero, 0f, color);
            return;
        }
        UseFlat(true);
        if (image.ScreenOutline > 0f)
        {
            // raylib draws the frame outside the rectangle it is given: give it the inner edge.
            float t = MathF.Min(image.ScreenOutline, MathF.Min(box.Width, box.Height) / 2f);
            var inner = new Rectangle(box.X + t, box.Y + t, box.Width - 2f * t, box.Height - 2f * t);
            float innerRoundness = UILayout.Roundness(MathF.Max(0f, image.ScreenCornerRadius - t), inner.Width, inner.Height);
            Raylib.DrawRectangleRoundedLinesEx(inner, innerRoundness, 0, t, color);
            return;
        }
        float roundness = UILayout.Roundness(image.ScreenCornerRadius, box.Width, box.Height);
        if (roundness > 0f) Raylib.DrawRectangleRounded(box, roundness, 0, color);
        else Raylib.DrawRectangleRec(box, color);
    }

    void DrawText(UIText text, Rectangle box, Raylib_cs.Color color)
    {
        float size = text.ScreenFontSize;
        if (string.IsNullOrEmpty(text.Text) || !(size >= 1f)) return;
        UseFlat(false);
        SplitLines(text.Text);
        fixed (byte* bytes = textBytes)
        {
            for (int i = 0; i < lineStarts.Count; i++)
            {
                var line = (sbyte*)(bytes + lineStarts[i]);
                if (*line == 0) continue;
                float width = Raylib.MeasureTextEx(font, line, size, 0f).X;
                var at = UILayout.LineOrigin(box, text.HorizontalAlign, text.VerticalAlign, i, lineStarts.Count, width, size);
                Raylib.DrawTextEx(font, line, at, size, 0f, color);
            }
        }
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 into the reused buffer, each line ended by a zero
    /// (raylib reads a line up to it), and notes where each line starts.</summary>
    void SplitLines(string text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (textBytes.Length < needed) textBytes = new byte[Math.Max(needed, textBytes.Length * 2)];
        int count = Encoding.UTF8.GetBytes(text, 0, text.Length, textBytes, 0);
        textBytes[count] = 0;
        lineStarts.Clear();
        lineStarts.Add(0);
        for (int i = 0; i < count; i++)
        {
            byte b = textBytes[i];
            if (b == (byte)'\r') textBytes[i] = 0;
            else if (b == (byte)'\n')
            {
                textBytes[i] = 0;
                lineStarts.Add(i + 1);
            }
        }
    }

    public void Dispose()
    {
        sprites.Dispose();
        Raylib.UnloadShader(flatShader);
    }
}
