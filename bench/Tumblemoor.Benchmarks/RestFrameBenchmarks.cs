using BenchmarkDotNet.Attributes;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Scenes;

namespace Tumblemoor.Benchmarks;

/// <summary>
/// A frame of level 1, as shipped (with whatever screens its scene holds), once its balls have settled and
/// nobody touches the screen: the world's frame and the UI's draw list. A level at rest allocates nothing
/// per frame: the allocated column must read 0 B.
/// </summary>
[MemoryDiagnoser]
public class RestFrameBenchmarks
{
    World world = null!;
    readonly List<UIGraphic> graphics = new();

    [GlobalSetup]
    public void Setup()
    {
        var content = GameContent.Locate();
        world = new World(new WorldServices { Log = new Log(), Prefs = PreferencesStore.InMemory() });
        content.Install(world);
        world.LoadSceneNow(1);
        // Fifteen seconds: the pre-active balls have fallen onto the sand and the camera has caught up.
        for (int i = 0; i < 900; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();

    [Benchmark(Description = "level 1 at rest: frame and UI draw list")]
    public int Frame()
    {
        world.RunFrame(1f / 60f);
        graphics.Clear();
        UITree.CollectGraphics(world, graphics);
        return graphics.Count;
    }
}
