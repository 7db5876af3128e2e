using System.Numerics;

namespace Tumblemoor.Window;

/// <summary>Where the window sends the one finger: positions in pixels, x from the left, y up from the
/// bottom edge (the engine's screen convention).</summary>
public interface IPointerSink
{
    void PointerDown(Vector2 position);
    void PointerMove(Vector2 position);
    void PointerUp(Vector2 position);
    /// <summary>A turn of the mouse wheel at <paramref name="position"/>: positive away from the player.</summary>
    void PointerScroll(Vector2 position, float notches);
}

/// <summary>Drops every pointer event.</summary>
public sealed class NullPointerSink : IPointerSink
{
    public static readonly NullPointerSink Instance = new();
    public void PointerDown(Vector2 position) { }
    public void PointerMove(Vector2 position) { }
    public void PointerUp(Vector2 position) { }
    public void PointerScroll(Vector2 position, float notches) { }
}
