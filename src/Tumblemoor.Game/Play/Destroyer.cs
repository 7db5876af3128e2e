using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;

namespace Tumblemoor.Game.Play;

/// <summary>A trigger area that takes balls out of the level: each one shrinks to nothing while being
/// pulled to the centre, then is destroyed.</summary>
public sealed class Destroyer : Component
{
    public List<SceneObject> items = new();

    protected override void OnTriggerBegin(Collider other)
    {
        var o = other.Owner;
        if (o.Tag != Ball.Tag) return;
        items.Add(o);
        o.GetComponent<Ball>()?.PrepareToDestroy();
    }

    protected override void OnFrame()
    {
        if (items.Count == 0) return;
        var centre = Transform.Position;
        // Every entry listed at the start of the frame is processed once, even as entries drop out.
        var snapshot = items.ToArray();
        foreach (var o in snapshot)
        {
            if (!o.IsLive()) continue;
            var t = o.Transform;
            t.LocalScale += (Vector3.Zero - t.LocalScale) * 0.1f;
            t.Position += (centre - t.Position) * 0.1f;
            // The pull sets the position outright; the ball's own fall must not carry it off meanwhile.
            if (o.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector2.Zero;
            if (t.LocalScale.X <= 0.01f)
            {
                items.Remove(o);
                o.Destroy();
            }
        }
    }
}
