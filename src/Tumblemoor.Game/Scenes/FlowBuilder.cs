using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;

namespace Tumblemoor.Game.Scenes;

/// <summary>The level flow's objects of a level scene: the level session.</summary>
public static class FlowBuilder
{
    public static SceneObject BuildSession(World world, int level)
    {
        var session = world.CreateObject("GameManager");
        session.AddComponent(new GameManager { level = level, AdsTestMode = world.Settings.Ads.TestMode });
        return session;
    }
}
