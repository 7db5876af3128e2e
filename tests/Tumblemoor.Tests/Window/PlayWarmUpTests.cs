using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Scenes;
using Tumblemoor.Game.ScriptedPlay;
using Tumblemoor.Game.Shared;
using Tumblemoor.Tests.Support;
using Tumblemoor.Window;

namespace Tumblemoor.Tests.Window;

/// <summary>The warm-up plays its own little level on another thread while the game's first scenes run.</summary>
[Collection(ProcessStateCollection.Name)]
public class PlayWarmUpTests
{
    // The game keeps some state at class level (the level session, the box's count), cleared whenever a
    // world is made: the warm-up's world must leave the level in play alone.
    [Fact]
    public async Task A_level_played_while_the_warm_up_runs_is_won_and_the_warm_up_ends_on_its_own()
    {
        var content = GameContent.Locate();
        var lines = new CaptureLogSink();
        Task warmUp;
        using (var world = new World())
        {
            content.Install(world);
            var run = new LevelRun(world, 1, content.LoadLevel(1).Solution);
            var session = GameManager.Instance;

            warmUp = PlayWarmUp.Begin(new Log(lines));
            LevelOutcome? outcome = null;
            bool together = false;
            while (outcome is null && run.Frames < 60 * 60)
            {
                outcome = run.Step();
                // Both under way at once for the level's first half second at least, or this proves nothing.
                if (run.Frames == 30) together = !warmUp.IsCompleted;
            }

            Assert.True(together, "the warm-up ended before the level got going");
            Assert.True(outcome is { Won: true }, $"level 1 was not won: {outcome}");
            Assert.Same(session, GameManager.Instance);
        }
        await warmUp.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Empty(lines.Messages(LogLevel.Warning));
        Assert.Contains(lines.Messages(LogLevel.Info), m => m.StartsWith("window: warm-up played "));
    }
}
