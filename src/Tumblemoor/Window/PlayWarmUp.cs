using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Terrain;

namespace Tumblemoor.Window;

/// <summary>
/// Plays a small level of its own on another thread while the splash shows: sand dug from a chamber to
/// the bottom, treasures settling, waking, falling through and leaving, a turning bar among them.
/// </summary>
/// <remarks>
/// The runtime first compiles code quickly and recompiles what runs often, optimised, in the background,
/// once it has watched it for a while. A level's first second would run its hot loops (the physics step,
/// the cut and the rebuild of the sand) in the quick code and in the watching code after it, with world
/// frames of 5 to 20 ms against half a millisecond later. Played here first, they are optimised before the
/// first level shows. The warm-up ends once the runtime has compiled nothing new for a while, when the
/// first scene after the splash shows, or after <see cref="Longest"/> in any case.
/// </remarks>
static class PlayWarmUp
{
    /// <summary>The warm-up never runs longer than this, however slow the machine.</summary>
    static readonly TimeSpan Longest = TimeSpan.FromSeconds(3);

    /// <summary>It ends once the runtime has compiled nothing for this long, after at least
    /// <see cref="FewestRounds"/> rounds.</summary>
    static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(250);

    const int FewestRounds = 3;

    /// <summary>A rest after each round: the counting that makes code hot needs calls, not a busy
    /// core, and the game's own start has the processor to itself meanwhile.</summary>
    static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(5);

    const int Treasures = 40;
    const float Scale = 0.09f;
    const int Samples = 44;

    /// <summary>Starts the warm-up on a thread of its own; it logs how long it played. It ends early, after
    /// the round it is playing, once <paramref name="end"/> is cancelled (the game's first level should
    /// not share the processor with it).</summary>
    public static Task Begin(Engine.Logging.Log log, CancellationToken end = default) =>
        Task.Factory.StartNew(() => Run(log, end), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    static void Run(Engine.Logging.Log log, CancellationToken end)
    {
        // Nothing of the game depends on the warm-up: a fault in it costs the first level its smoothness,
        // never the run.
        try
        {
            Play(log, end);
        }
        catch (Exception e)
        {
            log.Warning($"window: the warm-up stopped: {e.Message}");
        }
    }

    static void Play(Engine.Logging.Log log, CancellationToken end)
    {
        var clock = Stopwatch.StartNew();
        using var world = new World(new WorldServices { Announced = false });
        var region = BuildLevel(world);
        long compiled = JitInfo.GetCompiledMethodCount();
        var quietSince = clock.Elapsed;
        int rounds = 0;
        while (clock.Elapsed < Longest && !end.IsCancellationRequested)
        {
            PlayRound(world, region);
            rounds++;
            long now = JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quietSince = clock.Elapsed;
            }
            else if (rounds >= FewestRounds && clock.Elapsed - quietSince >= Quiet) break;
            Thread.Sleep(Pause);
        }
        log.Info($"window: warm-up played {rounds} rounds in {clock.Elapsed.TotalSeconds:0.00} s");
    }

    static RegionGenerator BuildLevel(World world)
    {
        RegionGenerator region;
        using (world.CreationBatch())
        {
            var o = world.CreateObject("Sand");
            region = o.AddComponent(new RegionGenerator { width = Samples, height = Samples, scale = Scale });
            o.AddComponent<MeshGenerator>();

            var bar = world.CreateObject("Bar");
            bar.Transform.Position = new Vector3(0f, 1.1f, 0f);
            bar.AddComponent(new BoxCollider { Size = new Vector2(1.2f, 0.08f) });
            bar.AddComponent(new Rigidbody { IsKinematic = true });
            bar.AddComponent(new Rotating { speed = 120f });

            var floor = world.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0f, -3f, 0f);
            floor.AddComponent(new BoxCollider { Size = new Vector2(6f, 1f), IsTrigger = true });
            floor.AddComponent<Drain>();
        }
        world.RunFrame(1f / 60f);
        return region;
    }

    /// <summary>One round: fresh sand with a chamber, treasures dropped in to settle, then a channel dug
    /// down from the chamber to the bottom, through which they fall out.</summary>
    static void PlayRound(World world, RegionGenerator region)
    {
        region.GenerateMap();
        var top = region.Transform.Position + new Vector3(0f, 1.1f, 0f);
        region.Cut(top, 0.9f);
        for (int i = 0; i < Treasures; i++)
        {
            var o = world.CreateObject("Treasure");
            o.Transform.Position = top + new Vector3(-0.6f + 0.2f * (i % 7), -0.3f + 0.2f * (i / 7), 0f);
            o.AddComponent(new Rigidbody());
            o.AddComponent(new CircleCollider { Radius = 0.06f + 0.01f * (i % 5), Friction = 0.3f, Restitution = 0.2f });
        }
        for (int frame = 0; frame < 45; frame++) world.RunFrame(1f / 60f);

        var from = top;
        for (int frame = 0; frame < 60; frame++)
        {
            float t = (frame + 1) / 60f;
            var to = top + new Vector3(0.4f * MathF.Sin(t * 7f), -3.6f * t, 0f);
            region.CutAlong(from, to, 0.4f, 0.05f);
            from = to;
            world.RunFrame(1f / 60f);
        }
        for (int frame = 0; frame < 60; frame++) world.RunFrame(1f / 60f);
        foreach (var left in world.FindObjectsOfType<CircleCollider>()) left.Owner.Destroy();
    }

    /// <summary>Takes every treasure that reaches the floor out of the warm-up.</summary>
    sealed class Drain : Component
    {
        protected override void OnTriggerBegin(Collider other)
        {
            if (other.Owner.GetComponent<Rigidbody>() is { IsKinematic: false }) other.Owner.Destroy();
        }
    }
}
