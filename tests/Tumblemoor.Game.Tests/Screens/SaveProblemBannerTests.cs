/*
 * Makes real saves to a temporary folder fail and then succeed, and checks that the banner follows
 * the result one frame later.
 */
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Screens;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Screens;

/// <summary>The banner that tells the player the progress is not being saved.</summary>
[Collection(GameStateCollection.Name)]
public class SaveProblemBannerTests
{
    [Fact]
    public void The_banner_shows_while_saves_fail_says_why_and_goes_once_a_save_gets_through()
    {
        var dir = Directory.CreateTempSubdirectory("tumblemoor-banner-");
        try
        {
            var store = PreferencesStore.Open(Path.Combine(dir.FullName, "preferences.json"), new Log());
            // Declared inside the try, so the fixture is disposed before the finally block deletes
            // the folder its store saves to.
            using var f = new PlayFixture(PlayFixture.SmallLevel([new BallData { Position = [0f, 0.5f], Preactive = true }]), prefs: store);
            var banner = f.Single<SaveProblemBanner>();
            var rect = UIRect.Of(banner.Owner);
            f.Run(1);
            Assert.False(rect.IsShown);

            // A folder where the save's temporary file belongs makes every save fail.
            var inTheWay = Directory.CreateDirectory(Path.Combine(dir.FullName, "preferences.json.tmp"));
            f.Prefs.SetInt("Money", 5);
            // A failed save reports false instead of throwing, so play can continue.
            Assert.False(f.Prefs.Save());
            f.Run(1);
            Assert.True(rect.IsShown);
            Assert.Equal("Progress can't be saved: a folder is in the way of the file (preferences.json.tmp)", banner.Text);
            // The label breaks the line after the colon, while Text keeps the message on one line.
            Assert.Equal("Progress can't be saved:\na folder is in the way of the file (preferences.json.tmp)", banner.label!.Text);
            Assert.False(rect.InputEnabled); // play goes on under it

            // The folder is empty, so it can be deleted, and the next save can create its
            // temporary file under that name.
            inTheWay.Delete();
            Assert.True(f.Prefs.Save());
            f.Run(1);
            Assert.False(rect.IsShown);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
