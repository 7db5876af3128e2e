using System.Numerics;
using Raylib_cs;

namespace Tumblemoor.Window;

/// <summary>The F3 overlay: frames per second and frame time over the last second, and what was drawn.</summary>
sealed class FrameOverlay(Font font)
{
    public bool Visible { get; set; }

    float timeScale = 1f;

    /// <summary>Follows the game's speed over real time (below 1 when frames fall behind), smoothed over
    /// about a second.</summary>
    public void NoteTimeScale(float scale) => timeScale += (scale - timeScale) * 0.05f;

    public void Draw(FrameTimes times, Renderer renderer)
    {
        if (!Visible) return;
        double ms = times.RecentMean;
        string line1 = ms > 0 ? $"{1000.0 / ms:0} fps  {ms:0.0} ms" : "-- fps";
        if (timeScale < 0.995f) line1 += $"  slowed to {timeScale * 100f:0}%";
        string line2 = $"meshes {renderer.MeshesDrawn}  balls {renderer.BallsDrawn}  uploads {renderer.MeshUploads}  ui {renderer.GraphicsDrawn}";
        const float size = 20f;
        Raylib.DrawRectangle(6, 6, 400, 58, new Color(0, 0, 0, 160));
        Raylib.DrawTextEx(font, line1, new Vector2(12, 10), size, 0f, Color.White);
        Raylib.DrawTextEx(font, line2, new Vector2(12, 34), size, 0f, new Color(200, 220, 255, 255));
    }
}
