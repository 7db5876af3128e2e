/*
 * Checks the World's service registry and its rule about which thread may change the world.
 * Services are looked up by type with a factory as fallback, and a capturing log shows when that
 * fallback was used. The thread test runs a frame, then tries several changes from a second thread
 * and posts one through the dispatcher, which the next frame carries out.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;

namespace Tumblemoor.Engine.Tests.Core;

public class ServiceRegistryTests
{
    interface IGreeter { string Hello(); }
    sealed class Loud : IGreeter { public string Hello() => "HELLO"; }
    sealed class Quiet : IGreeter { public string Hello() => "hello"; }
    sealed class Store { }

    /// <summary>
    /// Returns the sink along with the world, because the tests read the captured lines from the
    /// sink.
    /// </summary>
    static (World World, CaptureLogSink Log) NewWorld()
    {
        var log = new CaptureLogSink();
        return (new World(new WorldServices { Log = new Log(log) }), log);
    }

    [Fact]
    public void A_service_asked_for_and_never_registered_is_logged_once_and_a_registered_one_not_at_all()
    {
        var (world, log) = NewWorld();
        using var _ = world;
        Assert.Equal("hello", world.Services.Get<IGreeter>(static () => new Quiet()).Hello());
        Assert.Equal("hello", world.Services.Get<IGreeter>(static () => new Quiet()).Hello());
        // Two requests leave one line at Info level: the first falls back to Quiet and logs it,
        // the second adds nothing.
        Assert.Equal([ServiceRegistry.NotRegistered(typeof(IGreeter), typeof(Quiet))], log.Messages(LogLevel.Info));

        var (other, otherLog) = NewWorld();
        using var __ = other;
        other.Services.Register<IGreeter>(new Loud());
        Assert.Equal("HELLO", other.Services.Get<IGreeter>(static () => new Quiet()).Hello());
        // The second factory's Store is not used: GetOrMake keeps the first one, and logs nothing
        // about it, as the next check shows.
        Assert.Same(other.Services.GetOrMake(static () => new Store()), other.Services.GetOrMake(static () => new Store()));
        Assert.Empty(otherLog.Lines);
    }

    [Fact]
    public void A_service_registered_under_a_type_it_is_not_is_refused()
    {
        using var world = new World();
        // The compiler accepts a Store here, so the mismatch has to be caught at run time, before
        // anything is registered.
        var e = Assert.Throws<ArgumentException>(() => world.Services.Register<IGreeter>(new Store()));
        Assert.Contains("Store is not a IGreeter", e.Message);
        Assert.False(world.Services.Contains<IGreeter>());
    }

    [Fact]
    public void Once_frames_run_the_world_refuses_changes_from_another_thread_and_takes_them_posted()
    {
        using var world = new World();
        var early = world.CreateObject("made before the first frame");
        // The refusals are tested only after a frame has run on this thread.
        world.RunFrame(1f / 60f);

        var refused = new List<string>();
        var thread = new Thread(() =>
        {
            foreach (var (entry, act) in new (string, Action)[]
            {
                ("CreateObject", () => world.CreateObject("off the main thread")),
                ("AddComponent", () => early.AddComponent<Transformless>()),
                ("Destroy", () => world.Destroy(early)),
                ("RunFrame", () => world.RunFrame(1f / 60f)),
            })
            {
                // Only a refusal that names the entry point is counted; any other exception would
                // go unhandled on this thread.
                try { act(); }
                catch (InvalidOperationException e) when (e.Message.StartsWith(entry + " must run on the game's main thread", StringComparison.Ordinal)) { refused.Add(entry); }
            }
            world.Dispatcher.Post(() => world.CreateObject("posted"));
        });
        thread.Start();
        // Waiting for the thread makes the refused list complete and the post queued before either
        // is relied on.
        thread.Join();

        Assert.Equal(["CreateObject", "AddComponent", "Destroy", "RunFrame"], refused);
        Assert.False(early.IsDestroyed);
        Assert.Null(early.GetComponent<Transformless>());
        // Drains the queue on the main thread, where the posted CreateObject is allowed.
        world.RunFrame(1f / 60f);
        Assert.NotNull(world.Find("posted"));
        Assert.Null(world.Find("off the main thread"));
    }

    sealed class Transformless : Component { }
}
