using Tumblemoor.Game.Content;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Solving;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Solving;

[Collection(GameStateCollection.Name)]
public class HumanHandTests
{
    static StrokeData Stroke(float wait, float speed, params float[][] points) => new() { Wait = wait, Speed = speed, Points = points };

    [Theory]
    [InlineData(0.5f, 3f, null)]
    [InlineData(0.3f, 3.1f, null)]          // about 315 px/s: still a calm drag
    [InlineData(0.5f, 3.5f, "px/s, faster than a finger's 320")]
    [InlineData(0.2f, 3f, "sooner than a reaction's 0.3 s")]
    public void A_plan_keeps_to_a_fingers_pace_and_reaction(float wait, float speed, string? fault)
    {
        var plan = new[] { Stroke(0.5f, 3f, [0f, 0f], [0f, -1f]), Stroke(wait, speed, [0f, -1f], [0f, -2f]) };
        var found = HumanHand.CheckPlan(plan);
        if (fault is null) Assert.Null(found);
        else Assert.Contains(fault, found);
        if (fault is not null) Assert.StartsWith("stroke 2 ", found);
    }

    [Fact]
    public void Wobble_moves_every_point_by_a_few_pixels_and_every_start_by_a_tenth_of_a_second_the_same_way_each_time()
    {
        var plan = GameContent.Locate().LoadLevel(10).Solution;
        Assert.Equal(plan, HumanHand.Wobble(plan, 0));
        var a = HumanHand.Wobble(plan, 3);
        Assert.Equal(a.Select(s => s.Wait), HumanHand.Wobble(plan, 3).Select(s => s.Wait));
        Assert.NotEqual(a.Select(s => s.Wait), HumanHand.Wobble(plan, 4).Select(s => s.Wait));

        float reach = HumanHand.WobblePixels / HumanHand.PixelsPerUnit;
        var moves = new List<float>();
        for (int i = 0; i < plan.Length; i++)
        {
            Assert.InRange(a[i].Wait - plan[i].Wait, -HumanHand.WobbleSeconds - 1e-4f, HumanHand.WobbleSeconds + 1e-4f);
            Assert.Equal(plan[i].Speed, a[i].Speed);
            for (int k = 0; k < plan[i].Points.Length; k++)
                for (int c = 0; c < 2; c++)
                {
                    float d = a[i].Points[k][c] - plan[i].Points[k][c];
                    Assert.InRange(d, -reach - 1e-5f, reach + 1e-5f);
                    moves.Add(MathF.Abs(d));
                }
        }
        // Several pixels, not a rounding: most points move by more than a pixel.
        Assert.True(moves.Count(m => m * HumanHand.PixelsPerUnit > 1f) > moves.Count / 2);
    }

    [Theory]
    // The first stroke presses high above the top of the screen: the camera never goes back up.
    [InlineData(new[] { 0f, 12f, 0f, 11f }, "stroke 1 starts at (0.00, 12.00), which the screen does not show")]
    // The first drags from the middle far down, past the bottom of the screen, before the camera follows.
    [InlineData(new[] { 0f, -1f, 0f, -20f }, "stroke 1 leaves the screen at")]
    public void A_human_hand_presses_only_where_the_screen_shows_and_stays_on_it(float[] extra, string fault)
    {
        var content = GameContent.Locate();
        var solution = content.LoadLevel(1).Solution;
        StrokeData[] plan = [Stroke(0.5f, 3f, [extra[0], extra[1]], [extra[2], extra[3]]), .. solution];

        var byHand = TrialRunner.Run(content, new Trial { Level = 1, Strokes = plan, Human = true });
        Assert.False(byHand.Won);
        Assert.StartsWith(fault, byHand.Fault);
        // A script that is not held to a finger plays on.
        Assert.Null(TrialRunner.Run(content, new Trial { Level = 1, Strokes = plan }).Fault);
    }

    public static TheoryData<int> HandPlayedLevels()
    {
        var levels = new TheoryData<int>();
        for (int level = 1; level <= SceneIndex.LastSingleLevel; level++) levels.Add(level);
        foreach (int level in PlanStore.Load(GameContent.Locate()).Keys.Where(k => k <= 40).Order()) levels.Add(level);
        return levels;
    }

    /// <summary>Each designed level's solution, and each stored plan CI replays, wins as a finger plays it:
    /// exactly, and in nearly all the wobbled replays the solver asks of a human plan.</summary>
    [Theory]
    [MemberData(nameof(HandPlayedLevels))]
    public void Every_designed_level_and_stored_plan_wins_by_hand_with_wobble(int level)
    {
        var content = GameContent.Locate();
        var plan = PlanStore.KnownPlan(content, level, content.LoadLevel(level))!;
        Assert.Null(HumanHand.CheckPlan(plan));
        var trial = new Trial { Level = level, Strokes = plan, Human = true };
        var exact = TrialRunner.Run(content, trial);
        Assert.True(exact.Won, $"level {level}: {exact.Collected} collected{(exact.Fault is null ? "" : ", " + exact.Fault)}");

        var wobbled = LevelSolver.Wobbled(trial).Select(t => TrialRunner.Run(content, t)).ToArray();
        var lost = wobbled.Select((r, i) => (r, seed: i + 1)).Where(x => !x.r.Won).Select(x => $"wobble {x.seed}: {x.r.Collected} collected{(x.r.Fault is null ? "" : ", " + x.r.Fault)}").ToArray();
        Assert.True(wobbled.Length - lost.Length >= HumanHand.WobbleWinsNeeded, $"level {level} lost {lost.Length} of {wobbled.Length} wobbled replays: {string.Join("; ", lost)}");
    }
}
