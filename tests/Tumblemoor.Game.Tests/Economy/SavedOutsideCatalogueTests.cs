using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Economy;

/// <summary>An edited or older preferences file, or a catalogue that shrank, can leave the keys that point
/// into the skins list outside it. No screen may fail on that.</summary>
[Collection(GameStateCollection.Name)]
public class SavedOutsideCatalogueTests
{
    static readonly BallData[] TwoBalls = [new BallData { Position = [0f, 1f], Preactive = true }, new BallData { Position = [0.5f, 1f] }];

    [Theory]
    [InlineData(PrefKeys.BuyNext, 9, 4, "001", 1100)]       // every skin owned: nothing to buy; the bonus is 20 × the last skin's 5
    [InlineData(PrefKeys.BuyNext, -3, 1, "001", 990)]       // read as 1: 002 is bought for 30, the bonus is 20 × 1
    [InlineData(PrefKeys.TreasureType, 40, 4, "004", 990)]  // the level fills with the last skin's treasures
    [InlineData(PrefKeys.TreasureType, 0, 1, "001", 990)]
    public void A_position_outside_the_skins_is_read_as_the_nearest_one_with_one_warning(string key, int saved, int nearest, string look, int moneyAfter)
    {
        using var f = new EconomyFixture(level: PlayFixture.SmallLevel(TwoBalls), seed: p =>
        {
            p.SetInt(key, saved);
            p.SetInt(PrefKeys.Money, 1000);
            // A selection the catalogue no longer has, so the shop does not rewrite "Tresure Type" first.
            p.SetString(PrefKeys.Selected, "retired");
        });
        var balls = f.World.FindObjectsOfType<SphereRenderer>();
        Assert.Equal(2, balls.Count);
        Assert.All(balls, b => Assert.Equal(look, b.Look.Name));

        // Every screen that reads the key runs, and again after a scene load.
        f.BuyNext.HandlePressButton();
        f.Daily.GetDailyReward();
        f.Run(5);
        f.Reload();
        f.Run(5);
        Assert.Equal(moneyAfter, f.Prefs.GetInt(PrefKeys.Money));
        var warning = Assert.Single(f.Warnings, w => w.Contains($"\"{key}\""));
        Assert.Contains($"using {nearest}", warning);
    }

    [Theory]
    [InlineData(7, 3)]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    public void The_start_menus_treasure_stays_inside_the_list(int saved, int read)
    {
        using var f = new EconomyFixture(seed: p => p.SetInt(PrefKeys.SelectedTreasureHelper, saved));
        var ui = f.World.FindObjectOfType<Tumblemoor.Game.Screens.UIManager>()!;
        Assert.Equal($"treasure-00{read + 1}", ui.ImageObjectTreasureImage!.Sprite);
        Assert.Equal(read, SavedSkin.Helper(f.World, f.Skins.Length));
        Assert.Equal(saved == read ? 0 : 1, f.Warnings.Count());
        Assert.Equal(saved, f.Prefs.GetInt(PrefKeys.SelectedTreasureHelper)); // the file's value is left alone
    }
}
