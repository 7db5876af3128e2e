/*
 * Exercises bodies, colliders, contacts, triggers and kinematic motion by building small scenes
 * and stepping a World 0.02 s at a time. A test places boxes, balls or sand outlines through
 * AddBox and SandScenes, calls Steps, and compares the outcome with figures worked out from free
 * fall or from the geometry. Where reports matter, a Recorder is attached before the steps it is
 * to witness, since it holds just what arrives while it is attached.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;
using static Tumblemoor.Engine.Tests.Physics.PhysicsTestWorld;

namespace Tumblemoor.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    // Each at the physics' own scale and at 8 physics units per world unit: what game code sees is in
    // world units either way.
    [Theory]
    [InlineData(1f)]
    [InlineData(8f)]
    public void A_ball_falls_under_gravity_and_comes_to_rest_on_a_box(float scale)
    {
        using var world = new World();
        world.Physics.Scale = scale;
        AddBox(world, Vector2.Zero, new Vector2(4f, 1f));
        var ball = SandScenes.AddBall(world, new Vector2(0f, 3f), 0.1f);

        world.Steps(10);
        // Ten steps are 0.2 s of free fall, giving a speed of about 1.96 downwards.
        Assert.Equal(-9.81f * 0.2f, ball.Velocity.Y, 0.01f);
        // The formula gives about 2.80. The tolerance is wider here because motion in finite steps
        // does not follow the exact parabola.
        Assert.Equal(3f - 0.5f * 9.81f * 0.2f * 0.2f, ball.Transform.Position.Y, 0.05f);

        world.Steps(150);
        // The box is 1 high and centred on zero, so its top is at 0.5 and the ball's centre rests
        // one radius above that.
        Assert.Equal(0.5f + 0.1f, ball.Transform.Position.Y, 0.01f);
        Assert.Equal(0f, ball.Transform.Position.X, 0.001f);
        Assert.True(ball.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_kinematic_ball_stays_put_until_the_flag_is_cleared()
    {
        using var world = new World();
        var ball = SandScenes.AddBall(world, new Vector2(1f, 2f), 0.1f);
        ball.IsKinematic = true;

        world.Steps(50);
        Assert.Equal(new Vector2(1f, 2f), ball.Owner.Position2());

        ball.IsKinematic = false;
        world.Steps(25);
        // Half a second of free fall covers about 1.23 units, so a drop of 1 leaves some margin.
        Assert.True(ball.Transform.Position.Y < 2f - 1f, $"fell only to {ball.Transform.Position.Y}");
    }

    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_ball_and_is_not_pushed_back()
    {
        using var world = new World();
        var pusher = SandScenes.AddBall(world, new Vector2(0f, 0f), 0.2f);
        pusher.IsKinematic = true;
        pusher.Velocity = new Vector2(2f, 0f);
        // Without gravity the ball stays in the pusher's path, and any motion it gains comes from
        // the push.
        world.Physics.Gravity = Vector2.Zero;
        var ball = SandScenes.AddBall(world, new Vector2(0.5f, 0f), 0.1f);

        world.Steps(25);
        // Half a second at 2 units a second is exactly 1 unit, so the collision must not have
        // slowed the pusher.
        Assert.Equal(1f, pusher.Transform.Position.X, 0.01f);
        // The pusher's front ends at 1.2, so a ball of radius 0.1 that was pushed along has its
        // centre near 1.3 or beyond.
        Assert.True(ball.Transform.Position.X > 1.25f, $"ball at {ball.Transform.Position.X}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(8f)]
    public void A_contact_is_reported_to_both_objects_once_with_the_relative_velocity(float scale)
    {
        using var world = new World();
        world.Physics.Scale = scale;
        var floor = AddBox(world, Vector2.Zero, new Vector2(4f, 1f));
        var floorLog = floor.AddComponent<Recorder>();
        var ball = SandScenes.AddBall(world, new Vector2(0f, 2.5f), 0.1f);
        var ballLog = ball.Owner.AddComponent<Recorder>();

        world.Steps(100); // lands after about 0.6 s, then rests

        // The ball goes on resting for many steps after landing, so a single entry also shows that
        // a lasting contact is not reported again.
        var hit = Assert.Single(ballLog.Contacts);
        var seen = Assert.Single(floorLog.Contacts);
        // The centre falls from 2.5 to 0.6, where the ball touches the box: 1.9 units, or about
        // 6.1 units a second at impact.
        float impact = MathF.Sqrt(2f * 9.81f * (2.5f - 0.6f));
        Assert.Equal(-impact, hit.RelativeVelocity.Y, impact * 0.05f);
        // Each side gets the velocity from its own point of view, so the two reports differ in
        // sign.
        Assert.Equal(-hit.RelativeVelocity, seen.RelativeVelocity);
        // Collider is the receiver's own collider and OtherCollider the one it met.
        Assert.Same(ball.GetComponent<CircleCollider>(), hit.Collider);
        Assert.Same(floor.GetComponent<BoxCollider>(), hit.OtherCollider);
        Assert.Same(floor, hit.Other);
        Assert.Same(ball.Owner, seen.Other);
    }

    // Fast enough that our own sweep, not the contact solve, stops the ball at the sand: the touch is still
    // reported, once, with the speed the ball hit at rather than what was left after the bounce.
    [Theory]
    [InlineData(1f, 20f)]
    [InlineData(8f, 12f)]
    public void A_fast_ball_stopped_at_the_sand_by_the_sweep_reports_its_impact_once(float scale, float speed)
    {
        using var world = new World();
        world.Physics.Scale = scale;
        world.Physics.Gravity = Vector2.Zero;
        var sand = SandScenes.AddSand(world, Vector2.Zero, SandScenes.Rectangle(new Vector2(0f, -0.5f), new Vector2(8f, 1f), 0.06f));
        var sandLog = sand.Owner.AddComponent<Recorder>();
        // At speed 20 the ball moves 0.4 units a step, four times its diameter, so it could pass
        // the surface between two steps.
        var ball = SandScenes.AddBall(world, new Vector2(0.01f, 1.2f), 0.05f, new Vector2(0f, -speed));
        var ballLog = ball.Owner.AddComponent<Recorder>();

        world.Steps(30);

        var hit = Assert.Single(ballLog.Contacts);
        Assert.Single(sandLog.Contacts);
        // The velocity left after the bounce would not reach this bound; the speed before the
        // impact must have been kept for the report.
        Assert.True(hit.RelativeVelocity.Y < -0.9f * speed, $"reported {hit.RelativeVelocity}");
        Assert.True(ball.Transform.Position.Y > 0f, "went through the sand");
    }

    [Fact]
    public void Two_balls_meeting_both_hear_of_it()
    {
        using var world = new World();
        world.Physics.Gravity = Vector2.Zero;
        var a = SandScenes.AddBall(world, new Vector2(-1f, 0f), 0.1f, new Vector2(5f, 0f));
        var b = SandScenes.AddBall(world, new Vector2(1f, 0f), 0.1f, new Vector2(-5f, 0f));
        b.IsKinematic = true; // like a ball still held in the sand
        var logA = a.Owner.AddComponent<Recorder>();
        var logB = b.Owner.AddComponent<Recorder>();

        // The centres start 2 apart and touch at 0.2, so the ball has 1.8 units to cover at 5
        // units a second: 18 steps, if the kinematic one stands still.
        world.Steps(20);

        // The expected value is 5 and not 10: the velocity b was given before it became kinematic
        // does not count.
        Assert.Equal(5f, Assert.Single(logA.Contacts).RelativeVelocity.X, 0.01f);
        Assert.Equal(-5f, Assert.Single(logB.Contacts).RelativeVelocity.X, 0.01f);
        Assert.Same(a.Owner, logB.Contacts[0].Other);
    }

    [Fact]
    public void Rolling_along_a_floor_of_short_edges_is_one_contact()
    {
        using var world = new World();
        var sand = SandScenes.AddSand(world, Vector2.Zero, SandScenes.Rectangle(new Vector2(0f, -0.5f), new Vector2(8f, 1f), 0.06f, zigzag: 0.01f));
        var ball = SandScenes.AddBall(world, new Vector2(-3f, 0.1f), 0.1f, new Vector2(4f, 0f));
        var log = ball.Owner.AddComponent<Recorder>();

        world.Steps(60);

        // Over forty edges and more.
        Assert.True(ball.Transform.Position.X > -0.5f, $"ball only reached {ball.Transform.Position.X}");
        // A contact is counted per pair of colliders, not per edge, so passing from one edge to
        // the next starts no new one.
        Assert.Same(sand, Assert.Single(log.Contacts).OtherCollider);
    }

    [Fact]
    public void A_trigger_reports_an_entry_once_to_both_sides_and_does_not_stop_the_ball()
    {
        using var world = new World();
        var area = AddBox(world, new Vector2(0f, 1f), new Vector2(2f, 0.5f), trigger: true);
        var areaLog = area.AddComponent<Recorder>();
        var ball = SandScenes.AddBall(world, new Vector2(0f, 2f), 0.1f);
        var ballLog = ball.Owner.AddComponent<Recorder>();

        // In 0.4 s the ball falls about 0.78 to y = 1.22, which puts it across the area's top edge
        // at 1.25.
        world.Steps(20);
        Assert.Single(areaLog.Triggers);
        Assert.Same(ball.GetComponent<CircleCollider>(), areaLog.Triggers[0]);
        Assert.Same(area.GetComponent<BoxCollider>(), Assert.Single(ballLog.Triggers));

        // Shrinking inside the area, as a ball in a remover does, is no new entry.
        for (int i = 0; i < 10; i++)
        {
            ball.Transform.LocalScale *= 0.9f;
            // Put back at the centre before each step, so that gravity cannot carry the ball out
            // while it shrinks to about a third of its size.
            ball.Transform.Position = new Vector3(0f, 1f, 0f);
            world.Steps(1);
        }
        world.Steps(40);

        Assert.Single(areaLog.Triggers);
        // An overlap with a trigger must not show up as a contact on either side.
        Assert.Empty(areaLog.Contacts);
        Assert.Empty(ballLog.Contacts);
        Assert.True(ball.Transform.Position.Y < 0f, "the ball fell through the area");
    }

    [Fact]
    public void A_trigger_reports_a_second_entry_after_the_ball_left()
    {
        using var world = new World();
        world.Physics.Gravity = Vector2.Zero;
        var area = AddBox(world, Vector2.Zero, new Vector2(0.5f, 0.5f), trigger: true);
        var log = area.AddComponent<Recorder>();
        var ball = SandScenes.AddBall(world, new Vector2(-1f, 0f), 0.1f, new Vector2(5f, 0f));

        // In half a second the ball travels 2.5 units, from -1 to 1.5, and so leaves the area on
        // the far side. The way back is the second entry.
        world.Steps(25);
        ball.Velocity = new Vector2(-5f, 0f);
        world.Steps(25);

        Assert.Equal(2, log.Triggers.Count);
    }

    [Fact]
    public void A_scaled_down_ball_has_a_smaller_circle_and_sinks_to_its_new_size()
    {
        using var world = new World();
        var holder = world.CreateObject("Holder");
        holder.Transform.LocalScale = new Vector3(0.5f);
        AddBox(world, Vector2.Zero, new Vector2(4f, 1f));
        var ball = SandScenes.AddBall(world, new Vector2(0f, 1f), 0.2f);
        // The expected radius shows that the ball keeps its local scale of 0.4 here, so the
        // holder's 0.5 halves its world radius from 0.2 to 0.1.
        ball.Transform.SetParent(holder.Transform);
        var circle = ball.GetComponent<CircleCollider>()!;

        world.Steps(60);
        Assert.Equal(0.1f, circle.WorldRadius, 1e-5f); // 0.5 × 0.4 × 0.5
        Assert.Equal(0.6f, ball.Transform.Position.Y, 0.01f);

        // The new radius is 0.5 × 0.2 × 0.5 = 0.05. The ball is already at rest, so the change of
        // size must also set it falling again, down to 0.5 + 0.05.
        ball.Transform.LocalScale = new Vector3(0.2f);
        world.Steps(60);
        Assert.Equal(0.05f, circle.WorldRadius, 1e-5f);
        Assert.Equal(0.55f, ball.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void Move_rotation_reaches_the_angle_by_the_end_of_the_step()
    {
        using var world = new World();
        var bar = AddBox(world, Vector2.Zero, new Vector2(2f, 0.2f));
        var body = bar.AddComponent<Rigidbody>();
        body.IsKinematic = true;

        // Sets the target for the coming step; the body turns when the world steps.
        body.MoveRotation(30f);
        world.Steps(1);
        Assert.Equal(30f, body.Rotation, 1e-3f);
        Assert.Equal(30f, bar.Transform.Rotation, 1e-3f);

        world.Steps(5); // the turn lasts one step only
        // Had the turning speed been kept, five more steps would have added 150 degrees.
        Assert.Equal(30f, body.Rotation, 1e-3f);
    }

    [Fact]
    public void A_turning_bar_sweeps_a_resting_ball_off()
    {
        using var world = new World();
        var bar = AddBox(world, Vector2.Zero, new Vector2(2f, 0.2f));
        var body = bar.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var ball = SandScenes.AddBall(world, new Vector2(0.7f, 0.2f), 0.1f);
        world.Steps(30);
        // The bar's top is at 0.1, so the ball rests at 0.2, well out on the right half that is
        // about to rise.
        Assert.Equal(0.2f, ball.Transform.Position.Y, 0.01f);

        for (int i = 0; i < 30; i++)
        {
            // 90 degrees a second is 1.8 degrees a step, so 30 steps end at 54 degrees.
            body.MoveRotation(body.Rotation + 90f * PhysicsTestWorld.Step);
            world.Steps(1);
        }

        Assert.Equal(54f, body.Rotation, 0.01f);
        // Had the bar passed through the ball, it would have dropped below 0.2 instead of rising.
        Assert.True(ball.Transform.Position.Y > 0.4f, $"ball at {ball.Owner.Position2()}");
    }

    [Fact]
    public void Changing_the_sand_paths_rebuilds_the_collider()
    {
        using var world = new World();
        var upper = SandScenes.Rectangle(new Vector2(0f, 0f), new Vector2(3f, 0.5f), 0.07f);
        var lower = SandScenes.Rectangle(new Vector2(0f, -3f), new Vector2(3f, 0.5f), 0.07f);
        var aside = SandScenes.Rectangle(new Vector2(6f, 0f), new Vector2(2f, 0.5f), 0.07f);
        var sand = SandScenes.AddSand(world, Vector2.Zero, upper, lower, aside);
        var ball = SandScenes.AddBall(world, new Vector2(0f, 1f), 0.1f);
        var other = SandScenes.AddBall(world, new Vector2(6f, 1f), 0.1f);
        var log = ball.Owner.AddComponent<Recorder>();
        world.Steps(100);
        Assert.Equal(0.35f, ball.Transform.Position.Y, 0.01f);
        // Both must be asleep before the paths change, or the later check that the untouched ball
        // sleeps on would prove nothing.
        Assert.True(ball.IsSleeping && other.IsSleeping);

        // A cut at the far end of the upper outline: the ball on it rests on with no new contact, and
        // the ball on the untouched outline sleeps on.
        var notched = (Vector2[])upper.Clone();
        // Point 0 is the lower left corner at (-1.5, -0.25), far from the ball at x = 0 on the top
        // side. Changing a clone leaves the first outline as it was.
        notched[0] += new Vector2(0.1f, 0.1f);
        SandScenes.SetPaths(sand, notched, lower, aside);
        world.Steps(20);
        Assert.Equal(0.35f, ball.Transform.Position.Y, 0.01f);
        Assert.Single(log.Contacts);
        Assert.True(other.IsSleeping);

        // The upper outline is dug away: the ball falls to the lower one.
        SandScenes.SetPaths(sand, lower, aside);
        world.Steps(100);
        // The lower outline is 0.5 high around y = -3, so its top is at -2.75.
        Assert.Equal(-2.75f + 0.1f, ball.Transform.Position.Y, 0.01f);
        // The same collider is met again, yet this is a new report, because the contact ended when
        // the ball lost its support.
        Assert.Equal(2, log.Contacts.Count);
    }

    [Fact]
    public void Game_code_moving_a_transform_moves_the_body_there()
    {
        using var world = new World();
        var ball = SandScenes.AddBall(world, new Vector2(0f, 0f), 0.1f);
        world.Steps(5);

        ball.Transform.Position = new Vector3(10f, 20f, 3f);
        ball.Transform.Rotation = 45f;
        world.Steps(1);

        Assert.Equal(10f, ball.Position.X, 1e-4f);
        // The tolerance is wider than for X because the ball goes on falling during the step that
        // takes up the new position.
        Assert.Equal(20f, ball.Position.Y, 0.05f);
        // Physics works in the plane, so the depth that game code chose must survive the step
        // unchanged.
        Assert.Equal(3f, ball.Transform.Position.Z);
        Assert.Equal(45f, ball.Rotation, 0.5f);
    }

    [Fact]
    public void Inactive_and_destroyed_objects_leave_the_simulation()
    {
        using var world = new World();
        var floor = AddBox(world, Vector2.Zero, new Vector2(4f, 1f));
        var ball = SandScenes.AddBall(world, new Vector2(0f, 1f), 0.1f);
        world.Steps(50);
        Assert.Equal(0.6f, ball.Transform.Position.Y, 0.01f);
        // The floor counts as a body although it has no Rigidbody.
        Assert.Equal(2, world.Physics.BodyCount);

        floor.SetActive(false);
        world.Steps(10);
        // The ball must not stay hanging where it rested once its support is gone.
        Assert.True(ball.Transform.Position.Y < 0.4f);

        ball.Owner.SetActive(false);
        float y = ball.Transform.Position.Y;
        world.Steps(10);
        // Compared exactly: an inactive body must not be moved at all.
        Assert.Equal(y, ball.Transform.Position.Y);
        Assert.Equal(0, world.Physics.BodyCount);

        ball.Owner.SetActive(true);
        floor.SetActive(true);
        // Checked before any step runs, so reactivated objects must be back in the simulation at
        // once.
        Assert.Equal(2, world.Physics.BodyCount);
        // Attached after the first landing, so the log can hold just the one that follows.
        var log = ball.Owner.AddComponent<Recorder>();
        ball.Transform.Position = new Vector3(0f, 1f, 0f);
        world.Steps(50);
        Assert.Single(log.Contacts); // the contact ended with the floor's leaving and began anew

        floor.Destroy();
        world.Steps(1);
        Assert.Equal(1, world.Physics.BodyCount);
    }

    [Fact]
    public void A_collider_added_before_its_rigidbody_moves_with_it()
    {
        using var world = new World();
        var o = world.CreateObject("Ball");
        o.AddComponent<CircleCollider>();
        // A collider without a Rigidbody already has a body of its own; the Rigidbody added next
        // must take the collider over, not leave a second body behind.
        Assert.Equal(1, world.Physics.BodyCount);
        var body = o.AddComponent<Rigidbody>();

        world.Steps(10);

        Assert.Equal(1, world.Physics.BodyCount);
        Assert.Same(body, o.GetComponent<CircleCollider>()!.AttachedRigidbody);
        // Free fall over 0.2 s is about 0.2 units, so the collider now moves as a dynamic body.
        Assert.True(o.Transform.Position.Y < -0.1f);
    }

    [Fact]
    public void The_same_scene_gives_the_same_result()
    {
        static (string positions, string reports) Run()
        {
            // Each run gets a fresh World, and the shaft is filled from a fixed default seed, so
            // the two runs start out identical.
            using var world = new World();
            var balls = SandScenes.BuildShaft(world, 60);
            var logs = balls.Select(b => b.Owner.AddComponent<Recorder>()).ToList();
            world.Steps(150);
            // The R format writes a float so that it reads back to the same value; even a
            // difference in the last bit changes the string.
            var positions = string.Join(";", balls.Select(b => $"{b.Position.X:R},{b.Position.Y:R},{b.Rotation:R}"));
            // Reports are joined in the order each ball received them, so a change of order fails
            // the test as well as a change of value.
            var reports = string.Join(";", logs.SelectMany((l, i) => l.Contacts.Select(c => $"{i}:{c.Other.Name}:{c.RelativeVelocity.X:R}")));
            return (positions, reports);
        }

        var first = Run();
        var second = Run();
        Assert.Equal(first.positions, second.positions);
        Assert.Equal(first.reports, second.reports);
    }
}
