using System.Globalization;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Flow;

/// <summary>
/// A won level played again from the level map. It is a replay, as a retry is: "Is Reload Level" is set
/// (the level starts at once and reports no level start) and "Level Restart" is sent with "Place" =
/// "Level Map". Unlike the win panel's replay it never moves "LastLevel" back: winning the old level
/// keeps the saved progress, and continuing goes on to the furthest level reached, not to the one after
/// the old level.
/// </summary>
public sealed class MapReplay
{
    /// <summary>The level being replayed, and the saved "LastLevel" when the replay began.</summary>
    public int Level { get; private set; }
    public int Frontier { get; private set; }

    /// <summary>The replay of <paramref name="level"/> in progress, or null.</summary>
    public static MapReplay? Of(World world, int level) =>
        world.Services.TryGet<MapReplay>(out var replay) && replay.Level == level && replay.Frontier > 0 ? replay : null;

    /// <summary>Plays won level <paramref name="level"/> again.</summary>
    public static void Play(World world, int level)
    {
        var prefs = world.Prefs;
        int frontier = FurthestLevel(world);
        prefs.SetInt(PrefKeys.IsReloadLevel, 1);
        world.Analytics.SendEvent("Level Restart", new Dictionary<string, object> { ["Place"] = "Level Map", ["Level"] = level });
        world.Log.Info("Level Map replay of level " + level.ToString(CultureInfo.InvariantCulture));
        var replay = world.Services.GetOrMake(static () => new MapReplay());
        replay.Level = level;
        replay.Frontier = frontier;
        Open(world, level);
    }

    /// <summary>Opens the furthest level reached (the saved "LastLevel"), as a fresh start.</summary>
    public static void PlayFrontier(World world)
    {
        End(world);
        Open(world, FurthestLevel(world));
    }

    /// <summary>The furthest level reached: the saved "LastLevel", at least 1.</summary>
    public static int FurthestLevel(World world) => Math.Max(1, world.Prefs.GetInt(PrefKeys.LastLevel, 1));

    /// <summary>The replay is over (its win has been continued from, or another level was chosen).</summary>
    public static void End(World world)
    {
        if (world.Services.TryGet<MapReplay>(out var replay)) replay.Level = replay.Frontier = 0;
    }

    static void Open(World world, int level)
    {
        if (SceneIndex.IsLaterLevel(level))
        {
            // The later levels' scene plays the saved level unless asked for another one.
            var request = world.Services.GetOrMake(static () => new LaunchRequest(null));
            request.LaterLevel = level;
        }
        if (Loader.Instance.IsLive()) Loader.Instance.PlayLevel(level);
        else if (world.Scenes.Contains(SceneIndex.OfLevel(level))) world.LoadScene(SceneIndex.OfLevel(level));
    }
}
