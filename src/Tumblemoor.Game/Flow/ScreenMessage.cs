using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Game.Flow;

/// <summary>
/// A message for the player that must not get lost in a scene change: it waits in the world until a
/// level's message line (a <see cref="Toast"/> with this component) is there to show it.
/// </summary>
public sealed class ScreenMessage : Component
{
    public const float Seconds = 4f;

    sealed class Pending
    {
        public string? Message;
        public float Seconds;
    }

    public Toast? toast;

    /// <summary>Shows <paramref name="message"/> on the level's message line now, or in the next scene
    /// that has one.</summary>
    public static void Show(World world, string message, float seconds = Seconds)
    {
        if (!world.Services.TryGet<Pending>(out var pending))
        {
            pending = new Pending();
            world.Services.Register<Pending>(pending);
        }
        pending.Message = message;
        pending.Seconds = seconds;
    }

    protected override void OnFrame()
    {
        if (toast is null || !World.Services.TryGet<Pending>(out var pending) || pending.Message is not { } message) return;
        pending.Message = null;
        toast.Show(message, pending.Seconds);
    }
}
