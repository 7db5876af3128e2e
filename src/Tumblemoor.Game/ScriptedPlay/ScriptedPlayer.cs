using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.ScriptedPlay;

/// <summary>
/// Plays a level's scripted solution through the same pointer events a mouse makes: before each frame it
/// turns the stroke's current world point into a screen point with the scene's camera and queues a press,
/// a move or a release there. When the level's start menu shows, it first presses the menu's play button,
/// as a player would. As a <see cref="human"/> hand it also keeps to what a finger can do: it presses
/// only where the screen shows the stroke's start (waiting a little for the camera to bring it down into
/// view), and the point it drags through must stay on screen while the camera moves; the first stroke
/// that breaks either rule ends the play, with <see cref="Fault"/> saying why.
/// </summary>
public sealed class ScriptedPlayer(World world, IReadOnlyList<StrokeData> strokes, bool human = false)
{
    readonly bool human = human;

    int stroke;
    int segment;
    float along;     // distance travelled along the current segment
    float waited;
    bool pressed;
    bool playPressed;

    public bool Finished => stroke >= strokes.Count || Fault is not null;

    /// <summary>Why a human hand could not play the plan on; null while it can.</summary>
    public string? Fault { get; private set; }

    /// <summary>Seconds a human hand waits at most, after a stroke's pause, for its start to come into view.</summary>
    public const float HumanWaitForView = 3f;

    /// <summary>Queues this frame's pointer event; call once before every frame of
    /// <paramref name="frameTime"/> seconds.</summary>
    public void BeforeFrame(float frameTime)
    {
        // A prompt over the screen (the rate prompt opens once, on reaching level 9) takes the presses
        // until it is answered: like a player, answer it "later" before going on.
        if (!pressed && ScreenControls.Click(world, Screens.FeedbackPanel.LaterButtonName)) return;
        if (!playPressed)
        {
            playPressed = true;
            if (ScreenControls.Click(world, ScreenControls.PlayButton)) return;
        }
        if (Finished) return;
        var camera = Camera.Current(world);
        if (camera is null) return;
        var s = strokes[stroke];

        if (!pressed)
        {
            // Like a player, wait the stroke's pause, and then until the camera shows where it starts
            // (the camera follows the balls down); after a long wait press anyway.
            var start = ToScreen(camera, s.Points[0]);
            if (waited < s.Wait || !OnScreen(start) && waited < s.Wait + (human ? HumanWaitForView : MaxWaitForView))
            {
                waited += frameTime;
                return;
            }
            if (human && !OnScreen(start))
            {
                Fault = $"stroke {stroke + 1} starts at ({s.Points[0][0]:0.00}, {s.Points[0][1]:0.00}), which the screen does not show";
                return;
            }
            world.Pointer.Press(start);
            pressed = true;
            return;
        }

        if (segment >= s.Points.Length - 1)
        {
            world.Pointer.Release(ToScreen(camera, s.Points[^1]));
            stroke++;
            segment = 0;
            along = 0f;
            waited = 0f;
            pressed = false;
            return;
        }

        along += s.Speed * frameTime;
        Vector2 a = Point(s.Points[segment]), b = Point(s.Points[segment + 1]);
        float length = Vector2.Distance(a, b);
        while (along >= length && segment < s.Points.Length - 1)
        {
            along -= length;
            segment++;
            if (segment >= s.Points.Length - 1) break;
            a = Point(s.Points[segment]);
            b = Point(s.Points[segment + 1]);
            length = Vector2.Distance(a, b);
        }
        var at = segment >= s.Points.Length - 1 ? Point(s.Points[^1]) : Vector2.Lerp(a, b, length > 0 ? along / length : 1f);
        var screen = ToScreen(camera, [at.X, at.Y]);
        if (human && !OnScreen(screen))
        {
            world.Pointer.Release(screen);
            pressed = false;
            Fault = $"stroke {stroke + 1} leaves the screen at ({at.X:0.00}, {at.Y:0.00}) as the camera moves";
            return;
        }
        world.Pointer.Move(screen);
    }

    /// <summary>Seconds a stroke waits at most for its start to come into view.</summary>
    public const float MaxWaitForView = 10f;

    /// <summary>Inside the screen (y up), below the level's bar at the top and clear of the bottom edge.</summary>
    bool OnScreen(Vector2 p) => p.X >= 0 && p.X <= world.Screen.Width && p.Y >= world.Screen.Height * 0.05f && p.Y <= world.Screen.Height * 0.88f;

    static Vector2 Point(float[] p) => new(p[0], p[1]);

    static Vector2 ToScreen(Camera camera, float[] p)
    {
        var screen = camera.WorldToScreenPoint(new Vector3(p[0], p[1], 0f));
        return new Vector2(screen.X, screen.Y);
    }
}
