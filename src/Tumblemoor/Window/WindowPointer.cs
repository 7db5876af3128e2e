using System.Numerics;
using Raylib_cs;

namespace Tumblemoor.Window;

/// <summary>Turns the left mouse button and the first touch into the one finger's down, move and up.</summary>
sealed class WindowPointer(IPointerSink sink)
{
    bool down;
    bool heldBack;
    Vector2 last;

    /// <summary>Something over the game (a full-screen ad) takes the finger: the game gets nothing more of
    /// this press, nor of any press until the finger has been lifted.</summary>
    public void HoldBack()
    {
        heldBack = true;
        down = false;
    }

    /// <summary>Reads the pointer; <paramref name="view"/> maps the window's pixels into the game's screen
    /// (of <paramref name="screenHeight"/>) when the game is letterboxed.</summary>
    public void Poll(int screenHeight, Letterbox view)
    {
        bool touching = Raylib.GetTouchPointCount() > 0;
        bool pressed = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        var raw = view.ToGame(touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition());
        var position = new Vector2(raw.X, screenHeight - raw.Y);
        if (heldBack)
        {
            // The press that closed the ad must not reach the game.
            if (!pressed) heldBack = false;
            last = position;
            return;
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f && float.IsFinite(wheel)) sink.PointerScroll(position, wheel);

        if (pressed && !down)
        {
            down = true;
            sink.PointerDown(position);
        }
        else if (pressed && position != last)
        {
            sink.PointerMove(position);
        }
        else if (!pressed && down)
        {
            down = false;
            sink.PointerUp(position);
        }
        last = position;
    }
}
