using Raylib_cs;

namespace Tumblemoor.Window;

/// <summary>
/// The keys pressed since the last frame. The window library's key state shows only what is down when it
/// looks, so a quick tap, pressed and let go between two frames (easily done at 30 frames a second), would
/// be no press at all; the library also queues every press as it comes, and that queue is read here once a
/// frame, for everything in the frame that asks.
/// </summary>
static class KeyTaps
{
    static readonly HashSet<KeyboardKey> pressed = new();

    /// <summary>Takes the presses queued since the last frame; called once a frame, before anything asks.</summary>
    public static void Read()
    {
        pressed.Clear();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) pressed.Add((KeyboardKey)key);
    }

    /// <summary>Whether <paramref name="key"/> was pressed since the last frame, however briefly.</summary>
    public static bool Pressed(KeyboardKey key) => pressed.Contains(key) || Raylib.IsKeyPressed(key);
}
