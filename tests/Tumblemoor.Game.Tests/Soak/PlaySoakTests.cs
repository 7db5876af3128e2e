/*
 * Runs the shipped levels for a long time without a window, looking for exceptions, leftover
 * objects and growing memory. One test lets a seeded RandomPointer play each level for 3000 frames
 * and holds the peaks against counts taken at the start. The other loads all the levels again and
 * again and compares each load with the first of that scene. Both take their memory baseline only
 * after a warm-up, so that caches filled on first use do not count as growth.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.Scenes;

namespace Tumblemoor.Game.Tests.Soak;

/// <summary>
/// Long, careless play of every level that ships, headless: seeded random presses, drags and releases,
/// presses on controls. Nothing throws, the level never holds more than its own objects and bodies,
/// memory stays flat, and every level is still decided or still running. Scenes reloaded hundreds of
/// times leave nothing behind. Each failure names the seed that repeats it
/// (TUMBLEMOOR_SOAK_SEED=n runs every level with it).
/// </summary>
[Collection(GameStateCollection.Name)]
public class PlaySoakTests
{
    const float FrameTime = 1f / 60f;
    const int FramesPerLevel = 3000;
    /// <summary>
    /// The first 10 s of the 50 s run; memory is measured from here on.
    /// </summary>
    const int WarmUpFrames = 600;
    /// <summary>Room for what play adds beside the level's own objects: panels, effects, grains.</summary>
    const int ObjectSlack = 64;
    const long MemorySlack = 24 * 1024 * 1024;

    /// <summary>
    /// Both ends of the range count, hence the + 1, and numbers without a level file are left out.
    /// </summary>
    static int[] Scenes()
    {
        var content = GameContent.Locate();
        return Enumerable.Range(SceneIndex.FirstLevel, SceneIndex.LaterLevels - SceneIndex.FirstLevel + 1)
            .Where(scene => File.Exists(Path.Combine(content.LevelsDir, LevelLoader.FileName(scene)))).ToArray();
    }

    public static TheoryData<int> ShippedScenes() => new(Scenes());

    /// <summary>
    /// Without the variable each scene gets its own fixed seed, for example 7919 * 2 + 17 = 15855
    /// for scene 2, so a plain run repeats itself.
    /// </summary>
    static int SeedFor(int scene) =>
        int.TryParse(Environment.GetEnvironmentVariable("TUMBLEMOOR_SOAK_SEED"), out int seed) ? seed : 7919 * scene + 17;

    static World NewWorld(PreferencesStore prefs)
    {
        // The events are cleared through a static method, so handlers from an earlier test's world
        // could otherwise still be called in this one.
        GameManager.ClearEvents();
        var world = new World(new WorldServices { Log = new Log(), Prefs = prefs });
        GameContent.Locate().Install(world);
        return world;
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void Random_play_of_a_level_throws_nothing_and_stays_within_the_level_s_own_objects(int scene)
    {
        int seed = SeedFor(scene);
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt(PrefKeys.LastLevel, scene);
        using var world = NewWorld(prefs);
        world.LoadSceneNow(scene);
        world.RunFrame(FrameTime);
        // Counted after one frame but before the first press: the level's own share, against which
        // the peaks are judged.
        int ownObjects = world.Objects.Count, ownBodies = world.Physics.BodyCount;

        var pointer = new RandomPointer(world, seed);
        int maxObjects = 0, maxBodies = 0;
        long warm = 0;
        for (int frame = 1; frame <= FramesPerLevel; frame++)
        {
            try
            {
                pointer.BeforeFrame();
                world.RunFrame(FrameTime);
            }
            catch (Exception e)
            {
                // Wraps the exception to add the scene, seed and frame needed to repeat it.
                throw new Xunit.Sdk.XunitException($"scene {scene}, seed {seed}, frame {frame}: {e}");
            }
            // Peaks are taken on every frame, so a short burst counts even if it is gone by the
            // end.
            maxObjects = Math.Max(maxObjects, world.Objects.Count);
            maxBodies = Math.Max(maxBodies, world.Physics.BodyCount);
            if (frame == WarmUpFrames) warm = Memory();
        }
        long end = Memory();

        string where = $"scene {scene}, seed {seed} ({pointer.Presses} presses, {pointer.ControlPresses} on controls)";
        // Guards against a run that hardly played. A press and the pause after it take about 97
        // frames on average, so some 31 presses are usual.
        Assert.True(pointer.Presses > 20, where);
        Assert.True(maxObjects <= ownObjects + ObjectSlack, $"{where}: {maxObjects} objects at most, the level has {ownObjects}");
        // Bodies get no slack, unlike objects: play may remove them but must not go above the
        // starting number.
        Assert.True(maxBodies <= ownBodies, $"{where}: {maxBodies} bodies at most, the level has {ownBodies}");
        Assert.True(end - warm < MemorySlack, $"{where}: memory grew by {(end - warm) / 1024} KB after the warm-up");
        var session = GameManager.Instance;
        // A random press on a control can lead to another scene, and then these checks on the
        // level no longer apply.
        if (world.ActiveSceneIndex == scene)
        {
            // Still this level: decided once, or still running with its box counting.
            Assert.True(session.IsLive(), where);
            Assert.False(session!.won && session.lost, where);
            Assert.True(session.won || session.lost || world.Components<Finish>().First is not null, where);
        }
    }

    [Fact]
    public void Hundreds_of_scene_reloads_leave_no_objects_bodies_or_memory_behind()
    {
        var scenes = Scenes();
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt(PrefKeys.LastLevel, 12);
        using var world = NewWorld(prefs);

        (int Objects, int Bodies) Load(int scene)
        {
            world.LoadSceneNow(scene);
            world.RunFrame(FrameTime);
            world.RunFrame(FrameTime);
            return (world.Objects.Count, world.Physics.BodyCount);
        }

        // The first load of each scene sets the counts to match and also fills whatever is kept
        // between loads, so memory is measured only after it.
        var first = scenes.ToDictionary(s => s, Load);
        long warm = Memory();
        // Whole rounds only, up to 300 loads in all: 40 scenes would give 7 rounds, or 280 loads.
        for (int round = 0; round < 300 / scenes.Length; round++)
        {
            foreach (int scene in scenes)
            {
                var now = Load(scene);
                // The counts must match exactly, so even one object left behind by any scene
                // fails, and the message names the round.
                Assert.True(now == first[scene], $"scene {scene} after {round + 1} rounds of reloads: {now}, at first {first[scene]}");
            }
        }
        long end = Memory();
        Assert.True(end - warm < MemorySlack, $"memory grew by {(end - warm) / 1024} KB over the reloads");
    }

    /// <summary>
    /// The first collection finds objects with finalizers, the wait lets those run, and the second
    /// frees what they were holding. Without this, garbage not yet collected would look like
    /// growth.
    /// </summary>
    static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
