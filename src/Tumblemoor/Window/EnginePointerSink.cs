using System.Numerics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Window;

/// <summary>Hands the window's finger to the engine's pointer queue (both count y up from the bottom).</summary>
public sealed class EnginePointerSink(World world) : IPointerSink
{
    public void PointerDown(Vector2 position) => world.Pointer.Press(position);
    public void PointerMove(Vector2 position) => world.Pointer.Move(position);
    public void PointerUp(Vector2 position) => world.Pointer.Release(position);
    public void PointerScroll(Vector2 position, float notches) => world.Pointer.Scroll(position, notches);
}
