using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;

namespace Tumblemoor.Engine.Tests.Physics;

/// <summary>Treasures resting in a pocket go to sleep and stay asleep while nothing near them changes.</summary>
public class SettlingTests
{
    static Vector2[] Pocket(Vector2 centre, float height) =>
        Reverse(SandScenes.Rectangle(centre, new Vector2(1.2f, height), 0.07f));

    static Vector2[] Reverse(Vector2[] path) { Array.Reverse(path); return path; }

    static readonly Vector2[] Block = SandScenes.Rectangle(Vector2.Zero, new Vector2(8f, 6f), 0.07f);

    static (World world, PolygonCollider sand, List<Rigidbody> balls) PileInPocket()
    {
        var world = new World();
        var sand = SandScenes.AddSand(world, Vector2.Zero, Block, Pocket(new Vector2(-2f, 0f), 2f), Pocket(new Vector2(2f, 0f), 2f));
        var balls = new List<Rigidbody>();
        var random = new Random(5);
        for (int i = 0; i < 60; i++)
            balls.Add(SandScenes.AddBall(world, new Vector2(-2.4f + (i % 8) * 0.11f, -0.6f + (i / 8) * 0.14f), 0.05f + 0.02f * (float)random.NextDouble()));
        return (world, sand, balls);
    }

    static bool AllAsleep(List<Rigidbody> balls) => balls.All(b => b.IsSleeping);

    [Fact]
    public void A_pile_goes_to_sleep_and_a_cut_elsewhere_leaves_it_asleep_while_a_cut_of_its_own_pocket_wakes_it()
    {
        var (world, sand, balls) = PileInPocket();
        using var _ = world;
        int steps = 0;
        while (!AllAsleep(balls) && steps < 500) { world.RunFrame(0.02f); steps++; }
        Assert.True(AllAsleep(balls), $"{balls.Count(b => !b.IsSleeping)} of {balls.Count} still awake after {steps * 0.02f:0.0} s");

        // The other pocket grows: its loop changes, the pile's pocket stays as it was.
        SandScenes.SetPaths(sand, Block, Pocket(new Vector2(-2f, 0f), 2f), Pocket(new Vector2(2f, 0.2f), 2.4f));
        for (int i = 0; i < 30; i++) world.RunFrame(0.02f);
        Assert.True(AllAsleep(balls), "a cut elsewhere woke the pile");

        // The pile's own pocket is cut deeper at its top: the loop it rests on changes.
        SandScenes.SetPaths(sand, Block, Pocket(new Vector2(-2f, 0.3f), 2.6f), Pocket(new Vector2(2f, 0.2f), 2.4f));
        world.RunFrame(0.02f);
        Assert.False(AllAsleep(balls), "a cut of the pile's own pocket left it asleep");
    }

    [Fact]
    public void A_ball_landing_on_a_sleeping_pile_wakes_it_and_it_settles_again()
    {
        var (world, _, balls) = PileInPocket();
        using var __ = world;
        for (int i = 0; i < 500 && !AllAsleep(balls); i++) world.RunFrame(0.02f);
        Assert.True(AllAsleep(balls));

        var dropped = SandScenes.AddBall(world, new Vector2(-2f, 0.8f), 0.06f);
        bool woke = false;
        for (int i = 0; i < 40; i++)
        {
            world.RunFrame(0.02f);
            woke |= balls.Any(b => !b.IsSleeping);
        }
        Assert.True(woke, "the landing ball did not wake the pile");
        balls.Add(dropped);
        for (int i = 0; i < 500 && !AllAsleep(balls); i++) world.RunFrame(0.02f);
        Assert.True(AllAsleep(balls), "the pile did not settle again");
        Assert.All(balls, b => Assert.InRange(b.Position.X, -2.6f, -1.4f));
    }

    [Fact]
    public void A_deep_pile_of_small_treasures_settles_as_a_whole()
    {
        // A thousand balls a tenth of a unit across: one of them always creeps a little, so a pile this
        // deep never comes perfectly to rest, so it sleeps by the settling rule or not at all.
        using var world = new World();
        var balls = SandScenes.BuildShaft(world, 1000);
        int steps = 0;
        while (!AllAsleep(balls) && steps < 500) { world.RunFrame(0.02f); steps++; }
        Assert.True(AllAsleep(balls), $"{balls.Count(b => !b.IsSleeping)} of {balls.Count} still awake after {steps * 0.02f:0.0} s");
    }
}
