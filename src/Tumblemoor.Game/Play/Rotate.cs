/*
 * Advances the rotation of its own object's UIRect by speed times frame time, so the rate holds at
 * any frame rate.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Game.Play;

/// <summary>Spins a UI element every frame; no physical effect.</summary>
public sealed class Rotate : Component
{
    public UIRect? Spinner;
    public float rotateSpeed = 200f;
    public bool RotateClockwise = true;

    protected override void OnStart()
    {
        Spinner = GetComponent<UIRect>();
        // Direction is folded into the sign once, at start; later changes to RotateClockwise have
        // no effect.
        if (!RotateClockwise) rotateSpeed = -rotateSpeed;
    }

    protected override void OnFrame()
    {
        if (Spinner is not null) Spinner.Rotation += rotateSpeed * World.Time.DeltaTime;
    }
}
