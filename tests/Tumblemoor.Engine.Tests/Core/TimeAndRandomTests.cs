/*
 * Checks frame timing, delayed calls, fixed physics steps, seeded random numbers and parent-child
 * transforms. The timing tests build a World, add a small component that schedules a call or
 * counts steps, and advance time by passing chosen frame lengths in seconds to RunFrame. The
 * expected counts therefore follow from simple sums of those lengths, not from how fast the test
 * runs.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Timing;

namespace Tumblemoor.Engine.Tests.Core;

public class TimeAndRandomTests
{
    /// <summary>
    /// Adds nothing to Component; the delay tests just need a concrete component to call Invoke on.
    /// </summary>
    sealed class Caller : Component { }

    [Theory]
    [InlineData(0.25f, 2)]         // lands exactly on 0.5 s
    [InlineData(0.3f, 2)]          // first frame after 0.5 s
    [InlineData(1f / 60f, 30)]     // thirty frames of a 60 Hz display are the half second
    [InlineData(0.7f, 1)]
    public void A_call_delayed_half_a_second_fires_on_the_first_frame_at_or_after_it(float frame, int expectedFrame)
    {
        using var world = new World();
        var caller = world.CreateObject("c").AddComponent<Caller>();
        int firedAt = 0;
        caller.Invoke(() => firedAt = world.Time.FrameCount, 0.5f);
        // Zero means not fired yet, so the loop ends at the first firing, and the cap of 100
        // frames turns a call that never comes into a failed assertion. With 0.3 s frames the
        // total is 0.3 after one frame and 0.6 after two, hence 2.
        for (int i = 0; i < 100 && firedAt == 0; i++) world.RunFrame(frame);
        Assert.Equal(expectedFrame, firedAt);
    }

    [Fact]
    public void A_delayed_call_of_a_destroyed_component_is_dropped()
    {
        using var world = new World();
        var caller = world.CreateObject("c").AddComponent<Caller>();
        bool fired = false;
        caller.Invoke(() => fired = true, 0.1f);
        // Destroyed while the call is still pending; the ten frames below add up to 0.5 s, well
        // past its 0.1 s delay.
        caller.Owner.Destroy();
        for (int i = 0; i < 10; i++) world.RunFrame(0.05f);
        Assert.False(fired);
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.05f, 20, 50)]
    public void Physics_runs_in_fixed_steps_whatever_the_frame_length(float frame, int frames, int expectedSteps)
    {
        using var world = new World();
        var counter = world.CreateObject("c").AddComponent<StepCounter>();
        for (int i = 0; i < frames; i++) world.RunFrame(frame);
        // All rows cover one second, which is 50 steps of 0.02 s. One step fewer is accepted
        // because rounding in the summed frame times can leave the last step just short of due.
        Assert.InRange(counter.Steps, expectedSteps - 1, expectedSteps);
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50, 1.0)]    // never held back at 60 Hz
    [InlineData(0.05f, 20, 40, 0.8)]      // 2.5 steps' worth a frame: two steps, the game at 80 %
    [InlineData(0.1f, 10, 20, 0.4)]
    public void A_frame_that_falls_behind_runs_at_most_two_steps_and_the_game_slows_instead(float frame, int frames, int expectedSteps, double scale)
    {
        using var world = new World();
        // With 0.1 s frames five steps fall due but two run, so ten frames give 20 steps and a
        // time scale of 2 / 5 = 0.4.
        world.Time.MaxStepsPerFrame = 2;
        var counter = world.CreateObject("c").AddComponent<StepCounter>();
        int most = 0;
        for (int i = 0; i < frames; i++)
        {
            int before = counter.Steps;
            world.RunFrame(frame);
            most = Math.Max(most, counter.Steps - before);
        }
        // The lower bound keeps the test from passing when no step ran at all.
        Assert.InRange(most, 1, 2);
        Assert.InRange(counter.Steps, expectedSteps - 1, expectedSteps);
        // Game time and delayed calls follow the steps, not the wall clock.
        Assert.Equal(expectedSteps * 0.02, world.Time.Now, 2);
        Assert.Equal(scale, world.Time.TimeScale, 2);
    }

    sealed class StepCounter : Component
    {
        public int Steps;
        protected internal override void OnPhysicsStep() => Steps++;
    }

    [Fact]
    public void The_random_generator_repeats_for_a_seed_and_is_pinned_across_machines()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(7);
        // Reseeding must replace all state left by seed 7, or the two sequences would differ.
        b.InitState(42);
        var first = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        var second = Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)).ToArray();
        Assert.Equal(first, second);

        // Pinned values: a change of the algorithm changes every seeded level, so it must be deliberate.
        var pinned = new GameRandom(-2);
        Assert.Equal(PinnedMinusTwo, new uint[] { pinned.NextUInt(), pinned.NextUInt() });
    }

    static readonly uint[] PinnedMinusTwo = { 3912067584, 3242214432 };

    [Fact]
    public void Random_ranges_keep_their_bounds()
    {
        var r = new GameRandom(1);
        var ints = Enumerable.Range(0, 10_000).Select(_ => r.Range(-3, 4)).ToArray();
        Assert.Equal(-3, ints.Min());
        // The upper bound of an integer range is exclusive: Range(-3, 4) yields -3 to 3. With
        // 10,000 draws over seven values both ends are sure to turn up in practice.
        Assert.Equal(3, ints.Max());
        // An empty range returns its lower bound.
        Assert.Equal(5, r.Range(5, 5));
        for (int i = 0; i < 10_000; i++) Assert.InRange(r.Range(0.5f, 0.7f), 0.5f, 0.7f);
    }

    [Fact]
    public void A_child_follows_its_parent()
    {
        using var world = new World();
        var parent = world.CreateObject("p");
        var child = world.CreateObject("c", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.Position = new Vector3(10, 5, 0);
        parent.Transform.Rotation = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);

        // The child's local (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees to (0, 2, 0), then
        // moved by (10, 5, 0) to (10, 7, 0).
        AssertNear(new Vector3(10, 7, 0), child.Transform.Position);
        AssertNear(new Vector3(0, 1, 0), child.Transform.Right);
        AssertNear(new Vector3(-1, 0, 0), child.Transform.Up);
        // Setting a world position must be converted back through the parent; the parent's own
        // position becomes local zero.
        child.Transform.Position = new Vector3(10, 5, 0);
        AssertNear(Vector3.Zero, child.Transform.LocalPosition);
    }

    /// <summary>
    /// Compares by distance, since sines and cosines of 90 degrees leave small rounding remainders.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
