/*
 * Checks when GameManager requests, shows and replaces its interstitial ad. Starting a scene
 * requests the first one; the end of a level then shows it, except on level 1, and replaces it
 * with a fresh request. The order of these steps is read from the scripted service's journal and
 * from the log. The tests share a collection because GameManager holds static state, which xUnit
 * would otherwise let parallel classes change.
 */
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Tests.Support;

namespace Tumblemoor.Game.Tests.Ads;

[Collection(GameStateCollection.Name)]
public class InterstitialTests : IDisposable
{
    readonly AdsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_level_start_initialises_the_service_and_requests_one_interstitial()
    {
        f.Scene(level: 3);
        var ad = Assert.Single(f.Ads.OfKind("interstitial"));
        Assert.Equal(AdsFixture.InterstitialId, ad.UnitId);
        Assert.Equal(AdsFixture.InterstitialId, GameManager.leInterstitialID);
        Assert.Equal(AdsFixture.AppId, GameManager.AppID);
        Assert.Contains("Interstitial ADS Request", f.Lines);
        Assert.Contains("HandleInterstitialLoaded event received", f.Lines);
        // If the service was not initialised this is -1, and the next check fails, as no index is
        // lower.
        int init = f.Ads.Journal.IndexOf($"initialize {AdsFixture.AppId}");
        Assert.True(f.Ads.Journal.IndexOf("pause on background True") < init);
        Assert.True(init < f.Ads.Journal.IndexOf($"create interstitial {AdsFixture.InterstitialId}"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Level_1_never_shows_one_and_requests_a_fresh_one_quietly(bool won)
    {
        var s = f.Scene(level: 1, balls: 5);
        // The scene start has already logged an interstitial request, so only lines after this
        // count are checked for silence.
        int lines = f.Lines.Count();
        if (won) s.Session.PlayerWon(4); else s.Session.PlayerLost();

        var ads = f.Ads.OfKind("interstitial").ToList();
        Assert.Equal(2, ads.Count);
        Assert.All(ads, a => Assert.Equal(0, a.Shows));
        Assert.True(ads[0].Destroyed);
        Assert.Same(ads[1], s.Session.interstitial);
        Assert.DoesNotContain(f.Lines.Skip(lines), l => l.StartsWith("Interstitial", StringComparison.Ordinal));
    }

    [Fact]
    public void Level_2_lost_shows_it_right_after_the_loss_event_and_requests_the_next()
    {
        var s = f.Scene(level: 2, balls: 5);
        // Puts a marker into the service's own journal, so the event and the ad calls can be
        // compared in one sequence.
        GameManager.OnLose += () => f.Ads.Journal.Add("loss event");
        s.Session.PlayerLost();

        var after = f.Ads.Journal.SkipWhile(j => j != "loss event").ToList();
        Assert.Equal(["loss event", "show interstitial", "destroy interstitial", $"create interstitial {AdsFixture.InterstitialId}", "load interstitial"], after);
        // Skip(1) drops the request logged at the scene start.
        Assert.Equal(["Interstitial ADS Show", "Interstitial ADS Request"], f.Lines.Where(l => l.StartsWith("Interstitial ADS", StringComparison.Ordinal)).Skip(1));
    }

    [Fact]
    public void Level_5_won_while_the_ad_still_loads_logs_not_ready_then_show_and_request()
    {
        // Has to be set before the scene starts, because the first interstitial is requested
        // there.
        f.Ads.LoadsWait = true;
        var s = f.Scene(level: 5, balls: 5);
        int saves = f.Prefs.SaveCount;
        s.Session.PlayerWon(4);

        Assert.Equal(saves + 1, f.Prefs.SaveCount);                 // the win saved before the ad's turn
        Assert.Equal(0, f.Ads.OfKind("interstitial").First().Shows);
        var tail = f.Lines.SkipWhile(l => l != "Interstitial is not ready yet").ToList();
        // The tail runs to the end of the log. The show line is written even though no ad was
        // shown.
        Assert.Equal(["Interstitial is not ready yet", "Interstitial ADS Show", "Interstitial ADS Request"], tail);
        Assert.Equal(2, f.Ads.OfKind("interstitial").Count());
    }

    [Fact]
    public void Test_mode_uses_the_published_test_interstitial_and_the_same_application_id()
    {
        f.Scene(level: 2, testMode: true);
        Assert.Equal(AdUnitIds.TestInterstitial, f.Ads.OfKind("interstitial").Single().UnitId);
        Assert.Equal(AdsFixture.AppId, GameManager.AppID);
    }
}
