/*
 * Keeps two fixtures alive at once and checks that materials and saved progress belong to their
 * own world. The two levels differ in colours and reward, so a value leaking from one to the other
 * shows up as a wrong number or colour. GameManager.Instance is static and shared by both worlds,
 * so a win is played only in the world built last.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Scenes;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Terrain;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Play;

/// <summary>Two worlds in one process, as a tool or a test runs them: each keeps what is its own.</summary>
[Collection(GameStateCollection.Name)]
public class TwoWorldsTests
{
    static LevelFile Themed(string sand, string wall, string background) =>
        PlayFixture.SmallLevel([new BallData { Position = [0f, 1.3f], Preactive = true }]) with
        {
            Theme = new ThemeData { Sand = [sand], Wall = [wall], Background = [background] },
        };

    static void AssertColours(PlayFixture f, string sand, string wall, string background)
    {
        var materials = LevelMaterials.Of(f.World);
        Assert.Equal(Color.TryParseHex(sand), materials.Sand.MainColor);
        Assert.Equal(Color.TryParseHex(wall), materials.Wall.MainColor);
        Assert.Equal(Color.TryParseHex(background), materials.Background.MainColor);
        // What the world draws its sand with is its own material.
        Assert.Same(materials.Sand, f.World.FindObjectOfType<RegionGenerator>()!.GetComponent<MeshHolder>()!.Material);
    }

    /// <summary>
    /// Opens a channel under the ball at x = 0 and waits for the win. The static session must
    /// belong to f, so call this only for the newest fixture; the Assert.Same stops the test
    /// otherwise.
    /// </summary>
    static void Win(PlayFixture f)
    {
        var region = f.World.FindObjectOfType<RegionGenerator>()!;
        for (float y = 1.2f; y >= -1.2f; y -= 0.1f) region.Cut(new Vector3(0f, y, 0f), 0.45f);
        var session = GameManager.Instance!;
        Assert.Same(f.World, session.World);
        // The limit of 60 × 8 frames has to cover both the fall and the two-second wait after the
        // landing.
        Assert.True(f.RunUntil(() => session.won, 60 * 8), "the level was not won");
    }

    [Fact]
    public void Each_world_keeps_its_level_colours_and_its_win_in_its_own_saved_state()
    {
        using var first = new PlayFixture(Themed("#102030", "#405060", "#708090"));
        first.Prefs.SetInt(PrefKeys.RewardCoins, 2);
        first.Run(1);
        using var second = new PlayFixture(Themed("#D0E0F0", "#A0B0C0", "#203040"));
        second.Prefs.SetInt(PrefKeys.RewardCoins, 5);
        second.Run(1);

        // The first world is checked after the second has been built and run, when a shared
        // material would already carry the second's colours.
        AssertColours(first, "#102030", "#405060", "#708090");
        AssertColours(second, "#D0E0F0", "#A0B0C0", "#203040");
        Assert.NotSame(LevelMaterials.Of(first.World), LevelMaterials.Of(second.World));

        Win(second);
        Assert.Equal(5, second.Prefs.GetInt(PrefKeys.Money));
        Assert.Equal(2, second.Prefs.GetInt(PrefKeys.LastLevel));
        Assert.Equal(0, first.Prefs.GetInt(PrefKeys.Money));
        Assert.Equal(0, first.Prefs.GetInt(PrefKeys.LastLevel));

        // Running the first world again must not repaint its sand with the colours of the world
        // built later.
        first.Run(10);
        AssertColours(first, "#102030", "#405060", "#708090");
    }
}
