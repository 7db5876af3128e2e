using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Sound;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Window;

/// <summary>
/// The game in the window: opens the level and plays it with the mouse or, with --autoplay, with the
/// level's scripted solution. Until the level screens exist, a decided level moves on by itself: a win
/// goes to the next level and a box that stopped short restarts the level, a few seconds later.
/// </summary>
internal static class WindowGame
{
    const float PauseAfterEnd = 3f;

    internal static int Run(World world, GameOptions options, int level, LevelFile file, RaylibAudioBackend? audio)
    {
        world.LoadSceneNow(SceneIndex.OfLevel(level));
        ScriptedPlayer? player = options.Autoplay ? new ScriptedPlayer(world, file.Solution) : null;
        float endedFor = 0f;
        bool announced = false;

        void BeforeFrame(int frame)
        {
            player?.BeforeFrame(1f / 60f);

            var session = GameManager.Instance;
            var box = world.Components<Finish>().First;
            bool ended = session.IsLive() && (session.won || box is { isActive: false });
            if (!ended)
            {
                endedFor = 0f;
                announced = false;
                return;
            }
            if (!announced)
            {
                announced = true;
                world.Log.Info(session!.won ? $"level {session.level} won: {Finish.collectedItems} collected" : $"level {session.level} not won; restarting");
            }
            endedFor += world.Time.DeltaTime;
            if (endedFor < PauseAfterEnd) return;
            endedFor = 0f;
            if (session!.won) session.NextLevel();
            else session.Reload();
            // The script belongs to the level it was written for; the next one is played by hand.
            player = null;
        }

        return WindowHost.Run(world, options, new EnginePointerSink(world), audio, BeforeFrame);
    }
}
