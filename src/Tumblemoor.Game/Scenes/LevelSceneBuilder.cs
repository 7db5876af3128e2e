using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Screens;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.Scenes;

/// <summary>
/// Builds a level scene from its file, one part at a time: the camera rig, the level session, the UI
/// canvas, the cutter, the shaft and level manager, the sound controller, the ball-mesh holder (the first
/// level of a run), then the level's own regions,
/// obstacles, removers, balls and box. Each part has its own builder; tests, benchmarks and the window all
/// build levels through here.
/// </summary>
public static class LevelSceneBuilder
{
    public const string CameraName = CameraRigBuilder.CameraName;
    public const string BoxName = BoxBuilder.BoxName;

    /// <summary>Builds <paramref name="level"/> into <paramref name="world"/>. Call inside a scene
    /// build (or a creation batch), so every object exists before any creation hook runs.</summary>
    public static void Build(World world, LevelFile level)
    {
        // Treasure sizes and colours draw from the shared generator: seeded by the level alone, a retry,
        // a run of levels and a fresh start all play the same level.
        world.Random.InitState(LaterLevels.Seed(level.Level));
        // The camera follower comes first: pre-active balls register with it as they are created.
        CameraRigBuilder.Build(world, level.Camera);
        FlowBuilder.BuildSession(world, level.Level);
        LevelCanvasBuilder.Build(world, level);
        AdsBuilder.For(world);
        TerrainBuilder.BuildCutter(world, level);
        TerrainBuilder.BuildShaftAndManager(world, level);
        SoundBuilder.Build(world);
        // Before the balls, so each ball finds the holder as it is created.
        PlayObjectBuilder.BuildBallAssets(world);

        for (int i = 0; i < level.Regions.Length; i++) TerrainBuilder.BuildRegion(world, level.Regions[i], i);
        foreach (var o in level.Obstacles) PlayObjectBuilder.BuildObstacle(world, o, null);
        foreach (var r in level.Removers) PlayObjectBuilder.BuildRemover(world, r);
        TreasureBuilder.Build(world, level.Balls);
        BoxBuilder.Build(world, level.Box);
    }
}
