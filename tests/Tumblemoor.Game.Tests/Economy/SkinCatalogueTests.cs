/*
 * Checks the skin catalogue from three sides: the shipped list must form an unbroken, rising
 * sequence, SkinLoader.Parse must refuse faulty JSON with a message naming the field, and
 * TreasurePainter must draw a recognisable icon for each pattern listed. The first test reads the
 * game's real content, so an edit to that content can make it fail. The others work on strings and
 * looks made here. No test builds a world.
 */
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Economy;

namespace Tumblemoor.Game.Tests.Economy;

public class SkinCatalogueTests
{
    [Fact]
    public void The_shipped_catalogue_is_a_sequence_with_a_rising_curve_of_real_treasures()
    {
        var skins = GameContent.Locate().LoadSkins().Skins;
        Assert.True(skins.Length >= 12);
        for (int i = 0; i < skins.Length; i++)
        {
            // Name, number and position must agree: the entry at index 0 is "001" with number 1,
            // the one at index 11 is "012" with number 12.
            Assert.Equal((i + 1).ToString("000"), skins[i].Name);
            Assert.Equal(i + 1, skins[i].TressureNumber);
            Assert.Equal(i == 0, skins[i].isPreunklocked);
            Assert.Equal(SkinCatalogue.IconOf(skins[i].Name), skins[i].icon);
            if (i > 0)
            {
                // Strictly more than the skin before, so two equal prices fail too. The first skin
                // has nothing before it and is left out.
                Assert.True(skins[i].Cost > skins[i - 1].Cost, $"{skins[i].Name} must cost more than {skins[i - 1].Name}");
                Assert.True(skins[i].RewardCoins > skins[i - 1].RewardCoins, $"{skins[i].Name} must pay more per ball");
            }
        }
        // Bead is a pattern the loader and the painter accept, but no shipped skin may use it.
        Assert.DoesNotContain(skins, s => s.Look.Pattern == TreasurePattern.Bead);
        Assert.True(skins.Select(s => s.Look.Pattern).Distinct().Count() >= 5);
        Assert.Equal(skins.Length, skins.Select(s => s.Look).Distinct().Count());
    }

    /// <summary>
    /// A valid first skin. The cases below write GOOD in its place, so that the fault lies in the
    /// second entry and the message must say skins[1].
    /// </summary>
    const string Good = """{ "name": "001", "title": "Gold", "preUnlocked": true, "cost": 0, "look": { "pattern": "coin" } }""";

    /// <summary>
    /// Each row breaks one rule. An unknown key such as "price" is refused rather than ignored, and
    /// a cost written as the text "5" is not converted to a number.
    /// </summary>
    [Theory]
    [InlineData("""{ "skins": [] }""", "skins.json: skins must list at least one skin")]
    [InlineData("""{ "skins": [ { "name": "002", "title": "A", "preUnlocked": true } ] }""", "skins.json: skins[0].name must be \"001\"")]
    [InlineData("""{ "skins": [ { "name": "001", "title": "A" } ] }""", "skins.json: skins[0].preUnlocked must be true")]
    [InlineData("""{ "skins": [ GOOD, { "name": "001", "title": "B" } ] }""", "skins.json: skins[1].name \"001\" is used by an earlier skin")]
    [InlineData("""{ "skins": [ GOOD, { "name": "../x", "title": "B" } ] }""", "skins.json: skins[1].name must be 1 to 32 letters")]
    [InlineData("""{ "skins": [ GOOD, { "name": "002", "title": "B", "cost": -5 } ] }""", "skins.json: skins[1].cost must be 0 or more")]
    [InlineData("""{ "skins": [ GOOD, { "name": "002", "title": "B", "rewardCoins": 0 } ] }""", "skins.json: skins[1].rewardCoins must be at least 1")]
    [InlineData("""{ "skins": [ GOOD, { "name": "002", "title": "B", "look": { "pattern": "cube" } } ] }""", "skins.json: skins[1].look.pattern must be one of bead, coin")]
    [InlineData("""{ "skins": [ GOOD, { "name": "002", "title": "B", "look": { "shade": "red" } } ] }""", "skins.json: skins[1].look.shade must be a colour")]
    [InlineData("""{ "skins": [ GOOD, { "name": "002", "title": "B", "price": 5 } ] }""", "skins.json: skins[1].price")]
    [InlineData("""{ "skins": [ GOOD, { "title": "B", "cost": 5 } ] }""", "skins.json: skins[1].name is missing")]
    [InlineData("""{ "skins": [ GOOD, { "name": "002", "title": "B", "cost": "5" } ] }""", "skins.json: skins[1].cost")]
    public void A_bad_catalogue_is_refused_naming_the_field(string json, string message)
    {
        var e = Assert.Throws<LevelFileException>(() => SkinLoader.Parse("skins.json", json.Replace("GOOD", Good)));
        // Only the start is compared, so a message may go on after it, as the list of allowed
        // patterns does after "bead, coin".
        Assert.StartsWith(message, e.Message);
    }

    [Theory]
    [InlineData(TreasurePattern.Coin)]
    [InlineData(TreasurePattern.RoundGem)]
    [InlineData(TreasurePattern.SquareGem)]
    [InlineData(TreasurePattern.HeartGem)]
    [InlineData(TreasurePattern.Pearl)]
    [InlineData(TreasurePattern.StarGem)]
    [InlineData(TreasurePattern.Bead)]
    public void An_icon_is_the_treasure_in_its_colours_on_a_clear_ground(TreasurePattern pattern)
    {
        // The main colour is clearly red, which lets the check at the centre tell it from grey or
        // white shading.
        var look = new TreasureLook("t", new Color(0.8f, 0.1f, 0.2f), new Color(1f, 0.9f, 0.9f), new Color(0.2f, 0f, 0.05f), pattern);
        Assert.Equal(0f, TreasurePainter.Paint(look, 0.99f, -0.99f).A); // the corner is clear
        var centre = TreasurePainter.Paint(look, 0.05f, -0.1f);
        Assert.Equal(1f, centre.A);
        Assert.True(centre.R > centre.G && centre.R > centre.B, $"{pattern}: the centre {centre} is not in the treasure's red");
        // Shaded, not flat: across the picture there are clearly lighter and darker parts.
        var samples = Enumerable.Range(0, 400).Select(i => TreasurePainter.Paint(look, (i % 20) / 10f - 0.95f, (i / 20) / 10f - 0.95f)).Where(c => c.A > 0.99f).Select(c => c.R).ToList();
        // The samples form a 20 × 20 grid from -0.95 to 0.95 in steps of 0.1, with i % 20 as the
        // column and i / 20 as the row. Points that are not fully opaque are dropped, so a soft
        // edge cannot pass for shading.
        Assert.True(samples.Max() - samples.Min() > 0.3f, $"{pattern} is flat");
    }
}
