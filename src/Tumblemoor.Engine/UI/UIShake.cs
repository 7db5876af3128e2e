using System.Numerics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.UI;

/// <summary>
/// Shakes its element from side to side for a moment and leaves it where it was: the answer of a control
/// that cannot do what was asked (a price the coins do not cover).
/// </summary>
public sealed class UIShake : Component
{
    /// <summary>Seconds a shake lasts.</summary>
    public float Duration = 0.45f;

    /// <summary>How far it swings at first, reference pixels.</summary>
    public float Amplitude = 22f;

    float elapsed = -1f;
    Vector2 rest;

    public bool IsShaking => elapsed >= 0f;

    /// <summary>Shakes the element of <paramref name="o"/> (adding the shake when it has none).</summary>
    public static void Start(SceneObject o) => (o.GetComponent<UIShake>() ?? o.AddComponent<UIShake>()).Start();

    public void Start()
    {
        var rect = UIRect.Of(Owner);
        if (!IsShaking) rest = rect.Position;
        elapsed = 0f;
    }

    protected internal override void OnFrame()
    {
        if (!IsShaking) return;
        var rect = UIRect.Of(Owner);
        elapsed += World.Time.DeltaTime;
        if (elapsed >= Duration)
        {
            rect.Position = rest;
            elapsed = -1f;
            return;
        }
        float fade = 1f - elapsed / Duration;
        rect.Position = rest + new Vector2(Amplitude * fade * MathF.Sin(elapsed * 2f * MathF.PI * 9f), 0f);
    }
}
