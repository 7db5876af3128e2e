using Raylib_cs;

namespace Tumblemoor.Window;

/// <summary>Brings the game's window to the front, restored if it was minimised. Main thread only.</summary>
public static class WindowFocus
{
    public static void BringUp()
    {
        if (!Raylib.IsWindowReady()) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }
}
