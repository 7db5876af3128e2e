using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Game.Tests.Soak;

/// <summary>
/// A restless player: pauses, presses anywhere on the screen or on a control that is showing, drags
/// about at changing speeds, lets go — and now and then loses a release or moves with nothing pressed.
/// The same seed plays the same game.
/// </summary>
sealed class RandomPointer(World world, int seed)
{
    readonly Random random = new(seed);
    int framesLeft;
    bool down;
    Vector2 at, velocity;

    public int Presses { get; private set; }
    public int ControlPresses { get; private set; }

    /// <summary>Queues this frame's pointer event, if any; call before every frame.</summary>
    public void BeforeFrame()
    {
        var screen = new Vector2(world.Screen.Width, world.Screen.Height);
        if (framesLeft-- > 0)
        {
            if (!down)
            {
                if (random.Next(40) == 0) world.Pointer.Move(RandomPoint(screen)); // hovering, nothing pressed
                return;
            }
            if (random.Next(15) == 0) velocity = RandomVelocity();
            at = Vector2.Clamp(at + velocity, Vector2.Zero, screen);
            world.Pointer.Move(at);
            return;
        }

        if (down)
        {
            // A release, or now and then a lost one: the next press comes without it.
            if (random.Next(20) != 0) world.Pointer.Release(at);
            down = false;
            framesLeft = random.Next(0, 40);
            return;
        }

        at = random.Next(5) == 0 && ShownControl() is { } control ? control : RandomPoint(screen);
        world.Pointer.Press(at);
        Presses++;
        down = true;
        velocity = RandomVelocity();
        framesLeft = random.Next(1, 150);
    }

    Vector2 RandomPoint(Vector2 screen) => new(random.NextSingle() * screen.X, random.NextSingle() * screen.Y);

    Vector2 RandomVelocity() => new((random.NextSingle() - 0.5f) * 40f, (random.NextSingle() - 0.5f) * 40f);

    /// <summary>The centre of a button that is on screen now, or null.</summary>
    Vector2? ShownControl()
    {
        var buttons = world.FindObjectsOfType<UIButton>();
        var shown = buttons.Select(b => b.Owner.GetComponent<UIRect>()).Where(r => r is { IsShown: true, AcceptsInput: true }).ToList();
        if (shown.Count == 0) return null;
        ControlPresses++;
        return shown[random.Next(shown.Count)]!.ScreenRect.Center;
    }
}
