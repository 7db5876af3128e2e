using System.Numerics;
using Raylib_cs;

namespace Tumblemoor.Window;

/// <summary>
/// Keeps a level at the screen size it started with while the window changes size under it: the game is
/// drawn into a picture of that size and shown scaled to fit the window, centred between plain bars, and the
/// pointer is mapped back into it. The next scene takes the window's size. While the sizes agree the game
/// draws straight to the window.
/// </summary>
sealed class Letterbox : IDisposable
{
    static readonly Color Bars = new(12, 10, 16, 255);

    RenderTexture2D target;
    bool drawingToTarget;

    /// <summary>Where the game's picture lies in the window: its top-left corner and its scale.</summary>
    public Vector2 Offset { get; private set; }
    public float Scale { get; private set; } = 1f;

    /// <summary>The size of the picture the game draws into this frame: its own size when letterboxed,
    /// else the whole window.</summary>
    public int PictureWidth { get; private set; }
    public int PictureHeight { get; private set; }

    /// <summary>The largest rectangle of the game's aspect that fits the window, centred.</summary>
    public static (Vector2 Offset, float Scale) Fit(int windowWidth, int windowHeight, int gameWidth, int gameHeight)
    {
        float scale = MathF.Min(windowWidth / (float)gameWidth, windowHeight / (float)gameHeight);
        var offset = new Vector2((windowWidth - gameWidth * scale) / 2f, (windowHeight - gameHeight * scale) / 2f);
        return (offset, scale);
    }

    /// <summary>Starts a frame of a game of <paramref name="gameWidth"/> × <paramref name="gameHeight"/>, shown in
    /// the window above a strip of <paramref name="bottomStrip"/> pixels kept for the banner.</summary>
    public void Begin(int gameWidth, int gameHeight, int bottomStrip = 0)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight() - bottomStrip;
        drawingToTarget = w > 0 && h > 0 && (w != gameWidth || h != gameHeight);
        if (!drawingToTarget)
        {
            Offset = Vector2.Zero;
            Scale = 1f;
            (PictureWidth, PictureHeight) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            return;
        }
        (PictureWidth, PictureHeight) = (gameWidth, gameHeight);
        (Offset, Scale) = Fit(w, h, gameWidth, gameHeight);
        if (target.Id == 0 || target.Texture.Width != gameWidth || target.Texture.Height != gameHeight)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(gameWidth, gameHeight);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(target);
    }

    /// <summary>Ends the game's drawing and shows it in the window.</summary>
    public void End()
    {
        if (!drawingToTarget) return;
        Raylib.EndTextureMode();
        Raylib.ClearBackground(Bars);
        var texture = target.Texture;
        // A render texture is stored bottom-up: read it with a negative height.
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        var dest = new Rectangle(Offset.X, Offset.Y, texture.Width * Scale, texture.Height * Scale);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, Color.White);
    }

    /// <summary>A window point (pixels, top-down) as a point of the game's screen (top-down).</summary>
    public Vector2 ToGame(Vector2 window) => (window - Offset) / Scale;

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
