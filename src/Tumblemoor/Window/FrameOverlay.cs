using System.Numerics;
using Raylib_cs;

namespace Tumblemoor.Window;

/// <summary>The F3 overlay: frames per second and frame time over the last second, and what was drawn.</summary>
sealed class FrameOverlay(Font font)
{
    public bool Visible { get; set; }

    public void Draw(FrameTimes times, Renderer renderer)
    {
        if (!Visible) return;
        double ms = times.RecentMean;
        string line1 = ms > 0 ? $"{1000.0 / ms:0} fps  {ms:0.0} ms" : "-- fps";
        string line2 = $"meshes {renderer.MeshesDrawn}  balls {renderer.BallsDrawn}  uploads {renderer.MeshUploads}  ui {renderer.GraphicsDrawn}";
        const float size = 20f;
        Raylib.DrawRectangle(6, 6, 400, 58, new Color(0, 0, 0, 160));
        Raylib.DrawTextEx(font, line1, new Vector2(12, 10), size, 0f, Color.White);
        Raylib.DrawTextEx(font, line2, new Vector2(12, 34), size, 0f, new Color(200, 220, 255, 255));
    }
}
